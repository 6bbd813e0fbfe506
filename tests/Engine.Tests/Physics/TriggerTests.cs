/*
 * Checks which overlapping pairs are reported as triggers, how many times, and what happens when
 * colliders, bodies or layer settings change during an overlap. Scenes are built in the LoadScene
 * callback, with Recorder components on the objects of interest; after some steps their Lines are
 * compared in full or in part. A line reads "trigger+" for an enter, "trigger-" for an exit or
 * "collision+" for a solid touch, followed by the other object's name, so object names are part of
 * the expected results. Comparing whole lists also catches repeated or unwanted reports. Several
 * scenes include a pair that must report, which shows that silence elsewhere comes from the rule
 * under test.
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
    /// KinematicByParent has its body on a bone that never moves itself; its parent does. It has no
    /// case label of its own, so a new value added here would fall into that default branch.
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
            // The negation makes exactly one of the two a trigger: the gate when the mover is
            // solid, the mover when the gate is solid.
            var gate = Build.Box("gate", new Vector3(0, 0, 0), new Vector3(1, 1, 1), trigger: !movingIsTrigger);
            // Without a body the gate's collider is static.
            if (still == Still.Kinematic) Build.Body(gate, kinematic: true);
            stillRec = gate.AddComponent<Recorder>();

            var speed = new Vector3(3, 0, 0);
            switch (moving)
            {
                case Mover1.Dynamic:
                {
                    var ball = Build.Sphere("ball", new Vector3(-3, 0, 0), 0.25f, movingIsTrigger);
                    var rb = Build.Body(ball, gravity: false);
                    rb.velocity = speed;
                    // Collider and body share one object here, so one recorder stands for both and
                    // the comparison at the end is skipped.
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
                    // The body's object must hear the reports of the collider on its child, so it
                    // gets a recorder of its own, later compared with the child's.
                    movingBodyRec = bone.AddComponent<Recorder>();
                    var part = new GameObject("ball", bone.transform);
                    var c = part.AddComponent<SphereCollider>();
                    c.radius = 0.25f;
                    c.isTrigger = movingIsTrigger;
                    movingRec = part.AddComponent<Recorder>();
                    break;
                }
            }
        });

        // The centres overlap within 0.5 + 0.25 = 0.75 of each other. From -3 at 3 units a second
        // the ball enters at 0.75 s and leaves at 1.25 s, so after 1 s it is in the middle of the
        // gate.
        host.StepSeconds(1f);
        Assert.Equal(new[] { "trigger+ gate" }, movingRec.Lines);
        Assert.Equal(new[] { "trigger+ ball" }, stillRec.Lines);
        // At 2.5 s the ball is at 4.5, well clear. The lists now hold one enter and one exit, with
        // no repeats from the steps spent inside.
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
            // The box starts with its bottom at 0.35, inside the zone, and drops to the floor. At
            // rest it spans y from 0 to 0.5, still within the zone's 0 to 1.
            var box = Build.Box("box", new Vector3(0, 0.6f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            rb = Build.Body(box);
            rec = box.AddComponent<Recorder>();
        });
        host.StepSeconds(4f);
        Assert.True(rb.IsSleeping());
        // Sorted because the order of the two reports is not under test. Falling asleep must add
        // neither an exit nor a second enter.
        Assert.Equal(new[] { "collision+ floor", "trigger+ zone" }, rec.Lines.OrderBy(l => l).ToArray());
    }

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
            // Body and recorder sit on the root and the collider on a child, so the root survives
            // even when the child is destroyed and can still record the exit.
            var root = new GameObject("hitbox");
            Build.Body(root, kinematic: true);
            bodyRec = root.AddComponent<Recorder>();
            part = new GameObject("part", root.transform);
            part.AddComponent<SphereCollider>().radius = 0.3f;
        });
        host.Step(3);
        Assert.Equal(new[] { "trigger+ part" }, zoneRec.Lines);

        // Three ways for the collider to go: its component is disabled, its object is deactivated,
        // or its object is destroyed. Each must end the pair once, for both sides.
        switch (how)
        {
            case Removal.Disable: part.GetComponent<SphereCollider>()!.enabled = false; break;
            case Removal.Deactivate: part.SetActive(false); break;
            default: EngineObject.Destroy(part); break;
        }
        host.Step(5);
        Assert.Equal(new[] { "trigger+ part", "trigger- part" }, zoneRec.Lines);
        Assert.Equal(new[] { "trigger+ zone", "trigger- zone" }, bodyRec.Lines);

        // A destroyed object cannot be brought back, so the part about returning applies to the
        // other two.
        if (how == Removal.Destroy) return;
        if (how == Removal.Disable) part.GetComponent<SphereCollider>()!.enabled = true;
        else part.SetActive(true);
        // Nothing has moved, yet a collider that returns inside the zone counts as a new overlap
        // and enters again.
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
            // The wall ends at x = 1 and the limb covers 0.3 to 1.3, so they overlap from the
            // start.
            var limb = Build.Sphere("limb", new Vector3(0.8f, 0, 0), 0.5f, trigger: true);
            col = limb.GetComponent<SphereCollider>()!;
            rb = Build.Body(limb, kinematic: true, gravity: false);
            rec = limb.AddComponent<Recorder>();
        });
        host.Step(3);
        Assert.Equal(new[] { "trigger+ wall" }, rec.Lines);

        // The overlap itself does not change when the body turns dynamic, so the recorded enter
        // must stand without an exit or a second enter.
        rb.isKinematic = false;
        host.Step(10);
        Assert.Equal(new[] { "trigger+ wall" }, rec.Lines);

        col.isTrigger = false;
        host.StepSeconds(1f);
        // Turning solid ends the trigger pair first and then starts a collision. Just the first
        // three lines are compared, since the limb may touch the wall again while it is pushed
        // out.
        Assert.Equal(new[] { "trigger+ wall", "trigger- wall", "collision+ wall" }, rec.Lines.Take(3).ToArray());
        // The limb is free when its centre reaches 1 + 0.5 = 1.5; the limit leaves 0.1 for
        // remaining overlap.
        Assert.True(rb.position.X > 1.4f, $"the solid limb is pushed out of the wall, x = {rb.position.X}");
    }

    [Fact]
    public void Layer_matrix_and_ignored_pairs_silence_triggers()
    {
        using var host = new TestHost();
        Recorder rec = null!;
        host.LoadScene("t", _ =>
        {
            Physics.IgnoreLayerCollision(8, 9);
            var zone = Build.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            zone.layer = 8;
            rec = zone.AddComponent<Recorder>();
            var a = Build.Sphere("onIgnoredLayer", Vector3.Zero, 0.2f);
            a.layer = 9;
            Build.Body(a, kinematic: true);
            var b = Build.Sphere("ignoredPair", new Vector3(0, 0, -0.6f), 0.2f);
            Build.Body(b, gravity: false);
            // This silences one pair of colliders whatever their layers, unlike the layer rule
            // above.
            Physics.IgnoreCollision(zone.GetComponent<Collider>()!, b.GetComponent<Collider>()!);
            // The control: it overlaps the zone like the others but falls under neither rule, so
            // its line proves that the zone does report.
            var c = Build.Sphere("seen", new Vector3(0, 0, 0.6f), 0.2f);
            Build.Body(c, gravity: false);
        });
        host.Step(3);
        // Set as (8, 9) and read as (9, 8): the order of the two layers must not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.Equal(new[] { "trigger+ seen" }, rec.Lines);
    }
    // Trigger reports switched off between two layers: every way a pair is found stays silent, solid pairs still touch.
    [Theory]
    [InlineData(Mover1.Dynamic)]
    [InlineData(Mover1.Kinematic)]
    [InlineData(Mover1.KinematicByParent)]
    public void Layers_without_trigger_reports_stay_silent_while_their_solid_pairs_touch(Mover1 moving)
    {
        using var host = new TestHost();
        Recorder gateRec = null!, ballRec = null!, floorRec = null!;
        Transform ball = null!;
        host.LoadScene("t", _ =>
        {
            Physics.IgnoreLayerTriggers(8, 9);
            var gate = Build.Box("gate", Vector3.Zero, Vector3.One, trigger: true);
            gate.layer = 8;
            gateRec = gate.AddComponent<Recorder>();
            var still = Build.Box("stillTrigger", new Vector3(0, 0, 3), Vector3.One, trigger: true);
            still.layer = 8;
            Build.Body(still, kinematic: true);

            var mover = moving == Mover1.KinematicByParent ? new GameObject("rig") : Build.Sphere("ball", Vector3.Zero, 0.25f, trigger: true);
            mover.transform.position = new Vector3(-3, 0, 0);
            // The object that carries the collider. It is the mover itself except for the rig,
            // where it becomes the bone's child.
            var part = mover;
            if (moving == Mover1.KinematicByParent)
            {
                var bone = new GameObject("bone", mover.transform);
                Build.Body(bone, kinematic: true);
                part = new GameObject("ball", bone.transform);
                var c = part.AddComponent<SphereCollider>();
                c.radius = 0.25f;
                c.isTrigger = true;
            }
            else Build.Body(mover, kinematic: moving == Mover1.Kinematic, gravity: false);
            // A dynamic body is driven by its velocity, a kinematic one by moving its transform or
            // that of the rig above it.
            if (moving == Mover1.Dynamic) mover.GetComponent<Rigidbody>()!.velocity = new Vector3(3, 0, 0);
            else mover.AddComponent<Mover>().speed = new Vector3(3, 0, 0);
            // The layer goes on the collider's object; the rig and the bone keep theirs.
            part.layer = 9;
            ballRec = part.AddComponent<Recorder>();
            ball = part.transform;
            // A second ball on the same layers also meets the kinematic trigger: kinematic pairs are silent too.
            var other = Build.Sphere("other", new Vector3(0, 0, 3), 0.25f, trigger: true);
            other.layer = 9;
            Build.Body(other, kinematic: true);

            // Solid pairs on the same layers still collide.
            var floor = Build.Box("floor", new Vector3(0, -5, 0), new Vector3(4, 1, 4));
            floor.layer = 8;
            floorRec = floor.AddComponent<Recorder>();
            var crate = Build.Box("crate", new Vector3(0, -3.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            crate.layer = 9;
            // The crate's bottom is 0.75 above the floor's top, so it lands well within the time
            // that is run.
            Build.Body(crate);
        });

        host.StepSeconds(2.5f);
        // The ball should be at -3 + 3 * 2.5 = 4.5. Being past 2 proves that it went through the
        // gate, so the empty lists below are not due to a ball that stood still.
        Assert.True(ball.position.X > 2f);
        Assert.True(Physics.GetIgnoreLayerTriggers(9, 8));
        Assert.Empty(gateRec.Lines);
        Assert.Empty(ballRec.Lines);
        Assert.Equal(new[] { "collision+ crate" }, floorRec.Lines);
    }

    [Fact]
    public void Switching_layer_trigger_reports_off_and_on_mid_overlap_ends_and_starts_the_pair()
    {
        using var host = new TestHost();
        Recorder rec = null!;
        host.LoadScene("t", _ =>
        {
            var zone = Build.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            zone.layer = 8;
            rec = zone.AddComponent<Recorder>();
            var part = Build.Sphere("part", Vector3.Zero, 0.2f);
            part.layer = 9;
            Build.Body(part, kinematic: true);
        });
        host.Step(2);
        // The layers are given here as (9, 8) and below as (8, 9); both calls must act on the same
        // setting. Nothing moves, so the exit and the second enter come from the switch alone.
        Physics.IgnoreLayerTriggers(9, 8);
        host.Step(2);
        Physics.IgnoreLayerTriggers(8, 9, false);
        host.Step(2);
        Assert.Equal(new[] { "trigger+ part", "trigger- part", "trigger+ part" }, rec.Lines);
        // Setting a layer number of 40 must neither throw nor take effect: the pair still reads as
        // not ignored.
        Physics.IgnoreLayerTriggers(8, 40);
        Assert.False(Physics.GetIgnoreLayerTriggers(8, 40));
    }

    // Kinematic colliders are queried by ground cells: pairs that straddle cell borders, on either side of the
    // origin and far out, are found as by a query of their own, and neighbours a cell shares do not meet.
    [Fact]
    public void Kinematic_triggers_meet_what_their_own_box_meets_across_query_cells()
    {
        using var host = new TestHost();
        var recs = new List<(Recorder Rec, string Partner)>();
        host.LoadScene("t", _ =>
        {
            // Six by three positions make 18 parts. Neighbours are at least 1.9 apart, far more
            // than a part and its partner reach, so a second line in a recorder would mean a false
            // pair.
            float[] xs = { -4.2f, -2.1f, -0.2f, 1.9f, 3.95f, 30001.9f };
            float[] zs = { -2.1f, 0f, 1.95f };
            int i = 0;
            foreach (float x in xs)
                foreach (float z in zs)
                {
                    var part = Build.Sphere("part" + i, new Vector3(x, 0, z), 0.3f, trigger: true);
                    Build.Body(part, kinematic: true);
                    // Partners sit across the next border (x + 0.45) or along z, and reach only their own part.
                    var at = i % 2 == 0 ? new Vector3(x + 0.45f, 0, z) : new Vector3(x, 0, z + 0.45f);
                    var box = Build.Box("box" + i, at, new Vector3(0.4f, 0.4f, 0.4f));
                    // The inner loop has three values, so i % 3 == 0 picks the row at z = -2.1.
                    // Partners there are kinematic, the others static. As i % 2 alternates from
                    // row to row, both kinds get offsets along x and along z.
                    if (i % 3 == 0) Build.Body(box, kinematic: true);
                    recs.Add((part.AddComponent<Recorder>(), "box" + i));
                    i++;
                }
        });
        host.Step(2);
        // The partner's near face is 0.45 - 0.2 = 0.25 from the part's centre, inside its radius
        // of 0.3, so each part must report that one box and nothing else.
        foreach (var (rec, partner) in recs) Assert.Equal(new[] { "trigger+ " + partner }, rec.Lines);
    }

    // A layer that reports nothing with itself is a crowd: a cell of its parts alone meets the colliders of other
    // layers directly, a cell that also holds another layer's part goes through the tree; both find the same pairs.
    [Fact]
    public void Crowd_parts_meet_other_layers_in_their_cell_and_not_each_other()
    {
        using var host = new TestHost();
        var recs = new Dictionary<string, Recorder>();
        host.LoadScene("t", _ =>
        {
            Physics.IgnoreLayerTriggers(9, 9);
            GameObject Part(string name, Vector3 at, int layer, bool kinematic, bool trigger = true)
            {
                // Spheres have radius 0.3, so two of them meet when their centres are closer than
                // 0.6. Those made without a body are static.
                var go = Build.Sphere(name, at, 0.3f, trigger);
                go.layer = layer;
                if (kinematic) Build.Body(go, kinematic: true);
                recs[name] = go.AddComponent<Recorder>();
                return go;
            }
            // Crowd alone in its cell: two touching parts, a crowd trigger and body on them, a static of another layer.
            Part("a1", new Vector3(0.5f, 0, 0.5f), 9, true);
            Part("a2", new Vector3(1.0f, 0, 0.5f), 9, true);
            Part("crowdStatic", new Vector3(0.5f, 0, 0.9f), 9, false);
            Part("crowdBody", new Vector3(1.4f, 0, 0.5f), 9, true, trigger: false);
            // It lies 0.54 from a1 but 0.74 from a2 and 0.78 from crowdStatic, so a1 is the one
            // trigger that it meets.
            Part("ground", new Vector3(0.5f, -0.5f, 0.3f), 0, false, trigger: false);
            // The same with a part of another layer in the cell.
            Part("b1", new Vector3(10.5f, 0, 0.5f), 9, true);
            Part("b2", new Vector3(10.9f, 0, 0.5f), 9, true);
            Part("other", new Vector3(11.3f, 0, 0.5f), 0, true);
            // It is 0.4 from other and about 0.57 from b2. It overlaps both, but b2 is on the same
            // crowd layer and must stay silent.
            Part("bStatic", new Vector3(11.3f, 0, 0.9f), 9, false);
        });
        host.Step(2);
        // Sorted by ordinal value, so the expected text does not depend on the order in which
        // pairs were found or on the culture.
        string Seen(string name) => string.Join(",", recs[name].Lines.Order(StringComparer.Ordinal));
        Assert.Equal("trigger+ ground", Seen("a1"));
        Assert.Equal("", Seen("a2"));
        Assert.Equal("", Seen("crowdStatic"));
        Assert.Equal("", Seen("crowdBody"));
        Assert.Equal("trigger+ a1", Seen("ground"));
        Assert.Equal("", Seen("b1"));
        Assert.Equal("trigger+ other", Seen("b2"));
        // It touches b2 and bStatic, each 0.4 away, while b1 at 0.8 is out of reach.
        Assert.Equal("trigger+ b2,trigger+ bStatic", Seen("other"));
        Assert.Equal("trigger+ other", Seen("bStatic"));
    }

    [Fact]
    public void Fast_body_meets_a_thin_trigger_on_its_way_and_still_stops_at_a_wall()
    {
        using var host = new TestHost();
        Recorder ballRec = null!;
        Rigidbody rb = null!;
        host.LoadScene("t", _ =>
        {
            Build.Box("plate", new Vector3(0, 0, 0), new Vector3(0.05f, 2, 2), trigger: true);
            var plate2 = Build.Box("kinematicPlate", new Vector3(2, 0, 0), new Vector3(0.05f, 2, 2), trigger: true);
            Build.Body(plate2, kinematic: true);
            Build.Box("wall", new Vector3(4, 0, 0), new Vector3(0.1f, 2, 2));
            var ball = Build.Sphere("ball", new Vector3(-3, 0, 0), 0.1f);
            rb = Build.Body(ball, gravity: false);
            // In a step of 0.02 s the ball moves 1.2, yet it overlaps a plate along only 0.05 + 2
            // * 0.1 = 0.25 of its path, so a step can begin before a plate and end behind it.
            rb.velocity = new Vector3(60, 0, 0);
            ballRec = ball.AddComponent<Recorder>();
        });
        host.StepSeconds(0.5f);
        // The order is part of the check: each plate is entered and left before the next thing is
        // met. Later lines are ignored, since a ball thrown back by the wall could cross the
        // plates again.
        Assert.Equal(new[] { "trigger+ plate", "trigger- plate", "trigger+ kinematicPlate", "trigger- kinematicPlate", "collision+ wall" }, ballRec.Lines.Take(5));
        Assert.True(rb.position.X < 4f);
    }
}
