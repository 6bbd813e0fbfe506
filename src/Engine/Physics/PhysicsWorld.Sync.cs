/*
 * Carries state from components to the library before a step, and poses back after it. Sync wakes
 * queued bodies, gives colliders their owners, then handles bodies, statics and joints in that
 * order; WriteBack follows the step. A ShapeKey per collider reveals changed geometry, which
 * Rebuild turns into new shapes. A body with an owner sits at its centre of mass, so Com is added
 * when a pose goes in and subtracted when it comes out. WrittenPos and WrittenRot hold the last
 * agreed pose, by which SyncBody notices a transform moved from elsewhere.
 */
using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Bodies before and after the step: shapes rebuilt when colliders change, kinematic bodies following their
// transforms, statics placed, materials and drag applied; then dynamic poses written back, parents first.
internal sealed partial class PhysicsWorld
{
    // A delegate made once: sorting through a comparer object wraps it in a fresh delegate at every sort.
    static readonly Comparison<PhysicsBody> DepthOrder = static (x, y) => x.Depth.CompareTo(y.Depth);

    readonly List<PhysicsBody> _writeOrder = new(512);

    void SyncForQuery()
    {
        // With step false, SyncBody returns before any motion is applied, and so before it divides
        // by dt, which is zero here.
        if (_structureDirty) Sync(0f, false);
    }

