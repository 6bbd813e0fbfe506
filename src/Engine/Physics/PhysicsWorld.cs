using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// The world itself: the library's world and its settings, the lists every part shares, registration of
// colliders and bodies, and the fixed step. The other parts: Sync, Filtering, Triggers, Contacts, Events,
// Queries, Joints.

/// <summary>
/// The physics world of one runtime, stepped in the fixed step: kinematic bodies follow their
/// transforms, the library steps, dynamic bodies write their poses back (parents first), then
/// trigger and collision reports go out. Triggers are ours: the narrow-phase filter records
/// overlaps that involve a trigger and refuses the contact; pairs the library never tests (no
/// dynamic body) are found by our own overlap query.
/// </summary>
internal sealed partial class PhysicsWorld : EngineSystem
{
    public static PhysicsWorld Get() => EngineRuntime.Current.GetSystem<PhysicsWorld>();

    public override int Order => -100;

    internal readonly World JWorld;
    readonly INarrowPhaseFilter? _edgeFilter;

    readonly List<Collider> _colliders = new();
    readonly List<PhysicsBody> _bodies = new();
    readonly List<PhysicsBody> _statics = new();
    readonly Dictionary<ulong, Collider> _byShape = new();
    readonly ShapePool _shapes;
    readonly LibraryReserve _reserve;
    readonly List<IDynamicTreeProxy> _hits = new(256);
    readonly List<PairKey> _pairScratch = new(256);
    readonly List<RigidBody> _wakeNext = new(128);
    bool _structureDirty;
    // The body set and ancestry the colliders' owners were last found for.
    int _bodySet, _ownersBodySet = -1, _ownersReparents = -1;
    float _substepDt = 0.01f;
    float _stepDt = 0.02f;

    public PhysicsWorld()
    {
        Logger.Listener = OnLibraryLog;
        JWorld = new World
        {
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
            CcdRelaxationFactor = 1f,
            // The regular solver's contact order follows memory layout, which differs from run to run.
            SolveMode = SolveMode.Deterministic,
        };
        _edgeFilter = JWorld.NarrowPhaseFilter;
        JWorld.NarrowPhaseFilter = this;
        JWorld.BroadPhaseFilter = this;
        JWorld.DynamicTree.Filter = KeepPair;
        _shapes = new ShapePool(JWorld);
        _reserve = new LibraryReserve(JWorld);
        ReserveReports();
        ProbeSweepFlag();
    }

    static void OnLibraryLog(Logger.LogLevel level, string message)
    {
        if (level == Logger.LogLevel.Warning) Debug.LogWarning("physics: " + message);
        else if (level == Logger.LogLevel.Error) Debug.LogError("physics: " + message);
    }

    public Vector3 Gravity
    {
        get => JWorld.Gravity.ToN();
        set => JWorld.Gravity = value.ToJ();
    }

    // Registration (called from the components' lifecycle callbacks)

    internal void AddCollider(Collider c)
    {
        // Index doubles as the registration mark, -1 while out of the world, so adding twice does
        // nothing.
        if (c.Index >= 0) return;
        c.World = this;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        c.TriggerFlag = c.isTrigger;
        c.Layer = c.gameObject.layer;
        // Only bodies already in the world count here. A collider enabled before its Rigidbody
        // starts on a static body of its own, and a later Sync moves it over.
        Attach(c, FindOwner(c.transform, true));
        _structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        // OnDisable and OnEnded both lead here; after the first call Index is -1, so the second
        // returns at once.
        if (c.Index < 0 || c.World != this) return;
        // Has to come before Detach, which clears Body: the exit events would otherwise not know
        // which Rigidbody to report to.
        Purge(c);
        Detach(c);
        int last = _colliders.Count - 1;
        // Fills the gap with the last entry: removing index 1 of 4 moves entry 3 to index 1. When
        // c is itself the last, moved is c, which is why its Index becomes -1 only at the end.
        var moved = _colliders[last];
        _colliders[c.Index] = moved;
        moved.Index = c.Index;
        _colliders.RemoveAt(last);
        c.Index = -1;
    }

    /// <summary>Bodies that have entered the world so far, static ones included.</summary>
    internal long BodiesEntered { get; private set; }
    /// <summary>Steps that first took in bodies that had entered since the step before (their shapes and joints are made there).</summary>
    internal long StepsTakingNewBodies { get; private set; }
    long _enteredAtStep;

