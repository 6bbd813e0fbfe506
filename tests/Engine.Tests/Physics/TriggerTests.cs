/*
 * Checks when trigger and collision callbacks fire, and that they fire once per change. Each test
 * builds overlapping or crossing colliders inside LoadScene, attaches Recorder components, steps
 * the host and compares the recorded lines with an exact list, so a missing, repeated or extra
 * callback fails it. The cases cover crossing pairs, sleeping bodies, colliders removed or
 * switched during an overlap, and ignored layers and pairs. Object names matter, because they
 * appear in the expected lines.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Simulation;

using Physics = Engine.Physics.Physics;

public class TriggerTests
{
    /// <summary>
    /// Dynamic moves by body velocity, Kinematic by its own transform, and KinematicByParent by a
    /// transform two levels above the collider.
    /// </summary>
    public enum Mover1 { Dynamic, Kinematic, KinematicByParent }
    public enum Still { Static, Kinematic }

    // A moving collider passes through a still one; one of the two is a trigger.
    [Theory]
    [InlineData(Mover1.Dynamic, Still.Static, false)]
    [InlineData(Mover1.Dynamic, Still.Kinematic, false)]
    [InlineData(Mover1.Dynamic, Still.Static, true)]
    [InlineData(Mover1.Kinematic, Still.Kinematic, false)]
    [InlineData(Mover1.Kinematic, Still.Static, false)]
    [InlineData(Mover1.Kinematic, Still.Static, true)]
    [InlineData(Mover1.KinematicByParent, Still.Kinematic, false)]
    [InlineData(Mover1.KinematicByParent, Still.Static, true)]
    public void Pair_enters_and_leaves_once(Mover1 moving, Still still, bool movingIsTrigger)
    {
        using var host = new TestHost();
        Recorder movingRec = null!, movingBodyRec = null!, stillRec = null!;
        host.LoadScene("t", _ =>
        {
            // Exactly one of the pair is a trigger: the gate is one when the moving collider is
            // not.
            var gate = Build.Box("gate", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger: !movingIsTrigger);
            if (still == Still.Kinematic) Build.Body(gate, kinematic: true);
            stillRec = gate.AddComponent<Recorder>();

            var speed = new Vector3(3, 0, 0);
            switch (moving)
            {
                case Mover1.Dynamic:
                {
                    var ball = Build.Sphere("ball", new Vector3(-3, 0, 0), 0.25f, movingIsTrigger);
                    // Without gravity the ball keeps to the x axis and crosses the gate's centre.
                    var rb = Build.Body(ball, gravity: false);
                    rb.velocity = speed;
                    // Body and collider share one object here, so a single recorder stands for
                    // both and the last comparison is skipped.
                    movingRec = movingBodyRec = ball.AddComponent<Recorder>();
                    break;
                }
                case Mover1.Kinematic:
                {
                    var ball = Build.Sphere("ball", new Vector3(-3, 0, 0), 0.25f, movingIsTrigger);
                    Build.Body(ball, kinematic: true);
                    ball.AddComponent<Mover>().speed = speed;
                    movingRec = movingBodyRec = ball.AddComponent<Recorder>();
                    break;
                }
                default:
                {
                    // An animated rig: the body sits on a bone, its collider on a child, and the rig root moves.
                    var rig = new GameObject("rig");
                    rig.transform.position = new Vector3(-3, 0, 0);
                    rig.AddComponent<Mover>().speed = speed;
                    var bone = new GameObject("bone", rig.transform);
                    Build.Body(bone, kinematic: true);
                    // The body's object gets its own recorder, apart from the one on the
                    // collider's child, to show that both are told.
                    movingBodyRec = bone.AddComponent<Recorder>();
                    // Named "ball" as in the other cases, so the gate's expected lines hold for
                    // all of them.
                    var part = new GameObject("ball", bone.transform);
                    var c = part.AddComponent<SphereCollider>();
                    c.radius = 0.25f;
                    c.isTrigger = movingIsTrigger;
                    movingRec = part.AddComponent<Recorder>();
                    break;
                }
            }
        });

        // Contact lasts while the centre is within 0.5 + 0.25 = 0.75 of the gate. Starting at -3
        // with speed 3, the ball enters at about 0.75 s and leaves at about 1.25 s, so after 1 s
        // it is near the middle.
        host.StepSeconds(1f);
        Assert.Equal(new[] { "trigger+ gate" }, movingRec.Lines);
        Assert.Equal(new[] { "trigger+ ball" }, stillRec.Lines);
        // At 2.5 s in total the ball is near x = 4.5, well clear of the gate.
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "trigger+ gate", "trigger- gate" }, movingRec.Lines);
        Assert.Equal(new[] { "trigger+ ball", "trigger- ball" }, stillRec.Lines);
        if (movingBodyRec != movingRec) Assert.Equal(movingRec.Lines, movingBodyRec.Lines);
    }

    [Fact]
    public void Resting_body_inside_a_trigger_stays_inside_while_asleep()
    {
        using var host = new TestHost();
        Recorder rec = null!;
        Rigidbody rb = null!;
        host.LoadScene("t", _ =>
        {
            Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            Build.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
            // The box starts with its bottom at 0.35, drops onto the floor and rests with its
            // centre near 0.25, inside the zone's 0 to 1 the whole way.
            var box = Build.Box("box", new Vector3(0, 0.6f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            rb = Build.Body(box);
            rec = box.AddComponent<Recorder>();
        });
        host.StepSeconds(4f);
        // Without this check the test could pass with a body that never fell asleep.
        Assert.True(rb.IsSleeping());
        // Sorting drops the order of the two enters, which is not under test; an exit on falling
        // asleep would add a third line.
        Assert.Equal(new[] { "collision+ floor", "trigger+ zone" }, rec.Lines.OrderBy(l => l).ToArray());
    }

    /// <summary>
    /// Three ways to take a collider out of an overlap: switch off the component, switch off its
    /// object, or destroy the object.
    /// </summary>
    public enum Removal { Disable, Deactivate, Destroy }

    [Theory]
    [InlineData(Removal.Disable)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Destroy)]
    public void Removing_a_collider_mid_overlap_reports_one_exit(Removal how)
    {
        using var host = new TestHost();
        Recorder zoneRec = null!, bodyRec = null!;
        GameObject part = null!;
        host.LoadScene("t", _ =>
        {
            var zone = Build.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            zoneRec = zone.AddComponent<Recorder>();
            // Body and recorder sit on the root while the collider is on a child, so the child can
            // go while the recorder stays to hear the exit.
            var root = new GameObject("hitbox");
            Build.Body(root, kinematic: true);
            bodyRec = root.AddComponent<Recorder>();
            part = new GameObject("part", root.transform);
            part.AddComponent<SphereCollider>().radius = 0.3f;
        });
        host.Step(3);
        Assert.Equal(new[] { "trigger+ part" }, zoneRec.Lines);

        switch (how)
        {
            case Removal.Disable: part.GetComponent<SphereCollider>()!.enabled = false; break;
            case Removal.Deactivate: part.SetActive(false); break;
            default: EngineObject.Destroy(part); break;
        }
        // Several steps run so that a repeated exit would show up as an extra line.
        host.Step(5);
        Assert.Equal(new[] { "trigger+ part", "trigger- part" }, zoneRec.Lines);
        Assert.Equal(new[] { "trigger+ zone", "trigger- zone" }, bodyRec.Lines);

        // A destroyed part cannot come back, so only the other two cases go on to check re-entry.
        if (how == Removal.Destroy) return;
        if (how == Removal.Disable) part.GetComponent<SphereCollider>()!.enabled = true;
        else part.SetActive(true);
        // Coming back inside the zone counts as a new overlap and gives a second enter.
        host.Step(5);
        Assert.Equal(new[] { "trigger+ part", "trigger- part", "trigger+ part" }, zoneRec.Lines);
    }

    [Fact]
    public void Switches_in_mid_overlap_kinematic_to_dynamic_then_trigger_to_solid()
    {
        using var host = new TestHost();
        Recorder rec = null!;
        Rigidbody rb = null!;
        SphereCollider col = null!;
        host.LoadScene("t", _ =>
        {
            Build.Box("wall", Vector3.Zero, new Vector3(2, 2, 2));
            // The centre at 0.8 is already inside the wall, whose face is at x = 1, so the overlap
            // exists from the start.
            var limb = Build.Sphere("limb", new Vector3(0.8f, 0, 0), 0.5f, trigger: true);
            col = limb.GetComponent<SphereCollider>()!;
            // Gravity is off so that the limb does not fall once it turns dynamic.
            rb = Build.Body(limb, kinematic: true, gravity: false);
            rec = limb.AddComponent<Recorder>();
        });
        host.Step(3);
        Assert.Equal(new[] { "trigger+ wall" }, rec.Lines);

        // Changing the body type must not end or restart the overlap, so the lines stay as they
        // were.
        rb.isKinematic = false;
        host.Step(10);
        Assert.Equal(new[] { "trigger+ wall" }, rec.Lines);

        // Turning solid ends the trigger overlap and begins a collision, in that order.
        col.isTrigger = false;
        host.StepSeconds(1f);
        // Only the first three lines are compared, since being pushed out may add more.
        Assert.Equal(new[] { "trigger+ wall", "trigger- wall", "collision+ wall" }, rec.Lines.Take(3).ToArray());
        // The limb just touches the wall at 1 + 0.5 = 1.5; the bound of 1.4 allows some remaining
        // penetration.
        Assert.True(rb.position.X > 1.4f, $"the solid limb is pushed out of the wall, x = {rb.position.X}");
    }

    [Fact]
    public void Layer_matrix_and_ignored_pairs_silence_triggers()
    {
        using var host = new TestHost();
        Recorder rec = null!;
        host.LoadScene("t", _ =>
        {
            // Set with (8, 9) and read back below as (9, 8), which shows that the order of the
            // layers does not matter.
            Physics.IgnoreLayerCollision(8, 9);
            var zone = Build.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            zone.layer = 8;
            rec = zone.AddComponent<Recorder>();
            // The three spheres all lie inside the zone, 0.2 apart from each other, so they differ
            // only in how they are filtered.
            var a = Build.Sphere("onIgnoredLayer", Vector3.Zero, 0.2f);
            a.layer = 9;
            Build.Body(a, kinematic: true);
            var b = Build.Sphere("ignoredPair", new Vector3(0, 0, -0.6f), 0.2f);
            Build.Body(b, gravity: false);
            Physics.IgnoreCollision(zone.GetComponent<Collider>()!, b.GetComponent<Collider>()!);
            // The unfiltered sphere proves that the zone does report, so silence about the other
            // two comes from the filters.
            var c = Build.Sphere("seen", new Vector3(0, 0, 0.6f), 0.2f);
            Build.Body(c, gravity: false);
        });
        host.Step(3);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.Equal(new[] { "trigger+ seen" }, rec.Lines);
    }
}