    void Sync(float dt, bool step)
    {
        // Cleared first, so that a change flagged while this runs is still seen by the next query.
        _structureDirty = false;
        foreach (var b in _wakeNext)
        {
            if (!b.IsValid) continue;
            b.SetActivationState(true);
            // The library keeps a body's rest time across a wake; hold it awake until it has moved.
            if (b.Tag is PhysicsBody woken) woken.AwakeHold = 3;
        }
        _wakeNext.Clear();
        // A collider's owner changes only with the bodies in the world or with re-parenting.
        int reparents = Transform.Reparents;
        bool owners = _ownersBodySet != _bodySet || _ownersReparents != reparents;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.TriggerFlag = c.isTrigger;
            c.Layer = c.gameObject.layer;
            // The owner search climbs the hierarchy for each collider, so it is skipped unless
            // bodies or parents changed. A collider without a body is looked up regardless.
            if (!owners && c.Body is not null) continue;
            var owner = FindOwner(c.transform, true);
            if (c.Body is null || c.Body.Owner != owner)
            {
                Detach(c);
                Attach(c, owner);
            }
        }
        _ownersBodySet = _bodySet;
        _ownersReparents = reparents;
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i], dt, step);
        for (int i = 0; i < _statics.Count; i++) SyncStatic(_statics[i]);
        // Joints come last because BuildJoint passes world-space anchors to bodies that Rebuild
        // may just have moved.
        for (int i = 0; i < _joints.Count; i++) SyncJoint(_joints[i]);
    }

    void SyncBody(PhysicsBody pb, float dt, bool step)
    {
        var rb = pb.Owner!;
        var t = rb.transform;
        var j = pb.J;
        if (!pb.Dirty)
        {
            // Comparing keys catches edits that set no flag, such as a new scale, centre or child
            // offset.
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
                // With no shapes to derive inertia from, a tenth of the mass goes on the diagonal:
                // a mass of 10 gives 1.
                var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, rb.mass * 0.1f);
                j.SetMassInertia(in inertia, rb.mass, false);
            }
            pb.MassDirty = false;
        }
        SyncMaterial(pb);
        if (!step) return;
        if (pb.AwakeHold > 0)
        {
            // A hold of 3 lasts three steps: the first two set an hour's rest time, and the third
            // returns to one second.
            j.DeactivationTime = --pb.AwakeHold > 0 ? TimeSpan.FromHours(1) : TimeSpan.FromSeconds(1);
            j.SetActivationState(true);
        }

        if (pb.AppliedDrag != rb.drag || pb.AppliedAngularDrag != rb.angularDrag || pb.AppliedDt != dt)
        {
            // This form stays between 0 and 1 for any drag that is not negative, so damping cannot
            // reverse the motion. Drag 50 at dt 0.02 gives 1 - 1/2 = 0.5.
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
            // After a rebuild the body is placed outright with no velocity; otherwise the jump
            // would be read as a very fast move and throw whatever it touches.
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
                // The velocity that covers the gap in exactly one step, so contacts feel the
                // motion: 0.1 units at dt 0.02 gives 5 units a second.
                var v = (at - j.Position.ToN()) / dt;
                var w = JitterMath.AngularVelocity(j.Orientation.ToN(), rot, dt);
                if (v != j.Velocity.ToN()) j.Velocity = v.ToJ();
                if (w != j.AngularVelocity.ToN()) j.AngularVelocity = w.ToJ();
            }
            rb.ClearHeld();
            // Acceleration gathered while kinematic is dropped, so it does not burst out if the
            // body turns dynamic later.
            rb.Acceleration = Vector3.Zero;
            rb.AngularAcceleration = Vector3.Zero;
            rb.SleepRequested = false;
            return;
        }

        var p = t.position;
        var r = t.rotation;
        // A transform that differs from the last written pose was moved by other code, and the
        // body follows it with its velocity kept. The tolerances stop rounding from overriding the
        // simulated pose.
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
            // Three steps are held at most; the fourth ends the request even if the body is still
            // active, and gives gravity back.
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
        // The test above is speed * dt > MinExtent / 2, squared to save a root. With MinExtent 0.2
        // and dt 0.02, sweeping starts above 5 units a second.
        if (j.EnableCcd != fast) j.EnableCcd = fast;
        rb.Acceleration = Vector3.Zero;
        rb.AngularAcceleration = Vector3.Zero;
    }

    void SyncStatic(PhysicsBody pb)
    {
        // A static body takes its frame from its first collider, having no owner to supply one.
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
            // Each pose setter re-places every shape in the tree; the turn goes in raw so that it is placed once.
            pb.J.Data.Orientation = r.ToJ();
            pb.J.Position = p.ToJ();
            pb.PlacedPos = p;
            pb.PlacedRot = r;
        }
    }

    /// <summary>
    /// The library keeps friction and restitution per body, so the first collider with a live
    /// material decides for them all. Without one, friction is 0.6 and bounce 0.
    /// </summary>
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
            // On the body's own transform, only scale needs applying: centre (0, 1, 0) at scale 2
            // gives (0, 2, 0). The body's pose supplies the rest.
            key.Position = c.center * scale;
            key.Rotation = axis;
        }
        else
        {
            // For a child collider, the world-space centre and rotation are brought into the
            // body's frame by undoing the body's pose.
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
            // Old ids leave the table before their shapes go, so that no query can resolve a
            // discarded shape to this collider.
            _byShape.Remove(c.Shape.ShapeId);
            c.Shape = null;
        }
        _shapes.RemoveAll(j);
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
        // Volume-weighted mean of the shape positions: volume 1 at x = 0 and volume 3 at x = 4
        // give x = 3. Statics keep zero, which lets SyncStatic use the transform's position
        // directly.
        pb.Com = pb.Owner is not null && volume > 0f ? sum / volume : Vector3.Zero;
        foreach (var c in pb.Colliders)
        {
            var shape = _shapes.Make(c.Key, pb.Com);
            // Preserve leaves the mass alone while shapes are added; MassDirty, set below, has
            // SyncBody compute it once from the full set.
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

    // After the step

    void WriteBack()
    {
        _writeOrder.Clear();
        foreach (var pb in _bodies)
        {
            var rb = pb.Owner!;
            if (rb.isKinematic)
            {
                // The step brought the body there by velocity; the transform takes the exact
                // target. Clearing the targets makes the next step follow the transform again.
                if (rb.MoveTarget is { } mp) rb.transform.position = mp;
                if (rb.MoveRotationTarget is { } mr) rb.transform.rotation = mr;
                rb.MoveTarget = null;
                rb.MoveRotationTarget = null;
                continue;
            }
            // A sleeping body has not moved since its pose was last written, so its transform is
            // left alone.
            if (!pb.J.IsActive && pb.Written) continue;
            int depth = 0;
            // Depth counts ancestors, 0 for a root. Writing a parent also moves its children, so a
            // child written first would be dragged off its own pose.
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
            // Read back rather than copied from p and r, since conversion through a parent can
            // round them, and SyncBody compares against what the transform returns.
            pb.WrittenPos = t.position;
            pb.WrittenRot = t.rotation;
            pb.Written = true;
        }
    }
}
