/*
 * Checks how rigid bodies move, sleep, take forces, own colliders and report collisions, by
 * running small scenes in a test host. Scenes are built inside the LoadScene callback, which also
 * fills the locals first set to null!, so these hold objects only once LoadScene has returned. The
 * test then advances the host with Step or StepSeconds and compares positions, velocities or
 * recorded callbacks with values that follow from the scene's own sizes, speeds and durations, so
 * changing one of those means reworking the limits asserted after it. Bouncer and Snapshot do
 * their work inside the collision callback itself.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Simulation;

using Physics = Engine.Physics.Physics;

/// <summary>A disc stand-in: flies without gravity and, on touching a floor, leaves along the reflection of its direction.</summary>
public sealed class Bouncer : Behaviour
{
    /// <summary>
    /// Must be unit length, since the new velocity is this times speed. The bounce reflects this
    /// field and not the body's velocity, so whatever the contact did to the velocity does not
    /// enter the result.
    /// </summary>
    public Vector3 direction;
    public float speed;
    public Vector3 lastNormal;
    public int bounces;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var n = collision.GetContact(0).normal;
        lastNormal = n;
        bounces++;
        // Reflects about the normal, which must be unit length. With direction (0.707, -0.707, 0)
        // and n (0, 1, 0) the dot product is -0.707, so 1.414 is added to Y and the result is
        // (0.707, 0.707, 0).
        direction = direction - 2f * Vector3.Dot(direction, n) * n;
        var rb = GetComponent<Rigidbody>()!;
        // Sleep clears the velocity left by the contact and the assignment after it wakes the
        // body. In the other order the body would stay stopped.
        rb.Sleep();
        rb.velocity = direction * speed;
    }
}

public class BodyTests
{
    [Fact]
    public void Disc_meeting_a_floor_at_45_degrees_leaves_at_45_degrees()
    {
        using var host = new TestHost();
        Bouncer disc = null!;
        host.LoadScene("t", _ =>
        {
            // Centred at -0.1 and 0.2 thick, so the top face lies at y = 0.
            var floor = Build.Box("floor", new Vector3(0, -0.1f, 0), new Vector3(20, 0.2f, 4));
            floor.tag = "Floor";
            // The disc: a body with its colliders on a child, as the thrown weapon is built.
            var go = new GameObject("disc");
            go.transform.position = new Vector3(-3, 2, 0);
            var rb = Build.Body(go, mass: 0.2f, gravity: false);
            var blade = new GameObject("blade", go.transform);
            var c = blade.AddComponent<CapsuleCollider>();
            c.radius = 0.15f;
            c.height = 0.6f;
            c.direction = 2;
            disc = go.AddComponent<Bouncer>();
            disc.speed = 20f;
            disc.direction = Vector3.Normalize(new Vector3(1, -1, 0));
            rb.velocity = disc.direction * disc.speed;
        });
        // The disc sinks at 20 * 0.707 = 14.1 units a second, so from y = 2 it meets the floor
        // before 0.15 s. The rest of the time lets it climb past 0.5 again.
        host.StepSeconds(0.3f);
        Assert.Equal(1, disc.bounces);
        Assert.True(Vector3.Distance(disc.lastNormal, Vector3.UnitY) < 0.02f, $"normal {disc.lastNormal}");
        var v = disc.GetComponent<Rigidbody>()!.velocity;
        // The sign matters: a disc still on its way down would give -45, so the range also proves
        // that it turned upwards.
        float angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        Assert.InRange(angle, 43f, 47f);
        Assert.InRange(v.Length(), 19.5f, 20.5f);
        Assert.True(disc.transform.position.Y > 0.5f);
    }

    /// <summary>
    /// At 20 units a second a step of 0.02 s covers 0.4, twice the floor's thickness, so testing
    /// end positions alone could miss it. The phase shifts the start height, and with it the place
    /// where a step ends relative to the floor.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, 0.00f)]
    [InlineData(0.05f, 0f, 0.13f)]
    [InlineData(0.05f, 0f, 0.27f)]
    [InlineData(0.05f, 45f, 0.05f)]
    [InlineData(0.1f, 0f, 0.31f)]
    [InlineData(0.1f, 70f, 0.17f)]
    public void Small_fast_body_does_not_tunnel_through_a_thin_floor(float radius, float tiltDegrees, float phase)
    {
        using var host = new TestHost();
        Rigidbody rb = null!;
        host.LoadScene("t", _ =>
        {
            Build.Box("floor", new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40));
            var ball = Build.Sphere("ball", new Vector3(0, 2f + phase, 0), radius);
            rb = Build.Body(ball, mass: 0.2f, gravity: false);
            float t = tiltDegrees * MathF.PI / 180f;
            // Tilt is measured from straight down: 0 degrees gives (0, -20, 0) and 70 degrees
            // about (18.8, -6.8, 0). The floor reaches x = 20, so one second of flight does not
            // carry the ball past its edge.
            rb.velocity = new Vector3(MathF.Sin(t), -MathF.Cos(t), 0) * 20f;
        });
        host.StepSeconds(1f);
        Assert.True(rb.position.Y > 0f, $"fell through: y = {rb.position.Y}");
    }

    /// <summary>
    /// Both ways of setting off again must end at the same (0, 1, 0), with nothing left of the
    /// earlier 5 along X.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sleep_then_impulse_or_velocity_replaces_the_velocity(bool impulse)
    {
        using var host = new TestHost();
        Rigidbody rb = null!;
        host.LoadScene("t", _ =>
        {
            rb = Build.Body(Build.Sphere("ball", Vector3.Zero, 0.2f), mass: 2f, gravity: false);
            rb.velocity = new Vector3(5, 0, 0);
        });
        host.Step(5);
        rb.Sleep();
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.True(rb.IsSleeping());
        // An impulse is divided by mass: 2 / 2 gives 1 unit a second, the same speed as the branch
        // that sets the velocity.
        if (impulse) rb.AddForce(new Vector3(0, 2, 0), ForceMode.Impulse);
        else rb.velocity = new Vector3(0, 1, 0);
        // Checked before any further step: the call itself has to wake the body.
        Assert.False(rb.IsSleeping());
        var before = rb.position;
        host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(rb.velocity, new Vector3(0, 1, 0)) < 0.01f, $"velocity {rb.velocity}");
        // Half a second at the old 5 along X would show as 2.5 here, while the new speed gives
        // about 0.5 along Y.
        Assert.True(MathF.Abs(rb.position.X - before.X) < 0.001f);
        Assert.True(rb.position.Y - before.Y > 0.45f);
    }

    [Fact]
    public void Sleep_alone_stops_the_body_and_gravity_does_not_wake_it()
    {
        using var host = new TestHost();
        Rigidbody rb = null!;
        host.LoadScene("t", _ => rb = Build.Body(Build.Sphere("ball", new Vector3(0, 5, 0), 0.2f)));
        host.Step(10);
        rb.Sleep();
        // The ball is in mid-air with nothing below it, so exact equality after 30 steps holds
        // only if gravity is not applied to a sleeping body.
        var at = rb.position;
        host.Step(30);
        Assert.True(rb.IsSleeping());
        Assert.Equal(at, rb.position);
    }

    [Fact]
    public void Forces_by_mode()
    {
        using var host = new TestHost();
        Rigidbody heavy = null!, light = null!, kinematic = null!;
        host.LoadScene("t", _ =>
        {
            heavy = Build.Body(Build.Sphere("heavy", new Vector3(0, 0, 0), 0.2f), mass: 4f, gravity: false);
            light = Build.Body(Build.Sphere("light", new Vector3(3, 0, 0), 0.2f), mass: 1f, gravity: false);
            kinematic = Build.Body(Build.Sphere("kin", new Vector3(6, 0, 0), 0.2f), kinematic: true);
        });
        host.Step();
        // Acceleration ignores mass (a custom gravity adds it every step); Force divides by mass.
        for (int i = 0; i < 50; i++)
        {
            // 50 frames of 0.02 s add 9.8 * 0.02 each, 9.8 in all. Divided by the mass of 4 it
            // would come to just 2.45.
            heavy.AddForce(new Vector3(0, -9.8f, 0), ForceMode.Acceleration);
            light.AddForce(new Vector3(0, -9.8f, 0), ForceMode.Force);
            // A kinematic body must ignore forces, so its position is later compared exactly with
            // where it was built.
            kinematic.AddForce(new Vector3(0, 100f, 0), ForceMode.VelocityChange);
            // Frames are run by hand because an added force acts for one step and has to be added
            // again before the next.
            host.Runtime.MakeCurrent();
            host.Runtime.Frame(0.02f);
        }
        Assert.InRange(heavy.velocity.Y, -9.9f, -9.7f);
        Assert.InRange(light.velocity.Y, -9.9f, -9.7f);
        Assert.Equal(new Vector3(6, 0, 0), kinematic.position);
        // Impulses show in the velocity at once, without a step: 8 / 4 = 2.
        heavy.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        Assert.InRange(heavy.velocity.X, 1.99f, 2.01f);
        // VelocityChange sets the spin directly, so 3 comes out as 3 whatever the body's inertia.
        heavy.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        Assert.InRange(heavy.angularVelocity.Y, 2.99f, 3.01f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes_dynamic_bodies()
    {
        using var host = new TestHost();
        GameObject pusher = null!;
        Rigidbody crate = null!;
        host.LoadScene("t", _ =>
        {
            Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            pusher = Build.Box("pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2));
            Build.Body(pusher, kinematic: true);
            pusher.AddComponent<Mover>().speed = new Vector3(2, 0, 0);
            crate = Build.Body(Build.Box("crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1)), mass: 1f);
        });
        // The pusher goes from -2 to -2 + 2 * 2 = 2. Its front face starts 1 unit from the crate,
        // so contact comes after about half a second.
        host.StepSeconds(2f);
        Assert.InRange(pusher.transform.position.X, 1.9f, 2.1f);
        // Two half widths put the centres 1 apart when touching; 0.8 leaves room for slight
        // overlap. A crate that was not pushed would still be near 0.
        Assert.True(crate.position.X > pusher.transform.position.X + 0.8f, $"crate at {crate.position.X}, pusher at {pusher.transform.position.X}");
    }

    [Fact]
    public void Colliders_belong_to_the_nearest_body_above_and_follow_run_time_changes()
    {
        using var host = new TestHost();
        Rigidbody outer = null!, inner = null!;
        Collider onOuterChild = null!, underInner = null!, loose = null!;
        host.LoadScene("t", _ =>
        {
            var root = new GameObject("root");
            root.transform.position = new Vector3(0, 10, 0);
            outer = Build.Body(root, gravity: false);
            onOuterChild = Build.Box("a", new Vector3(0, 10, 0), Vector3.One, root.transform).GetComponent<Collider>()!;
            var mid = new GameObject("mid", root.transform);
            inner = Build.Body(mid, gravity: false, kinematic: true);
            // The collider sits two levels below the inner body, with a bodiless object between,
            // so the search upwards must pass that object and stop at inner before outer.
            underInner = Build.Box("b", new Vector3(0, 12, 0), Vector3.One, new GameObject("deep", mid.transform).transform).GetComponent<Collider>()!;
            loose = Build.Box("c", new Vector3(5, 0, 0), Vector3.One).GetComponent<Collider>()!;
        });
        host.Step();
        Assert.Same(outer, onOuterChild.attachedRigidbody);
        Assert.Same(inner, underInner.attachedRigidbody);
        Assert.Null(loose.attachedRigidbody);

        // A static collider moved and scaled at run time is found where it now is.
        loose.transform.position = new Vector3(5, 0, 5);
        // Scaled by 4 the box spans y from -2 to 2. The ray at 1.8 would pass over an unscaled
        // box, whose top is at 0.5.
        loose.transform.localScale = new Vector3(1, 4, 1);
        host.Step(2);
        Assert.True(Physics.Raycast(new Vector3(5, 1.8f, 10), new Vector3(0, 0, -1), out var hit, 20f));
        Assert.Same(loose, hit.collider);

        // The inner body goes: its colliders join the outer body.
        EngineObject.Destroy(inner);
        // Just the Rigidbody component was destroyed, so the object and the colliders below it
        // live on. The steps let the change reach the physics world before it is read.
        host.Step(2);
        Assert.Same(outer, underInner.attachedRigidbody);

        // Re-parented under a body it joins it, and taken out it is static again; a body added above takes it in.
        loose.transform.SetParent(outer.transform);
        host.Step(2);
        Assert.Same(outer, loose.attachedRigidbody);
        var holder = new GameObject("holder");
        loose.transform.SetParent(holder.transform);
        host.Step(2);
        Assert.Null(loose.attachedRigidbody);
        // Here the collider is already in place and the body arrives later, the reverse of the
        // re-parenting case.
        var held = Build.Body(holder, gravity: false, kinematic: true);
        host.Step(2);
        Assert.Same(held, loose.attachedRigidbody);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_bodies_and_joints()
    {
        using var host = new TestHost();
        host.LoadScene("t", _ => Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)));
        var template = GameObject.CreateTemplate("pendulum");
        var top = new GameObject("top", template.transform);
        Build.Box("topShape", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), top.transform);
        var topBody = Build.Body(top, kinematic: true);
        var bob = new GameObject("bob", template.transform);
        bob.transform.localPosition = new Vector3(1, 0, 0);
        bob.AddComponent<SphereCollider>().radius = 0.2f;
        // Drag damps the swing so that the bob hangs low when it is checked after three seconds.
        Build.Body(bob).drag = 3f;
        var joint = bob.AddComponent<CharacterJoint>();
        joint.connectedBody = topBody;
        // In the bob's own space this is the centre of top, one unit away, which becomes the pivot
        // and the distance checked later.
        joint.anchor = new Vector3(-1, 0, 0);
        joint.swing1Limit = new SoftJointLimit(170f);
        joint.swing2Limit = new SoftJointLimit(170f);
        host.Step();

        var a = EngineObject.Instantiate(template, new Vector3(-5, 5, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(5, 5, 0), Quaternion.Identity);
        host.StepSeconds(3f);
        var ja = a.transform.Find("bob")!.GetComponent<CharacterJoint>()!;
        // The reference must point to the top inside the same copy, not to the template's top or
        // the other copy's.
        Assert.Same(a.transform.Find("top")!.GetComponent<Rigidbody>(), ja.connectedBody);
        Assert.True(ja.isConnected);
        foreach (var copy in new[] { a, b })
        {
            var pivot = copy.transform.Find("top")!.position;
            var bobPos = copy.transform.Find("bob")!.position;
            Assert.InRange(Vector3.Distance(pivot, bobPos), 0.95f, 1.05f);
            // The bob starts level with its pivot, so a clear drop shows that the joint lets it
            // swing while the distance check shows that it holds.
            Assert.True(bobPos.Y < pivot.Y - 0.3f, "the bob swung down on its own pivot");
        }
        // The template never joined the world.
        Assert.Equal(new Vector3(1, 0, 0), bob.transform.localPosition);
        Assert.Null(bob.GetComponent<Rigidbody>()!.Body);
    }
    /// <summary>Notes what a collision report says while its callback runs.</summary>
    sealed class Snapshot : Behaviour
    {
        /// <summary>
        /// Text is built during the callback, since a reused report may hold another collision by
        /// the time the test reads it.
        /// </summary>
        public readonly List<string> Seen = new();
        protected internal override void OnCollisionEnter(Collision c) =>
            Seen.Add($"{c.collider.name} {c.contactCount} up {c.GetContact(0).normal.Y > 0.9f} other {c.GetContact(0).otherCollider?.name}");
    }

    // Two balls land on a floor one after the other; reused reports read right during the callback, and only then.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Collision_reports_read_right_in_the_callback_whether_new_or_reused(bool reuse)
    {
        using var host = new TestHost();
        Recorder rec = null!, secondRec = null!;
        Snapshot snap = null!, secondSnap = null!;
        host.LoadScene("t", _ =>
        {
            Physics.reuseCollisionCallbacks = reuse;
            Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            // The first ball has 0.35 to fall and the second 2.25, so they land at different times
            // but both within the second that is run.
            var first = Build.Sphere("first", new Vector3(-2, 0.6f, 0), 0.25f);
            Build.Body(first);
            var second = Build.Sphere("second", new Vector3(2, 2.5f, 0), 0.25f);
            Build.Body(second);
            rec = first.AddComponent<Recorder>();
            secondRec = second.AddComponent<Recorder>();
            snap = first.AddComponent<Snapshot>();
            secondSnap = second.AddComponent<Snapshot>();
        });
        host.StepSeconds(1f);
        Assert.Equal(new[] { "floor 1 up True other floor" }, snap.Seen);
        Assert.Equal(new[] { "floor 1 up True other floor" }, secondSnap.Seen);
        Assert.True(Physics.reuseCollisionCallbacks == reuse);
        // A kept report is the one handed out later again when reused, and stays as it was when not.
        Assert.Equal(reuse, ReferenceEquals(rec.Collisions[0], secondRec.Collisions[0]));
        // The contents of a kept report are checked only without reuse, as a reused one may be
        // overwritten by a later collision.
        if (!reuse) Assert.Equal("floor", rec.Collisions[0].collider.name);
    }
}
