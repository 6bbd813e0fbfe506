using Engine.Core;
using Engine.Physics;

namespace Engine.Slicing;

/// <summary>
/// Marks one collider of a sliceable as something a blade cuts through. It sits on the collider's object and
/// forwards the blade's trigger contact, so a cut starts whichever side of the pair gets the event.
/// </summary>
public sealed class SliceSensor : Behaviour
{
    public Collider? watched;

    /// <summary>The sliceable this sensor belongs to: the first at or above its collider.</summary>
    public SliceableBase? Sliceable => watched.IsAlive() ? watched!.GetComponentInParent<SliceableBase>(true) : GetComponentInParent<SliceableBase>(true);

    protected internal override void OnTriggerEnter(Collider other)
    {
        var blade = DiscBlade.Of(other);
        if (blade is not null) blade.Touch(this);
    }
}

/// <summary>
/// Adds a <see cref="SliceSensor"/> for every collider at or below its object (inactive ones included). Running
/// it again, or on a copy that already carries the sensors, adds none twice.
/// </summary>
public sealed class SliceSensorSetup : Behaviour
{
    protected internal override void Awake() => Setup();

    public void Setup()
    {
        foreach (var c in GetComponentsInChildren<Collider>(true))
        {
            bool has = false;
            foreach (var s in c.GetComponents<SliceSensor>())
                if (ReferenceEquals(s.watched, c)) { has = true; break; }
            if (!has) c.gameObject.AddComponent<SliceSensor>().watched = c;
        }
    }
}
