using System.Runtime.CompilerServices;
using Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Which colliders may meet: the layer matrix, ignored pairs and joined bodies, and the filters the library
// asks about each pair (which may run on worker threads; they only read).
internal sealed partial class PhysicsWorld : INarrowPhaseFilter, IBroadPhaseFilter
{
    readonly uint[] _layerIgnore = new uint[32];
    readonly uint[] _layerNoTriggers = new uint[32];
    readonly HashSet<PairKey> _ignored = new();
    readonly Dictionary<BodyPair, int> _jointPairs = new(256);

    /// <summary>
    /// Which overlapping proxies the library's tree keeps as a pair to test every step: not two shapes of one body
    /// (its default), and not two bodies that are both non-dynamic, as such a pair makes no contact and its trigger
    /// overlaps are found by CollectTriggers. Animated parts would otherwise fill the list with pairs refused each step.
    /// The library makes a body's pairs again when its motion type changes, so a part turned dynamic is paired at once.
    /// </summary>
    static bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ReferenceEquals(ba, bb)) return false;
        return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
    }

    // Settings

    internal void IgnoreLayerCollision(int a, int b, bool ignore) => SetLayerPair(_layerIgnore, a, b, ignore, "collision");

    static void SetLayerPair(uint[] matrix, int a, int b, bool ignore, string what)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Debug.LogWarning($"Layer {what} setting for layers {a} and {b} ignored: layers are 0..31");
            return;
        }
        if (ignore)
        {
            matrix[a] |= 1u << b;
            matrix[b] |= 1u << a;
        }
        else
        {
            matrix[a] &= ~(1u << b);
            matrix[b] &= ~(1u << a);
        }
    }

    internal bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_layerIgnore[a] & (1u << b)) != 0;

    // Pairs reported so far end at the next step (they are no longer trigger pairs).
    internal void IgnoreLayerTriggers(int a, int b, bool ignore) => SetLayerPair(_layerNoTriggers, a, b, ignore, "trigger");

    internal bool GetIgnoreLayerTriggers(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_layerNoTriggers[a] & (1u << b)) != 0;

    /// <summary>A pair with a trigger among them that is not reported, by the layer trigger matrix.</summary>
    bool NoTriggers(Collider a, Collider b) => (_layerNoTriggers[a.Layer] & (1u << b.Layer)) != 0;

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a is null || b is null || ReferenceEquals(a, b)) return;
        if (ignore)
        {
            _ignored.Add(new PairKey(a, b));
            a.HasIgnoredPairs = b.HasIgnoredPairs = true;
        }
        else _ignored.Remove(new PairKey(a, b));
    }

    /// <summary>Pairs set to ignore each other now (tests watch it for growth).</summary>
    internal int IgnoredPairCount => _ignored.Count;

    /// <summary>
    /// Drops the ignored pairs of a collider that ended: the set would otherwise hold every sliced
    /// part, and through them their scenes, for the rest of the run.
    /// </summary>
    internal void ForgetIgnoredPairs(Collider c)
    {
        if (!c.HasIgnoredPairs) return;
        c.HasIgnoredPairs = false;
        _ignored.RemoveWhere(k => k.Has(c));
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) =>
        a is not null && b is not null && _ignored.Contains(new PairKey(a, b));

    bool CanInteract(Collider a, Collider b)
    {
        if ((_layerIgnore[a.Layer] & (1u << b.Layer)) != 0) return false;
        if (_ignored.Count > 0 && _ignored.Contains(new PairKey(a, b))) return false;
        if (_jointPairs.Count > 0 && a.Body is { } ba && b.Body is { } bb && _jointPairs.ContainsKey(BodyPair.Of(ba.J, bb.J))) return false;
        return true;
    }

    // Library filters (may run on worker threads; they only read)

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        // Without a dynamic body a pair makes no contact, and its trigger overlaps are ours to find (CollectTriggers):
        // refused before any lookup, as animated parts make most of the pairs.
        if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
        if (!_byShape.TryGetValue(sa.ShapeId, out var ca) || !_byShape.TryGetValue(sb.ShapeId, out var cb)) return true;
        if (ca.TriggerFlag || cb.TriggerFlag)
        {
            if (NoTriggers(ca, cb)) return false;
            // The library's sweep of a fast body makes no contact with a trigger, and what it predicts is never a real
            // overlap; the triggers along a fast body's path are found by SweepTriggers. Sweeping them is wasted work.
            if (InLibrarySweep()) return false;
        }
        return CanInteract(ca, cb);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!_byShape.TryGetValue(shapeA.ShapeId, out var ca) || !_byShape.TryGetValue(shapeB.ShapeId, out var cb))
            return _edgeFilter?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (ca.TriggerFlag || cb.TriggerFlag)
        {
            if (NoTriggers(ca, cb)) return false;
            // Only a real overlap counts here. The library also offers pairs its sweep merely predicts, and which of
            // those it offers depends on the order it meets them in, which changes from run to run; the sweep of
            // fast bodies is redone in a fixed order in CollectTriggers.
            if (penetration >= 0f) lock (_gate) _triggersNow.Add(new PairKey(ca, cb));
            return false;
        }
        float cap = MathF.Min(CapOf(ca), CapOf(cb));
        if (cap < float.PositiveInfinity)
        {
            // Limit the depth the solver sees, so that its position correction stays under the cap.
            float limit = ContactData.Contact.AllowedPenetration + cap * _substepDt / ContactData.Contact.BiasFactor;
            if (penetration > limit)
            {
                var pb = pointB + normal * (penetration - limit);
                var ba = shapeA.RigidBody;
                var bb = shapeB.RigidBody;
                var mode = ContactData.SolveMode.None;
                if (ba.MotionType != MotionType.Dynamic) mode |= ContactData.SolveMode.FullBody1;
                if (bb.MotionType != MotionType.Dynamic) mode |= ContactData.SolveMode.FullBody2;
                JWorld.RegisterContact(shapeA.ShapeId, shapeB.ShapeId, ba, bb, in pointA, in pb, in normal, mode);
                return false;
            }
        }
        return _edgeFilter?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    static extern bool IsDiscoveringCcdContacts(World world);

    // The library tells whether it is sweeping fast bodies only through an internal property; without it, sweeps go on.
    bool _canSeeSweep;

    void ProbeSweepFlag()
    {
        try
        {
            IsDiscoveringCcdContacts(JWorld);
            _canSeeSweep = true;
        }
        catch (MissingMethodException)
        {
            Debug.LogWarning("physics: the library does not say when it sweeps fast bodies; their sweeps test triggers too");
        }
    }

    bool InLibrarySweep() => _canSeeSweep && IsDiscoveringCcdContacts(JWorld);

    static float CapOf(Collider c) => c.Body?.Owner is { } rb ? rb.DepenetrationCap : float.PositiveInfinity;
}
