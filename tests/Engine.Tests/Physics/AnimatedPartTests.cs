using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Simulation;

/// <summary>
/// Animated ragdoll parts: kinematic bodies whose colliders are triggers. Their pairs with other kinematic
/// or static colliders are found by the world's own query, tested from one side only.
/// </summary>
public class AnimatedPartTests
{
    // Two kinematic triggers pass through each other; either may be the older (lower id) of the pair.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_kinematic_triggers_enter_and_leave_once_whichever_is_older(bool moverFirst)
    {
        using var host = new TestHost();
        Recorder moverRec = null!, stillRec = null!;
        host.LoadScene("t", _ =>
        {
            GameObject Mover() { var m = Build.Sphere("mover", new Vector3(-3, 0, 0), 0.25f, trigger: true); Build.Body(m, kinematic: true); m.AddComponent<Mover>().speed = new Vector3(3, 0, 0); return m; }
            GameObject Still() { var g = Build.Box("still", Vector3.Zero, Vector3.One, trigger: true); Build.Body(g, kinematic: true); return g; }
            GameObject mover, still;
            if (moverFirst) { mover = Mover(); still = Still(); }
            else { still = Still(); mover = Mover(); }
            moverRec = mover.AddComponent<Recorder>();
            stillRec = still.AddComponent<Recorder>();
        });

        host.StepSeconds(1f);
        Assert.Equal(new[] { "trigger+ still" }, moverRec.Lines);
        Assert.Equal(new[] { "trigger+ mover" }, stillRec.Lines);
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "trigger+ still", "trigger- still" }, moverRec.Lines);
        Assert.Equal(new[] { "trigger+ mover", "trigger- mover" }, stillRec.Lines);
    }

    // A rig of overlapping trigger parts walks through a static trigger: each part reports once, and the
    // parts' overlaps with each other do not repeat.
    [Fact]
    public void Parts_of_a_walking_rig_each_enter_and_leave_a_static_trigger_once()
    {
        using var host = new TestHost();
        var parts = new List<Recorder>();
        Recorder zone = null!;
        host.LoadScene("t", _ =>
        {
            zone = Build.Box("zone", Vector3.Zero, new Vector3(0.5f, 3, 3), trigger: true).AddComponent<Recorder>();
            var rig = new GameObject("rig");
            rig.transform.position = new Vector3(-3, 0, 0);
            rig.AddComponent<Mover>().speed = new Vector3(3, 0, 0);
            for (int i = 0; i < 4; i++)
            {
                var bone = Build.Sphere("part" + i, Vector3.Zero, 0.3f, trigger: true);
                bone.transform.SetParent(rig.transform, false);
                bone.transform.localPosition = new Vector3(0, i * 0.4f, 0);
                Build.Body(bone, kinematic: true);
                parts.Add(bone.AddComponent<Recorder>());
            }
        });

        host.StepSeconds(2.5f);
        foreach (var p in parts)
        {
            Assert.Equal(1, p.Count("trigger+ zone"));
            Assert.Equal(1, p.Count("trigger- zone"));
            // Neighbours touch from the start and never part: one enter each, no exit.
            Assert.Equal(0, p.Count("trigger- part"));
        }
        Assert.Equal(4, zone.Count("trigger+ part"));
        Assert.Equal(4, zone.Count("trigger- part"));
    }

    public enum Listener { OnCollider, OnBody, OnFloorOnly }

    // A part turned solid and dynamic falls on a floor: the report reaches whoever listens, on either side.
    [Theory]
    [InlineData(Listener.OnCollider)]
    [InlineData(Listener.OnBody)]
    [InlineData(Listener.OnFloorOnly)]
    public void Collision_reports_reach_a_listener_on_either_side(Listener where)
    {
        using var host = new TestHost();
        Recorder? heard = null, floorRec = null!;
        Rigidbody part = null!;
        Collider shape = null!;
        host.LoadScene("t", _ =>
        {
            floorRec = Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).AddComponent<Recorder>();
            var bone = new GameObject("bone");
            bone.transform.position = new Vector3(0, 1, 0);
            part = Build.Body(bone, kinematic: true);
            var child = new GameObject("limb", bone.transform);
            var c = child.AddComponent<SphereCollider>();
            c.radius = 0.2f;
            c.isTrigger = true;
            shape = c;
            if (where == Listener.OnCollider) heard = child.AddComponent<Recorder>();
            if (where == Listener.OnBody) heard = bone.AddComponent<Recorder>();
        });
        host.StepSeconds(0.2f);
        shape.isTrigger = false;
        part.isKinematic = false;
        host.StepSeconds(1.5f);

        Assert.Equal(1, floorRec.Count("collision+ limb"));
        if (heard is not null) Assert.Equal(1, heard.Count("collision+ floor"));
        Assert.True(part.IsSleeping() || part.velocity.Length() < 0.1f);
        Assert.True(part.transform.position.Y < 0.5f);
    }

    // A kinematic body resting on a floor makes no pair with it while kinematic; turned dynamic it must land
    // at once instead of sinking until the tree happens to refit it. Same for a trigger part turned solid.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_part_turned_dynamic_on_a_floor_stands_on_it(bool wasTrigger)
    {
        using var host = new TestHost();
        Rigidbody part = null!;
        Collider shape = null!;
        Recorder rec = null!;
        host.LoadScene("t", _ =>
        {
            Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            var box = Build.Box("part", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: wasTrigger);
            shape = box.GetComponent<Collider>()!;
            part = Build.Body(box, kinematic: true);
            rec = box.AddComponent<Recorder>();
        });
        host.StepSeconds(0.5f);
        if (wasTrigger) shape.isTrigger = false;
        part.isKinematic = false;
        host.StepSeconds(0.1f);
        Assert.Equal(1, rec.Count("collision+ floor"));
        host.StepSeconds(1f);
        Assert.InRange(part.transform.position.Y, 0.23f, 0.27f);
        Assert.Equal(1, rec.Count("collision+ floor"));
    }
}
