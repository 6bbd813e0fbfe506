/*
 * Checks raycasts and sphere overlaps against one small fixed scene. Scene lays a trigger, a
 * kinematic enemy and a wall along +z with a floor underneath, and each test loads it into a fresh
 * host before querying. Expected distances follow from box centres and half sizes, so moving a box
 * means updating the numbers in the tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Simulation;

using Physics = Engine.Physics.Physics;

public class QueryTests
{
    const int Enemy = 8;

    /// <summary>
    /// A near face lies half a depth before the centre: the wall at 10.4 with depth 1 starts at
    /// 9.9. The floor's top is at y = -5, out of reach of the rays along z.
    /// </summary>
    static void Scene(TestHost host) => host.LoadScene("q", _ =>
    {
        // Along +z from the origin: a trigger at 1.5, an enemy (kinematic) at 4.5, a wall at 9.9.
        Build.Box("trigger", new Vector3(0, 0, 2), new Vector3(1, 1, 1), trigger: true);
        var enemy = Build.Box("enemy", new Vector3(0, 0, 5), new Vector3(1, 1, 1));
        enemy.layer = Enemy;
        // Only the enemy gets a body, which the raycast test uses to tell a hit with a rigidbody
        // from one without.
        Build.Body(enemy, kinematic: true);
        Build.Box("wall", new Vector3(0, 0, 10.4f), new Vector3(4, 4, 1));
        Build.Box("floor", new Vector3(0, -5.5f, 0), new Vector3(20, 1, 20));
    });

    [Theory]
    [InlineData(1000f, Physics.AllLayers, true, "trigger", 1.5f)]
    [InlineData(1000f, Physics.AllLayers, false, "enemy", 4.5f)]
    [InlineData(1000f, 1 << Enemy, true, "enemy", 4.5f)]
    [InlineData(1000f, 1 << 0, false, "wall", 9.9f)]
    [InlineData(9.8f, 1 << 0, false, null, 0f)]
    [InlineData(4f, 1 << Enemy, true, null, 0f)]
    [InlineData(1000f, 1 << 5, true, null, 0f)]
    public void Raycast_takes_the_nearest_hit_within_distance_mask_and_trigger_setting(float max, int mask, bool triggers, string? expected, float distance)
    {
        using var host = new TestHost();
        Scene(host);
        // This is a static setting and not a ray argument, so it must be set before the cast.
        Physics.queriesHitTriggers = triggers;
        bool hit = Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var info, max, mask);
        Assert.Equal(expected is not null, hit);
        // Rows that expect null end here, since there is no hit to inspect; 9.8 stops just short
        // of the wall at 9.9, and 4 short of the enemy at 4.5.
        if (!hit) return;
        Assert.Equal(expected, info.collider!.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.True(Vector3.Distance(info.point, new Vector3(0, 0, distance)) < 1e-3f);
        Assert.True(Vector3.Distance(info.normal, -Vector3.UnitZ) < 1e-3f);
        Assert.Same(info.collider.transform, info.transform);
        Assert.Equal(expected == "enemy", info.rigidbody is not null);
    }

    [Fact]
    public void Triggers_count_by_default_and_rays_ignore_shapes_they_start_in()
    {
        using var host = new TestHost();
        Scene(host);
        Assert.True(Physics.queriesHitTriggers);
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 1000f, Physics.AllLayers);
        // The comparison is ordered, so the hits must come back nearest first.
        Assert.Equal(new[] { "trigger", "enemy", "wall" }, all.Select(h => h.collider!.name).ToArray());

        // The origin is the enemy's centre, so the enemy is skipped and the wall is the first hit.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var inside, 100f));
        Assert.Equal("wall", inside.collider!.name);

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var down));
        Assert.Equal("floor", down.collider!.name);
        Assert.True(Vector3.Distance(down.normal, Vector3.UnitY) < 1e-4f);
        // From y = 10 down to the floor's top at y = -5 is 15.
        Assert.Equal(15f, down.distance, 3);
        // A zero direction counts as a miss.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders()
    {
        using var host = new TestHost();
        Scene(host);
        // The sphere covers z from 1.8 to 4.6, which reaches the trigger (1.5 to 2.5) and just
        // touches into the enemy (4.5 to 5.5). Sorting by name keeps the result order out of the
        // test.
        var names = Physics.OverlapSphere(new Vector3(0, 0, 3.2f), 1.4f).Select(c => c.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "enemy", "trigger" }, names);
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 3.2f), 1.4f, 1 << 3));
    }

    [Fact]
    public void A_collider_made_this_frame_is_hit_before_the_next_step()
    {
        using var host = new TestHost();
        Scene(host);
        // Its near face at z = 0.75 is ahead of the trigger's at 1.5. No step runs in between, so
        // the query itself has to see the new collider.
        Build.Box("new", new Vector3(0, 0, 1), new Vector3(0.5f, 0.5f, 0.5f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("new", hit.collider!.name);
    }
}
