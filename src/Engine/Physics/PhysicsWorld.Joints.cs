/*
 * Keeps each registered character joint matched by library constraints. AddJoint and RemoveJoint
 * maintain the list, while SyncJoint, which Sync runs per joint once bodies and statics are done,
 * compares the wanted bodies with those last built and calls DestroyJoint, BuildJoint or both. The
 * joint itself stores what was built (constraints, B1, B2, IgnoredPair), so DestroyJoint can undo
 * exactly that. _jointPairs counts the joints that keep each pair of bodies out of contact.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

// Character joints as the library's constraints: built when both bodies are in the world, rebuilt when they
// change, and their bodies' pair kept out of contact unless the joint asks for collision.
internal sealed partial class PhysicsWorld
{
    // Joint limits a little stiffer than the library's defaults, so that limbs hold their limits on impact.
    const float LimitSoftness = 0.0002f;
    const float LimitBias = 0.2f;

    readonly List<CharacterJoint> _joints = new();

    /// <summary>
    /// Registers the joint without building it: Dirty makes the next SyncJoint do that, when its
    /// bodies may be in the world.
    /// </summary>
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

    void SyncJoint(CharacterJoint jt)
    {
        var own = jt.OwnBody;
        if (!own.IsAlive()) own = jt.OwnBody = jt.GetComponent<Rigidbody>();
        var ob = own?.Body;
        var conn = jt.connectedBody;
        // A joint whose connected body has died is dropped, whereas one that had none is tied to
        // the world. Without this test, losing the body would pin the limb in place.
        bool connectedGone = jt.HadConnectedBody && !conn.IsAlive();
        var cb = conn.IsAlive() ? conn!.Body : null;
        bool want = ob is not null && !connectedGone && (conn is null || cb is not null) && cb != ob;
        // A failed build is not tried again, nor its warning repeated, until something marks the
        // joint dirty.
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
                // The exception may come after some constraints were made, so the partial set is
                // removed here.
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
        // Swing takes the larger of the two limits, since the cone has one angle. Reversed twist
        // limits are swapped, and equal ones widened: 0 and 0 become -0.25 and 0.25 degrees.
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
            // Counted because several joints may link the same two bodies: with two, destroying
            // one leaves 1 and the pair stays ignored.
            _jointPairs[key] = _jointPairs.TryGetValue(key, out int n) ? n + 1 : 1;
            jt.IgnoredPair = key;
        }
    }

    void DestroyJoint(CharacterJoint jt)
    {
        // Both bodies are woken before B1 and B2 are cleared, so that a sleeping limb reacts to
        // losing its joint.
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
        // Waking is deferred to the start of the next Sync, which checks again that the body is
        // still valid.
        if (pb is not null && !pb.Removed && !pb.IsStatic) _wakeNext.Add(pb.J);
    }

    void RemoveConstraint(Constraint? c)
    {
        if (c is not null && c.IsValid) JWorld.Remove(c);
    }
}
