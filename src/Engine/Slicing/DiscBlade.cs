using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Plane = Engine.Maths.Plane;

namespace Engine.Slicing;

/// <summary>
/// The cutting edge of a thrown disc. While enabled, touching a slice sensor (or a sliceable prop's collider)
/// starts a cut along the plane through the blade with the blade's up as normal, turned to point upwards, so the
/// negative half is the lower one. Within one pass (from enabling) the blade does not cut again what it just cut,
/// nor the halves that cut produced, for <see cref="rememberSeconds"/>.
/// </summary>
public sealed class DiscBlade : Behaviour
{
    /// <summary>How long a cut object and its halves are left alone by this blade.</summary>
    public float rememberSeconds = 0.5f;

    readonly Dictionary<GameObject, float> _recent = new(ReferenceEqualityComparer.Instance);
    readonly List<GameObject> _stale = new();

    /// <summary>The plane this blade cuts along now (world space).</summary>
    public Plane CurrentPlane
    {
        get
        {
            var n = transform.up;
            if (Vector3.Dot(n, Mathx.Up) < 0f) n = -n;
            return new Plane(n, transform.position);
        }
    }

    /// <summary>The blade a collider belongs to: on its object or above it, or on its body's object.</summary>
    public static DiscBlade? Of(Collider other)
    {
        if (!other.IsAlive()) return null;
        var b = other.GetComponentInParent<DiscBlade>();
        if (b is null && other.attachedRigidbody is { } rb) b = rb.GetComponentInChildren<DiscBlade>();
        return b;
    }

    protected internal override void OnEnable() => _recent.Clear();

    protected internal override void OnTriggerEnter(Collider other)
    {
        // The disc passes through many colliders in flight: looked up without a copy of the component list.
        var comps = other.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SliceSensor s && !s.IsDestroyed && ReferenceEquals(s.watched, other)) { Touch(s); return; }
        if (other.GetComponentInParent<SliceableObjectBase>(true) is { } prop) TryCut(prop);
    }

    /// <summary>The blade passes a sensor.</summary>
    public void Touch(SliceSensor sensor)
    {
        if (sensor.Sliceable is { } s) TryCut(s);
    }

    /// <summary>Starts a cut unless the blade is off, the object is being cut or was just cut by this pass.</summary>
    public bool TryCut(SliceableBase target)
    {
        // A target already being cut is refused by the slice system too; asked here, before the callback is made.
        if (!isActiveAndEnabled || !target.IsAlive() || target.InFlight) return false;
        float now = Time.time;
        if (_recent.TryGetValue(target.gameObject, out float until) && now < until) return false;
        if (!Request(target)) return false;
        _recent[target.gameObject] = float.MaxValue; // until the result is in
        return true;
    }

    // Apart, so that the callback's captured state is made only for a request (the blade passes many colliders).
    bool Request(SliceableBase target)
    {
        var go = target.gameObject;
        return SliceSystem.Slice(target, CurrentPlane, r => OnApplied(go, r));
    }

    void OnApplied(GameObject cut, SliceResult r)
    {
        if (!this.IsAlive()) return;
        float until = Time.time + rememberSeconds;
        _recent[cut] = until;
        if (r.negative is not null) _recent[r.negative] = until;
        if (r.positive is not null) _recent[r.positive] = until;
        // Drop old entries so a long flight does not keep ended objects (a plain loop: no query code to compile at the first cut).
        float now = Time.time;
        _stale.Clear();
        foreach (var kv in _recent)
            if (!kv.Key.IsAlive() || kv.Value < now) _stale.Add(kv.Key);
        foreach (var k in _stale) _recent.Remove(k);
        _stale.Clear();
    }
}
