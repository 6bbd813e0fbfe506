using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Plane = Engine.Maths.Plane;

namespace Engine.Slicing;

/// <summary>What a sliceable hands the kit before a cut: the manager that snapshots and cuts, and the plane.</summary>
public sealed class SliceRequest
{
    public SliceRequest(SliceComponentManager manager, Plane plane, object? userData = null)
    {
        Manager = manager;
        Plane = plane;
        UserData = userData;
    }

    public SliceComponentManager Manager { get; }
    public Plane Plane { get; }
    /// <summary>Handed back to <see cref="SliceableBase.OnSliceFinishedWorkerThread"/>.</summary>
    public object? UserData { get; }
}

/// <summary>A finished cut as the sliceable sees it on the main thread.</summary>
public sealed class SliceResult
{
    /// <summary>False when the plane missed every mesh: nothing was copied or changed.</summary>
    public bool sliced;
    /// <summary>The half on the negative side of the plane: the cut object itself.</summary>
    public GameObject? negative;
    /// <summary>The half on the positive side: a new copy under the same parent, never injected.</summary>
    public GameObject? positive;
    public Plane plane;
    public object? data;
}

/// <summary>
/// Base of everything the kit can cut. The kit calls, in order: <see cref="PrepareData"/> (main thread; null
/// refuses the cut), <see cref="OnSliceFinishedWorkerThread"/> (on the worker, no scene access allowed) and
/// <see cref="OnSliceFinished"/> (main thread, a later frame). One cut is in flight per object at a time.
/// </summary>
public abstract class SliceableBase : Behaviour
{
    internal bool InFlight;

    /// <summary>Appended to each cut renderer's materials on its first cut; none: the kit's default.</summary>
    public Material? cutFaceMaterial;

    /// <summary>True from the accepted request until its result was handed over (or dropped).</summary>
    public bool IsSliceInFlight => InFlight;

    /// <summary>Runs on the worker thread once the cut was computed. Touch no scene state here.</summary>
    protected internal virtual void OnSliceFinishedWorkerThread(bool sliced, object? data) { }

    /// <summary>The request for a cut along <paramref name="plane"/> (world space), or null to refuse it.</summary>
    protected internal abstract SliceRequest? PrepareData(Plane plane);

    /// <summary>The finished cut, on the main thread.</summary>
    protected internal virtual void OnSliceFinished(SliceResult result) { }

    // A cut copies the whole object: its copiers are made ahead, off the main thread, and the code of its parts
    // (with the generic types they name) is warmed up before the rest, so a cut early in play finds it ready.
    protected internal override void Awake()
    {
        Cloner.Prepare(gameObject);
        List<Type>? fresh = null;
        lock (PartTypes)
            foreach (var c in GetComponentsInChildren<Component>(true))
                if (PartTypes.Add(c.GetType())) (fresh ??= new()).Add(c.GetType());
        // Handed over from a worker: when the warm-up had finished, asking again starts its threads, which the
        // main thread should not wait for in play (a half cut again has the kit's marker, a type new to it).
        if (fresh is not null) Task.Run(() => CodeWarmup.StartFirst(fresh));
    }

    // The kit's own parts are warmed with the kit.
    static readonly HashSet<Type> PartTypes = new() { typeof(CutFace), typeof(SliceSensor) };

    /// <summary>Asks the kit to cut this object; false when refused or already being cut.</summary>
    public bool Slice(Plane plane) => SliceSystem.Slice(this, plane);
}

/// <summary>Base of sliceable props: rigid meshes and one body.</summary>
public abstract class SliceableObjectBase : SliceableBase
{
    /// <summary>A request over the object, the plane and every collider at or below (inactive included).</summary>
    protected SliceRequest DefaultRequest(Plane plane) =>
        new(new StaticObjectManager(gameObject, plane, GetComponentsInChildren<Collider>(true)), plane);
}

/// <summary>Base of sliceable characters: skinned meshes, bones and a ragdoll.</summary>
public abstract class SliceableCharacterBase : SliceableBase
{
    /// <summary>True once the character died; its bones are then driven by physics.</summary>
    public abstract bool IsDead { get; set; }

    /// <summary>A request over the character, the plane and its active colliders at or below.</summary>
    protected SliceRequest DefaultRequest(Plane plane) =>
        new(new CharacterManager(gameObject, plane, GetComponentsInChildren<Collider>()), plane);
}