    internal void ColliderChanged(Collider c)
    {
        c.TriggerFlag = c.isTrigger;
        // New shapes drop the library's contacts made under the old flag.
        if (c.Body is not null) c.Body.Dirty = true;
        _structureDirty = true;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        var j = JWorld.CreateRigidBody();
        _reserve.ForBody(j, false);
        var pb = new PhysicsBody(this, j, rb);
        j.Tag = pb;
        rb.Body = pb;
        _bodies.Add(pb);
        _bodySet++;
        BodiesEntered++;
        _shapes.TopUp();
        j.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.useGravity;
        rb.DepenetrationCap = rb.maxDepenetrationVelocity;
        var t = rb.transform;
        j.Orientation = t.rotation.ToJ();
        j.Position = t.position.ToJ();
        if (!rb.isKinematic && rb.TakeHeld(out var v, out var w))
        {
            if (v.HasValue) j.Velocity = v.Value.ToJ();
            if (w.HasValue) j.AngularVelocity = w.Value.ToJ();
        }
        _structureDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb is null) return;
        for (int i = pb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = pb.Colliders[i];
            Purge(c);
            Detach(c);
        }
        foreach (var jt in _joints)
            if (jt.B1 == pb || jt.B2 == pb) DestroyJoint(jt);
        WakeNeighbours(pb);
        if (!pb.Removed) JWorld.Remove(pb.J);
        pb.Removed = true;
        _bodies.Remove(pb);
        _bodySet++;
        rb.Body = null;
        _structureDirty = true;
    }

    internal void MotionChanged(PhysicsBody pb)
    {
        var rb = pb.Owner!;
        bool kinematic = rb.isKinematic;
        pb.J.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (kinematic)
        {
            // Makes the next step place the body at its transform; otherwise the way there from
            // the simulated pose would become a velocity.
            pb.Teleport = true;
            pb.J.Velocity = JVector.Zero;
            pb.J.AngularVelocity = JVector.Zero;
        }
        else
        {
            pb.Written = false;   // the next step places it where its transform is now
            pb.MassDirty = true;
            if (rb.TakeHeld(out var v, out var w))
            {
                if (v.HasValue) pb.J.Velocity = v.Value.ToJ();
                if (w.HasValue) pb.J.AngularVelocity = w.Value.ToJ();
            }
            // A sleeping body would ignore gravity and the velocity just set.
            pb.J.SetActivationState(true);
        }
        _structureDirty = true;
    }

    /// <summary>The nearest Rigidbody at or above <paramref name="t"/> (only those in the world, if asked).</summary>
    internal static Rigidbody? FindOwner(Transform? t, bool inWorldOnly = false)
    {
        // With inWorldOnly, a Rigidbody that has no library body is passed over and the search
        // goes on upward, so its colliders join the next body above, or become static.
        for (; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && (!inWorldOnly || rb.Body is not null)) return rb;
        }
        return null;
    }

    void Attach(Collider c, Rigidbody? owner)
    {
        PhysicsBody pb;
        if (owner is null)
        {
            var j = JWorld.CreateRigidBody();
            _reserve.ForBody(j, true);
            j.MotionType = MotionType.Static;
            pb = new PhysicsBody(this, j, null);
            j.Tag = pb;
            _statics.Add(pb);
            BodiesEntered++;
            _shapes.TopUp();
        }
        else pb = owner.Body!;
        pb.Colliders.Add(c);
        pb.Dirty = true;
        pb.MaterialDirty = true;
        c.Body = pb;
    }

    void Detach(Collider c)
    {
        var pb = c.Body;
        if (pb is null) return;
        if (c.Shape is not null)
        {
            _byShape.Remove(c.Shape.ShapeId);
            WakeNeighbours(pb);
            if (!pb.Removed)
            {
                pb.J.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                _shapes.Keep(c.Shape);
            }
            c.Shape = null;
        }
        pb.Colliders.Remove(c);
        c.Body = null;
        if (pb.IsStatic)
        {
            if (!pb.Removed) JWorld.Remove(pb.J);
            pb.Removed = true;
            _statics.Remove(pb);
        }
        else
        {
            pb.Dirty = true;
            pb.MaterialDirty = true;
        }
    }

    /// <summary>Wakes (at the next step) whatever rests on or hangs from a body that loses a shape or leaves.</summary>
    void WakeNeighbours(PhysicsBody pb)
    {
        if (pb.Removed) return;
        foreach (var other in pb.J.Connections)
            if (other.MotionType != MotionType.Static) _wakeNext.Add(other);
        if (!pb.IsStatic) _wakeNext.Add(pb.J);
    }

    // The step

    protected internal override void FixedStep(float dt)
    {
        _substepDt = dt / JWorld.SubstepCount;
        _stepDt = dt;
        if (_enteredAtStep != BodiesEntered)
        {
            _enteredAtStep = BodiesEntered;
            StepsTakingNewBodies++;
        }
        Sync(dt, true);
        foreach (var pb in _bodies)
        {
            pb.PreVelocity = pb.J.Velocity.ToN();
            pb.PrePosition = pb.J.Position;
        }
        JWorld.Step(dt, false);
        WriteBack();
        CollectTriggers();
        CollectContacts();
        Deliver();
    }

    protected internal override void Shutdown()
    {
        // Reports still waiting are dropped without being sent, since the components they name are
        // no longer to be called.
        _events.Clear();
        _triggers.Clear();
        _contacts.Clear();
        JWorld.Dispose();
    }
}
