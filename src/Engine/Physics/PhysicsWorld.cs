using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The physics world of one runtime, stepped in the fixed step: kinematic bodies follow their
/// transforms, the library steps, dynamic bodies write their poses back (parents first), then
/// trigger and collision reports go out. Triggers are ours: the narrow-phase filter records
/// overlaps that involve a trigger and refuses the contact; pairs the library never tests (no
/// dynamic body) are found by our own overlap query.
/// </summary>
internal sealed class PhysicsWorld : EngineSystem, INarrowPhaseFilter, IBroadPhaseFilter
{
    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public Collision? ForA, ForB;
    }

    // A delegate made once: sorting through a comparer object wraps it in a fresh delegate at every sort.
    static readonly Comparison<PhysicsBody> DepthOrder = static (x, y) => x.Depth.CompareTo(y.Depth);

    const float TouchSlop = 0.02f;
    // Joint limits a little stiffer than the library's defaults, so that limbs hold their limits on impact.
    const float LimitSoftness = 0.0002f;
    const float LimitBias = 0.2f;

    public static PhysicsWorld Get() => EngineRuntime.Current.GetSystem<PhysicsWorld>();

    public override int Order => -100;

    internal readonly World JWorld;
    readonly INarrowPhaseFilter? _edgeFilter;

    public bool QueriesHitTriggers = true;
    readonly uint[] _layerIgnore = new uint[32];
    readonly HashSet<PairKey> _ignored = new();
    readonly Dictionary<BodyPair, int> _jointPairs = new();

    readonly List<Collider> _colliders = new();
    readonly List<PhysicsBody> _bodies = new();
    readonly List<PhysicsBody> _statics = new();
    readonly List<PhysicsBody> _writeOrder = new();
    readonly List<CharacterJoint> _joints = new();
    readonly Dictionary<ulong, Collider> _byShape = new();

    HashSet<PairKey> _triggers = new(), _triggersNow = new();
    HashSet<PairKey> _contacts = new(), _contactsNow = new();
    readonly object _gate = new();
    readonly List<PhysicsEvent> _events = new();
    readonly List<IDynamicTreeProxy> _hits = new();
    readonly List<PairKey> _pairScratch = new();
    readonly List<Behaviour> _receivers = new();
    readonly List<RigidBody> _wakeNext = new();
    readonly List<RaycastHit> _rayScratch = new();
    readonly SphereShape _probeSphere = new(1f);
    bool _delivering;
    bool _structureDirty;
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
    }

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
        if (c.Index >= 0) return;
        c.World = this;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        c.TriggerFlag = c.isTrigger;
        c.Layer = c.gameObject.layer;
        Attach(c, FindOwner(c.transform, true));
        _structureDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Index < 0 || c.World != this) return;
        Purge(c);
        Detach(c);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Index] = moved;
        moved.Index = c.Index;
        _colliders.RemoveAt(last);
        c.Index = -1;
    }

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
        var pb = new PhysicsBody(this, j, rb);
        j.Tag = pb;
        rb.Body = pb;
        _bodies.Add(pb);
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
            pb.J.SetActivationState(true);
        }
        _structureDirty = true;
    }

    internal void AddJoint(CharacterJoint j)
    {
        if (j.World == this) return;
        j.World = this;
        j.Dirty = true;
        _joints.Add(j);
    }

    internal void RemoveJoint(CharacterJoint j)
    {
        if (j.World != this) return;
        DestroyJoint(j);
        _joints.Remove(j);
        j.World = null;
    }

    /// <summary>The nearest Rigidbody at or above <paramref name="t"/> (only those in the world, if asked).</summary>
    internal static Rigidbody? FindOwner(Transform? t, bool inWorldOnly = false)
    {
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
            j.MotionType = MotionType.Static;
            pb = new PhysicsBody(this, j, null);
            _statics.Add(pb);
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
            if (!pb.Removed) pb.J.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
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

    /// <summary>Ends every report pair of a collider leaving the world; the exits go out with the next reports.</summary>
    void Purge(Collider c)
    {
        PurgeFrom(_triggers, c, EventKind.TriggerExit);
        PurgeFrom(_contacts, c, EventKind.CollisionExit);
    }

    void PurgeFrom(HashSet<PairKey> set, Collider c, EventKind kind)
    {
        if (set.Count == 0) return;
        _pairScratch.Clear();
        foreach (var k in set)
            if (k.Has(c)) _pairScratch.Add(k);
        int from = _events.Count;
        foreach (var k in _pairScratch)
        {
            set.Remove(k);
            QueueEnd(kind, k.A, k.B);
        }
        SortFrom(from);
        _pairScratch.Clear();
    }

    // Settings

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Debug.LogWarning($"Layer collision setting for layers {a} and {b} ignored: layers are 0..31");
            return;
        }
        if (ignore)
        {
            _layerIgnore[a] |= 1u << b;
            _layerIgnore[b] |= 1u << a;
        }
        else
        {
            _layerIgnore[a] &= ~(1u << b);
            _layerIgnore[b] &= ~(1u << a);
        }
    }

    internal bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_layerIgnore[a] & (1u << b)) != 0;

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

    /// <summary>
    /// Drops the ignored pairs of a collider that ended: the set would otherwise hold every sliced
    /// part, and through them their scenes, for the rest of the run.
    /// </summary>
    internal int IgnoredPairCount => _ignored.Count;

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
        return CanInteract(ca, cb);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!_byShape.TryGetValue(shapeA.ShapeId, out var ca) || !_byShape.TryGetValue(shapeB.ShapeId, out var cb))
            return _edgeFilter?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (ca.TriggerFlag || cb.TriggerFlag)
        {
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

    static float CapOf(Collider c) => c.Body?.Owner is { } rb ? rb.DepenetrationCap : float.PositiveInfinity;

    // The step

    protected internal override void FixedStep(float dt)
    {
        _substepDt = dt / JWorld.SubstepCount;
        _stepDt = dt;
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

    void SyncForQuery()
    {
        if (_structureDirty) Sync(0f, false);
    }

    void Sync(float dt, bool step)
    {
        _structureDirty = false;
        foreach (var b in _wakeNext)
        {
            if (!b.IsValid) continue;
            b.SetActivationState(true);
            // The library keeps a body's rest time across a wake; hold it awake until it has moved.
            if (b.Tag is PhysicsBody woken) woken.AwakeHold = 3;
        }
        _wakeNext.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.TriggerFlag = c.isTrigger;
            c.Layer = c.gameObject.layer;
            var owner = FindOwner(c.transform, true);
            if (c.Body is null || c.Body.Owner != owner)
            {
                Detach(c);
                Attach(c, owner);
            }
        }
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i], dt, step);
        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i]);
        for (int i = 0; i < _joints.Count; i++) SyncJoint(_joints[i]);
    }

    void SyncBody(PhysicsBody pb, float dt, bool step)
    {
        var rb = pb.Owner!;
        var t = rb.transform;
        var j = pb.J;
        if (!pb.Dirty)
        {
            foreach (var c in pb.Colliders)
            {
                var k = KeyFor(c, t);
                if (!k.Same(c.Key)) { pb.Dirty = true; break; }
            }
        }
        if (pb.Dirty) Rebuild(pb);
        if (pb.MassDirty)
        {
            if (j.Shapes.Count > 0) j.SetMassInertia(rb.mass);
            else
            {
                var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.mass * 0.1f);
                j.SetMassInertia(in inertia, rb.mass, false);
            }
            pb.MassDirty = false;
        }
        SyncMaterial(pb);
        if (!step) return;
        if (pb.AwakeHold > 0)
        {
            j.DeactivationTime = --pb.AwakeHold > 0 ? TimeSpan.FromHours(1) : TimeSpan.FromSeconds(1);
            j.SetActivationState(true);
        }

        if (pb.AppliedDrag != rb.drag || pb.AppliedAngularDrag != rb.angularDrag || pb.AppliedDt != dt)
        {
            j.Damping = (1f - 1f / (1f + rb.drag * dt), 1f - 1f / (1f + rb.angularDrag * dt));
            pb.AppliedDrag = rb.drag;
            pb.AppliedAngularDrag = rb.angularDrag;
            pb.AppliedDt = dt;
        }
        if (j.AffectedByGravity != rb.useGravity && !rb.SleepRequested) j.AffectedByGravity = rb.useGravity;

        if (rb.isKinematic)
        {
            var pos = rb.MoveTarget ?? t.position;
            var rot = rb.MoveRotationTarget ?? t.rotation;
            var at = pos + Vector3.Transform(pb.Com, rot);
            if (pb.Teleport)
            {
                j.Orientation = rot.ToJ();
                j.Position = at.ToJ();
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                pb.Teleport = false;
            }
            else
            {
                var v = (at - j.Position.ToN()) / dt;
                var w = JitterMath.AngularVelocity(j.Orientation.ToN(), rot, dt);
                if (v != j.Velocity.ToN()) j.Velocity = v.ToJ();
                if (w != j.AngularVelocity.ToN()) j.AngularVelocity = w.ToJ();
            }
            rb.ClearHeld();
            rb.Acceleration = Vector3.Zero;
            rb.AngularAcceleration = Vector3.Zero;
            rb.SleepRequested = false;
            return;
        }

        var p = t.position;
        var r = t.rotation;
        if (!pb.Written || !JitterMath.Near(p, pb.WrittenPos, 1e-4f) || !JitterMath.Near(r, pb.WrittenRot, 1e-6f))
        {
            j.Orientation = r.ToJ();
            j.Position = (p + Vector3.Transform(pb.Com, r)).ToJ();
            pb.Written = true;
            pb.WrittenPos = p;
            pb.WrittenRot = r;
        }
        if (rb.SleepRequested)
        {
            // Held still (gravity off) until the library has put it to sleep, which takes a step or two.
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.Data.DeltaVelocity = JVector.Zero;
            j.Data.DeltaAngularVelocity = JVector.Zero;
            if (!j.IsActive || ++rb.SleepSteps > 3)
            {
                rb.SleepRequested = false;
                rb.SleepSteps = 0;
                j.AffectedByGravity = rb.useGravity;
            }
            else
            {
                j.AffectedByGravity = false;
                j.SetActivationState(false);
            }
        }
        else
        {
            if (rb.Acceleration != Vector3.Zero) j.Velocity = (j.Velocity.ToN() + rb.Acceleration * dt).ToJ();
            if (rb.AngularAcceleration != Vector3.Zero) j.AngularVelocity = (j.AngularVelocity.ToN() + rb.AngularAcceleration * dt).ToJ();
        }
        // Sweep only bodies that cover more than half their own size in a step: thin floors stay solid for them.
        bool fast = j.Velocity.LengthSquared() * dt * dt > 0.25f * pb.MinExtent * pb.MinExtent;
        if (j.EnableCcd != fast) j.EnableCcd = fast;
        rb.Acceleration = Vector3.Zero;
        rb.AngularAcceleration = Vector3.Zero;
    }

    void SyncStatic(PhysicsBody pb)
    {
        if (pb.Colliders.Count == 0) return;
        var c = pb.Colliders[0];
        var t = c.transform;
        if (!pb.Dirty && !KeyFor(c, t).Same(c.Key)) pb.Dirty = true;
        if (pb.Dirty)
        {
            Rebuild(pb);
            return;
        }
        SyncMaterial(pb);
        var p = t.position;
        var r = t.rotation;
        if (!JitterMath.Near(p, pb.PlacedPos, 1e-5f) || !JitterMath.Near(r, pb.PlacedRot, 1e-7f))
        {
            pb.J.Orientation = r.ToJ();
            pb.J.Position = p.ToJ();
            pb.PlacedPos = p;
            pb.PlacedRot = r;
        }
    }

    void SyncMaterial(PhysicsBody pb)
    {
        PhysicMaterial? mat = null;
        foreach (var c in pb.Colliders)
            if (c.sharedMaterial.IsAlive()) { mat = c.sharedMaterial; break; }
        float friction = MathF.Max(0f, mat?.dynamicFriction ?? 0.6f);
        float bounce = Math.Clamp(mat?.bounciness ?? 0f, 0f, 1f);
        if (pb.MaterialDirty || pb.J.Friction != friction) pb.J.Friction = friction;
        if (pb.MaterialDirty || pb.J.Restitution != bounce) pb.J.Restitution = bounce;
        pb.MaterialDirty = false;
    }

    /// <summary>The shape a collider needs, in the frame of the body transform <paramref name="bodyT"/> (its own transform when static).</summary>
    static ShapeKey KeyFor(Collider c, Transform bodyT)
    {
        var ct = c.transform;
        var scale = ct.lossyScale;
        c.Describe(scale, out var kind, out var dims, out var axis);
        var key = new ShapeKey { Kind = kind, Dims = dims };
        if (ReferenceEquals(ct, bodyT))
        {
            key.Position = c.center * scale;
            key.Rotation = axis;
        }
        else
        {
            var inv = Quaternion.Inverse(bodyT.rotation);
            key.Position = Vector3.Transform(ct.TransformPoint(c.center) - bodyT.position, inv);
            key.Rotation = Quaternion.Normalize(inv * ct.rotation * axis);
        }
        return key;
    }

    void Rebuild(PhysicsBody pb)
    {
        var j = pb.J;
        foreach (var c in pb.Colliders)
        {
            if (c.Shape is null) continue;
            _byShape.Remove(c.Shape.ShapeId);
            c.Shape = null;
        }
        j.ClearShapes(MassInertiaUpdateMode.Preserve);
        var frame = pb.Owner?.transform ?? (pb.Colliders.Count > 0 ? pb.Colliders[0].transform : null);
        if (frame is null) { pb.Dirty = false; return; }

        Vector3 sum = Vector3.Zero;
        float volume = 0f;
        pb.MinExtent = float.PositiveInfinity;
        foreach (var c in pb.Colliders)
        {
            c.Key = KeyFor(c, frame);
            pb.MinExtent = MathF.Min(pb.MinExtent, c.Key.MinExtent);
            float v = c.Key.Volume;
            sum += c.Key.Position * v;
            volume += v;
        }
        pb.Com = pb.Owner is not null && volume > 0f ? sum / volume : Vector3.Zero;
        foreach (var c in pb.Colliders)
        {
            var shape = MakeShape(c.Key, pb.Com);
            j.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            _byShape[shape.ShapeId] = c;
        }
        var p = frame.position;
        var r = frame.rotation;
        j.Orientation = r.ToJ();
        j.Position = (p + Vector3.Transform(pb.Com, r)).ToJ();
        if (pb.Owner is null)
        {
            pb.PlacedPos = p;
            pb.PlacedRot = r;
        }
        else
        {
            pb.MassDirty = true;
            pb.Teleport = true;
            pb.Written = true;
            pb.WrittenPos = p;
            pb.WrittenRot = r;
        }
        pb.MaterialDirty = true;
        pb.Dirty = false;
    }

    static RigidBodyShape MakeShape(in ShapeKey key, Vector3 com)
    {
        RigidBodyShape raw = key.Kind switch
        {
            ShapeKind.Box => new BoxShape(key.Dims.X, key.Dims.Y, key.Dims.Z),
            ShapeKind.Sphere => new SphereShape(key.Dims.X),
            _ => new CapsuleShape(key.Dims.X, key.Dims.Y),
        };
        var offset = key.Position - com;
        bool turned = MathF.Abs(key.Rotation.W) < 1f - 1e-7f;
        if (offset.LengthSquared() < 1e-12f && !turned) return raw;
        var m = JMatrix.CreateFromQuaternion(key.Rotation.ToJ());
        var o = offset.ToJ();
        return new TransformedShape(raw, in o, in m);
    }

    // Joints

    void SyncJoint(CharacterJoint jt)
    {
        var own = jt.GetComponent<Rigidbody>();
        var ob = own?.Body;
        var conn = jt.connectedBody;
        bool connectedGone = jt.HadConnectedBody && !conn.IsAlive();
        var cb = conn.IsAlive() ? conn!.Body : null;
        bool want = ob is not null && !connectedGone && (conn is null || cb is not null) && cb != ob;
        if (jt.Failed && !jt.Dirty) return;
        jt.Failed = false;
        bool built = jt.Ball is not null;
        if (built && (!want || jt.Dirty || jt.B2 != ob || jt.B1 != cb || !jt.Ball!.IsValid)) DestroyJoint(jt);
        if (want && jt.Ball is null)
        {
            try { BuildJoint(jt, ob!, cb); }
            catch (Exception e)
            {
                Debug.LogWarning($"Joint on '{jt.gameObject.GetPath()}' could not be made: {e.Message}", jt);
                DestroyJoint(jt);
                jt.Dirty = false;
                jt.Failed = true;
            }
        }
    }

    void BuildJoint(CharacterJoint jt, PhysicsBody ob, PhysicsBody? cb)
    {
        var b1 = cb?.J ?? JWorld.NullBody;
        var b2 = ob.J;
        var t = jt.transform;
        var anchor = t.TransformPoint(jt.anchor).ToJ();
        var axis = Mathx.Normalize(t.TransformDirection(jt.axis));
        if (axis == Vector3.Zero) axis = t.right;
        var ja = axis.ToJ();
        // The library takes neither a closed cone nor an empty twist range: a locked axis keeps a sliver of play.
        float swing = Math.Clamp(MathF.Max(jt.swing1Limit.limit, jt.swing2Limit.limit), 0.5f, 177f);
        float low = Math.Clamp(jt.lowTwistLimit.limit, -177f, 177f);
        float high = Math.Clamp(jt.highTwistLimit.limit, -177f, 177f);
        if (high < low) (low, high) = (high, low);
        if (high - low < 0.5f) { low -= 0.25f; high += 0.25f; }

        jt.Ball = JWorld.CreateConstraint<BallSocket>(b1, b2);
        jt.Ball.Initialize(anchor);
        if (swing < 2f)
        {
            // No swing: a hinge about the twist axis (elbows, knees).
            jt.Hinge = JWorld.CreateConstraint<HingeAngle>(b1, b2);
            jt.Hinge.Initialize(ja, AngularLimit.FromDegree(low, high));
            jt.Hinge.LimitSoftness = LimitSoftness;
            jt.Hinge.LimitBias = LimitBias;
        }
        else
        {
            jt.Cone = JWorld.CreateConstraint<ConeLimit>(b1, b2);
            jt.Cone.Initialize(ja, AngularLimit.FromDegree(0f, swing));
            jt.Twist = JWorld.CreateConstraint<TwistAngle>(b1, b2);
            jt.Twist.Initialize(ja, ja, AngularLimit.FromDegree(low, high));
            jt.Cone.Softness = LimitSoftness;
            jt.Cone.Bias = LimitBias;
            jt.Twist.Softness = LimitSoftness;
            jt.Twist.Bias = LimitBias;
        }
        jt.B1 = cb;
        jt.B2 = ob;
        jt.Dirty = false;
        if (!jt.enableCollision && cb is not null)
        {
            var key = BodyPair.Of(b1, b2);
            _jointPairs[key] = _jointPairs.TryGetValue(key, out int n) ? n + 1 : 1;
            jt.IgnoredPair = key;
        }
    }

    void DestroyJoint(CharacterJoint jt)
    {
        Wake(jt.B1);
        Wake(jt.B2);
        RemoveConstraint(jt.Ball);
        RemoveConstraint(jt.Cone);
        RemoveConstraint(jt.Twist);
        RemoveConstraint(jt.Hinge);
        jt.Hinge = null;
        jt.Ball = null;
        jt.Cone = null;
        jt.Twist = null;
        jt.B1 = null;
        jt.B2 = null;
        if (jt.IgnoredPair is { } key)
        {
            if (_jointPairs.TryGetValue(key, out int n) && n > 1) _jointPairs[key] = n - 1;
            else _jointPairs.Remove(key);
            jt.IgnoredPair = null;
        }
    }

    void Wake(PhysicsBody? pb)
    {
        if (pb is not null && !pb.Removed && !pb.IsStatic) _wakeNext.Add(pb.J);
    }

    /// <summary>Wakes (at the next step) whatever rests on or hangs from a body that loses a shape or leaves.</summary>
    void WakeNeighbours(PhysicsBody pb)
    {
        if (pb.Removed) return;
        foreach (var other in pb.J.Connections)
            if (other.MotionType != MotionType.Static) _wakeNext.Add(other);
        if (!pb.IsStatic) _wakeNext.Add(pb.J);
    }

    void RemoveConstraint(Constraint? c)
    {
        if (c is not null && c.IsValid) JWorld.Remove(c);
    }

    // After the step

    void WriteBack()
    {
        _writeOrder.Clear();
        foreach (var pb in _bodies)
        {
            var rb = pb.Owner!;
            if (rb.isKinematic)
            {
                if (rb.MoveTarget is { } mp) rb.transform.position = mp;
                if (rb.MoveRotationTarget is { } mr) rb.transform.rotation = mr;
                rb.MoveTarget = null;
                rb.MoveRotationTarget = null;
                continue;
            }
            if (!pb.J.IsActive && pb.Written) continue;
            int depth = 0;
            for (var t = rb.transform.parent; t is not null; t = t.parent) depth++;
            pb.Depth = depth;
            _writeOrder.Add(pb);
        }
        if (_writeOrder.Count > 1) _writeOrder.Sort(DepthOrder);
        foreach (var pb in _writeOrder)
        {
            var t = pb.Owner!.transform;
            var r = pb.J.Orientation.ToN();
            var p = pb.J.Position.ToN() - Vector3.Transform(pb.Com, r);
            t.SetPositionAndRotation(p, r);
            pb.WrittenPos = t.position;
            pb.WrittenRot = t.rotation;
            pb.Written = true;
        }
    }

    void CollectTriggers()
    {
        // Pairs without a dynamic body: the library never tests them.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            if (!pb.IsKinematic) continue;
            var cs = pb.Colliders;
            for (int k = 0; k < cs.Count; k++) QueryKinematicTriggers(pb, cs[k]);
        }
        _hits.Clear();

        SweepTriggers();

        // A pair the library did not report may still overlap (both asleep, a motion-type switch): test it directly.
        foreach (var k in _triggers)
            if (!_triggersNow.Contains(k) && StillTriggerPair(k) && Overlap(k.A, k.B)) _pairScratch.Add(k);
        foreach (var k in _pairScratch) _triggersNow.Add(k);
        _pairScratch.Clear();

        int from = _events.Count;
        foreach (var k in _triggersNow)
            if (!_triggers.Contains(k)) QueueEnd(EventKind.TriggerEnter, k.A, k.B);
        SortFrom(from);
        from = _events.Count;
        foreach (var k in _triggers)
            if (!_triggersNow.Contains(k)) QueueEnd(EventKind.TriggerExit, k.A, k.B);
        SortFrom(from);
        (_triggers, _triggersNow) = (_triggersNow, _triggers);
        _triggersNow.Clear();
    }

    /// <summary>Spacing of the poses a moving body is tested at along its step, against trigger pairs only.</summary>
    const float SweepSpacing = 0.1f;

    /// <summary>
    /// A dynamic body that moved far in this step is tested at poses along its path, so that it meets the triggers it
    /// passed through, thin ones too. Bodies and their colliders go in list order, so the reports do not depend on
    /// the library's pair table.
    /// </summary>
    void SweepTriggers()
    {
        foreach (var pb in _bodies)
        {
            if (!pb.IsDynamic) continue;
            var to = pb.J.Position;
            var delta = to - pb.PrePosition;
            float len = delta.Length();
            if (len <= SweepSpacing) continue;
            int n = (int)MathF.Ceiling(len / SweepSpacing);
            var orientation = pb.J.Orientation;
            foreach (var c in pb.Colliders)
            {
                if (c.Shape is null) continue;
                var box = c.Shape.WorldBoundingBox;
                var swept = new JBoundingBox(JVector.Min(box.Min, box.Min - delta), JVector.Max(box.Max, box.Max - delta));
                _hits.Clear();
                JWorld.DynamicTree.Query(_hits, in swept);
                foreach (var proxy in _hits)
                {
                    if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var o)) continue;
                    var ob = o.Body;
                    if (ob is null || ob == pb || o.Shape is null) continue;
                    if (!c.TriggerFlag && !o.TriggerFlag) continue;
                    var key = new PairKey(c, o);
                    if (_triggersNow.Contains(key) || !CanInteract(c, o)) continue;
                    var sa = c.Shape;
                    var sb = o.Shape;
                    var oo = ob.J.Orientation;
                    var op = ob.J.Position;
                    for (int i = 1; i <= n; i++)
                    {
                        var at = pb.PrePosition + delta * (i / (float)n);
                        if (!NarrowPhase.Overlap(in sa, in sb, in orientation, in oo, in at, in op)) continue;
                        _triggersNow.Add(key);
                        break;
                    }
                }
            }
        }
        _hits.Clear();
    }

    /// <summary>Trigger overlaps of one kinematic collider with kinematic and static ones (the library tests only pairs with a dynamic body).</summary>
    void QueryKinematicTriggers(PhysicsBody pb, Collider c)
    {
        if (c.Shape is not { } shape) return;
        var box = shape.WorldBoundingBox;
        _hits.Clear();
        JWorld.DynamicTree.Query(_hits, in box);
        for (int h = 0; h < _hits.Count; h++)
        {
            if (_hits[h] is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var o)) continue;
            var ob = o.Body;
            if (ob is null || ob == pb || ob.IsDynamic) continue;
            if (!c.TriggerFlag && !o.TriggerFlag) continue;
            // Two kinematic colliders find each other: the one with the lower id tests the pair.
            if (ob.IsKinematic && o.InstanceId < c.InstanceId) continue;
            // The tree answers with enlarged boxes; the shapes' own boxes rule most of them out before the exact test.
            if (!Intersects(in box, s.WorldBoundingBox)) continue;
            var key = new PairKey(c, o);
            if (_triggersNow.Contains(key) || !CanInteract(c, o)) continue;
            if (Overlap(c, o)) _triggersNow.Add(key);
        }
    }

    static bool Intersects(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    bool StillTriggerPair(in PairKey k)
    {
        var a = k.A;
        var b = k.B;
        if (a.Shape is null || b.Shape is null || a.Body is null || b.Body is null) return false;
        if (a.Body == b.Body || (a.Body.IsStatic && b.Body.IsStatic)) return false;
        if (!a.TriggerFlag && !b.TriggerFlag) return false;
        return CanInteract(a, b);
    }

    static bool Overlap(Collider a, Collider b)
    {
        var ja = a.Body!.J;
        var jb = b.Body!.J;
        var sa = a.Shape!;
        var sb = b.Shape!;
        var oa = ja.Orientation;
        var ob = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    void CollectContacts()
    {
        int from = _events.Count;
        foreach (var pb in _bodies)
        {
            foreach (var arb in pb.J.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
                var key = new PairKey(c1, c2);
                if (_contactsNow.Contains(key)) continue;
                if (_contacts.Contains(key))
                {
                    _contactsNow.Add(key);
                    continue;
                }
                if (!Touching(arb, c1, c2)) continue;   // a contact made ahead of time by the sweep, not touching yet
                _contactsNow.Add(key);
                if (HearsCollisions(c1) || HearsCollisions(c2)) QueueCollisionEnter(arb, c1, c2);
            }
        }
        SortFrom(from);
        from = _events.Count;
        foreach (var k in _contacts)
            if (!_contactsNow.Contains(k) && (HearsCollisions(k.A) || HearsCollisions(k.B))) QueueEnd(EventKind.CollisionExit, k.A, k.B);
        SortFrom(from);
        (_contacts, _contactsNow) = (_contactsNow, _contacts);
        _contactsNow.Clear();
    }

    /// <summary>A slot counts while valid or when it took part in the last solve (a sweep contact may already be spent).</summary>
    static bool Used(uint mask, int slot) => (mask & (0x11u << slot)) != 0;

    static ContactData.Contact ContactAt(ref ContactData cd, int i) => i switch
    {
        0 => cd.Contact0,
        1 => cd.Contact1,
        2 => cd.Contact2,
        _ => cd.Contact3,
    };

    /// <summary>
    /// Whether a new contact is a touch. The sweep makes contacts up to a step ahead; those count once
    /// the shapes are within the slop (the sweep closes the whole gap, so that is the step they meet).
    /// </summary>
    bool Touching(Arbiter arb, Collider c1, Collider c2)
    {
        // Within reach of the step: a contact the sweep made for a body that was about to hit.
        float reach = TouchSlop + ((c1.Body?.PreVelocity ?? default) - (c2.Body?.PreVelocity ?? default)).Length() * _stepDt;
        ref var cd = ref arb.Handle.Data;
        if ((cd.UsageMask & 0xFFu) == 0) return false;
        if (c1.Shape is { } s1 && c2.Shape is { } s2)
        {
            var b1 = arb.Body1;
            var b2 = arb.Body2;
            var o1 = b1.Orientation;
            var o2 = b2.Orientation;
            var q1 = b1.Position;
            var q2 = b2.Position;
            if (!NarrowPhase.Distance(in s1, in s2, in o1, in o2, in q1, in q2, out _, out _, out _, out float gap)) return true;
            return gap <= reach;
        }
        var p1 = arb.Body1.Position;
        var p2 = arb.Body2.Position;
        for (int i = 0; i < 4; i++)
        {
            if (!Used(cd.UsageMask, i)) continue;
            var c = ContactAt(ref cd, i);
            var w1 = p1 + c.RelativePosition1;
            var w2 = p2 + c.RelativePosition2;
            if (JVector.Dot(w1 - w2, c.Normal) >= -reach) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a collision report for this collider reaches anyone: a behaviour with collision callbacks on its
    /// object or its body's. Reports nobody hears are not built (they allocate), as ragdolls touch the floor often.
    /// </summary>
    static bool HearsCollisions(Collider c)
    {
        if (c.GameObjectOrNull is { } go && HasCollisionReceiver(go)) return true;
        var body = c.Body?.Owner;
        return body is not null && !body.IsDestroyed && body.GameObjectOrNull is { } bgo && bgo != c.GameObjectOrNull && HasCollisionReceiver(bgo);
    }

    static bool HasCollisionReceiver(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed && (b.TypeInfo ?? BehaviourTypeInfo.Of(b.GetType())).HasCollisionEvents) return true;
        return false;
    }

    void QueueCollisionEnter(Arbiter arb, Collider c1, Collider c2)
    {
        ref var cd = ref arb.Handle.Data;
        int n = 0;
        for (int i = 0; i < 4; i++) if (Used(cd.UsageMask, i)) n++;
        var for1 = new ContactPoint[n];
        var for2 = new ContactPoint[n];
        var p1 = arb.Body1.Position;
        var p2 = arb.Body2.Position;
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            if (!Used(cd.UsageMask, i)) continue;
            var c = ContactAt(ref cd, i);
            var w1 = p1 + c.RelativePosition1;
            var w2 = p2 + c.RelativePosition2;
            var point = ((w1 + w2) * 0.5f).ToN();
            var normal = c.Normal.ToN();   // pushes body 2 away from body 1
            float sep = -JVector.Dot(w1 - w2, c.Normal);
            for1[k] = new ContactPoint { point = point, normal = -normal, thisCollider = c1, otherCollider = c2, separation = sep };
            for2[k] = new ContactPoint { point = point, normal = normal, thisCollider = c2, otherCollider = c1, separation = sep };
            k++;
        }
        var v1 = arb.Body1.Velocity.ToN();
        var v2 = arb.Body2.Velocity.ToN();
        var rb1 = c1.Body?.Owner;
        var rb2 = c2.Body?.Owner;
        _events.Add(new PhysicsEvent
        {
            Kind = EventKind.CollisionEnter,
            A = c1,
            B = c2,
            BodyA = rb1,
            BodyB = rb2,
            ForA = new Collision { collider = c2, rigidbody = rb2, contacts = for1, relativeVelocity = v2 - v1 },
            ForB = new Collision { collider = c1, rigidbody = rb1, contacts = for2, relativeVelocity = v1 - v2 },
        });
    }

    void QueueEnd(EventKind kind, Collider a, Collider b)
    {
        var ra = a.Body?.Owner;
        var rb = b.Body?.Owner;
        var e = new PhysicsEvent { Kind = kind, A = a, B = b, BodyA = ra, BodyB = rb };
        if (kind == EventKind.CollisionExit)
        {
            e.ForA = new Collision { collider = b, rigidbody = rb };
            e.ForB = new Collision { collider = a, rigidbody = ra };
        }
        _events.Add(e);
    }

    // Reports

    static readonly Comparison<PhysicsEvent> ByPair = static (x, y) =>
        x.A.InstanceId != y.A.InstanceId ? x.A.InstanceId.CompareTo(y.A.InstanceId) : x.B.InstanceId.CompareTo(y.B.InstanceId);

    /// <summary>
    /// Puts the reports queued since <paramref name="from"/> in creation order of their colliders. The library finds
    /// pairs in the order of a hash that is seeded afresh in every process, so its order would change from run to run.
    /// </summary>
    void SortFrom(int from)
    {
        if (_events.Count - from > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events)[from..].Sort(ByPair);
    }

    void Deliver()
    {
        if (_delivering) return;
        _delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Send(e.Kind, e.A, e.BodyA, e.B, e.ForA);
                Send(e.Kind, e.B, e.BodyB, e.A, e.ForB);
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }

    void Send(EventKind kind, Collider self, Rigidbody? body, Collider other, Collision? collision)
    {
        var go = self.GameObjectOrNull;
        if (!self.IsDestroyed && go is not null) SendTo(go, kind, other, collision);
        var bgo = body is not null && !body.IsDestroyed ? body.GameObjectOrNull : null;
        if (bgo is not null && bgo != go) SendTo(bgo, kind, other, collision);
    }

    void SendTo(GameObject go, EventKind kind, Collider other, Collision? collision)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        _receivers.Clear();
        foreach (var comp in go.Components)
            if (comp is Behaviour b && b.Awoken && !b.IsDestroyed) _receivers.Add(b);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (b.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    default: b.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogException(ex, b);
            }
        }
        _receivers.Clear();
    }

    // Queries

    bool Accept(Collider c, int mask) =>
        c.Shape is not null && ((1 << c.Layer) & mask) != 0 && (QueriesHitTriggers || !c.TriggerFlag);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, maxDistance)) return false;
        var o = origin.ToJ();
        var d = direction.ToJ();
        _hits.Clear();
        JWorld.DynamicTree.Query(_hits, in o, in d);
        float best = maxDistance;
        bool found = false;
        foreach (var proxy in _hits)
        {
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !Accept(c, mask)) continue;
            if (!s.RayCast(in o, in d, out var normal, out float lambda)) continue;
            // A ray that starts inside a shape does not hit it.
            if (lambda <= 0f || lambda > best) continue;
            best = lambda;
            found = true;
            hit = new RaycastHit { point = origin + direction * lambda, normal = normal.ToN(), distance = lambda, collider = c };
        }
        _hits.Clear();
        return found;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask)
    {
        if (!Prepare(origin, ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        var o = origin.ToJ();
        var d = direction.ToJ();
        _hits.Clear();
        _rayScratch.Clear();
        JWorld.DynamicTree.Query(_hits, in o, in d);
        foreach (var proxy in _hits)
        {
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !Accept(c, mask)) continue;
            if (!s.RayCast(in o, in d, out var normal, out float lambda) || lambda <= 0f || lambda > maxDistance) continue;
            _rayScratch.Add(new RaycastHit { point = origin + direction * lambda, normal = normal.ToN(), distance = lambda, collider = c });
        }
        _hits.Clear();
        _rayScratch.Sort(static (x, y) => x.distance.CompareTo(y.distance));
        var result = _rayScratch.ToArray();
        _rayScratch.Clear();
        return result;
    }

    bool Prepare(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        SyncForQuery();
        if (!(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-8f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int mask)
    {
        SyncForQuery();
        if (!(radius > 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return Array.Empty<Collider>();
        _probeSphere.Radius = radius;
        var r = new JVector(radius, radius, radius);
        var cj = center.ToJ();
        var box = new JBoundingBox(cj - r, cj + r);
        _hits.Clear();
        JWorld.DynamicTree.Query(_hits, in box);
        var found = new List<Collider>();
        var id = JQuaternion.Identity;
        foreach (var proxy in _hits)
        {
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !Accept(c, mask)) continue;
            var jb = s.RigidBody;
            var ob = jb.Orientation;
            var pb = jb.Position;
            var probe = _probeSphere;
            if (NarrowPhase.Overlap(in probe, in s, in id, in ob, in cj, in pb)) found.Add(c);
        }
        _hits.Clear();
        return found.ToArray();
    }

    protected internal override void Shutdown()
    {
        _events.Clear();
        _triggers.Clear();
        _contacts.Clear();
        JWorld.Dispose();
    }
}
