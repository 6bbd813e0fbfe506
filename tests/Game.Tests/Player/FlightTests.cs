/*
 * Throws single discs in a DiscWorld and checks their flight, their bounces and what they do to
 * the colliders they meet. Surfaces tagged as floor reflect a disc, another solid surface makes it
 * fall, and trigger colliders act according to the component or tag they carry. The tests place a
 * free disc with Disc, throw it with Shoot, and step frames until a recorded signal or the
 * rigidbody's state shows the result.
 */
using Engine.Physics;
using Kavari;

namespace Game.Tests.Player;

public class FlightTests
{
    static Rigidbody Body(Weapon w) => w.GetComponent<Rigidbody>()!;

    [Fact]
    public void A_disc_thrown_at_a_floor_at_45_degrees_leaves_at_45_degrees_with_its_speed_and_swaps_colliders_for_a_second()
    {
        using var w = new DiscWorld();
        var disc = w.Disc(new Vector3(0, 2f, 2f));
        // Normalized this is (0, -0.707, 0.707). A level floor flips only the y part, hence +0.707
        // for both y and z after the bounce.
        var down = Mathx.Normalize(new Vector3(0, -1f, 1f));
        disc.Shoot(down, 20f);
        Assert.True(w.Host.StepUntil(() => w.Bounces.Count == 1, 60));

        var d = disc.Direction;
        Assert.Equal(0.7071f, d.Y, 2);
        Assert.Equal(0.7071f, d.Z, 2);
        Assert.Equal(0f, d.X, 3);
        Assert.Equal(1, disc.BounceCount);
        Assert.False(Body(disc).useGravity);
        Assert.Equal(20f, Body(disc).velocity.Length(), 1);
        Assert.Same(disc, w.Bounces[0].Weapon);
        // The bounce switches the normal collider on in place of the long-tail one. The 1.05 s
        // step below goes just past the second after which they swap back.
        Assert.True(disc.normalCollider!.gameObject.activeSelf);
        Assert.False(disc.longTailCollider!.gameObject.activeSelf);

        w.Host.StepSeconds(1.05f);
        Assert.True(disc.longTailCollider.gameObject.activeSelf);
        Assert.False(disc.normalCollider.gameObject.activeSelf);
    }

    [Fact]
    public void A_wall_that_is_not_a_floor_drops_the_disc_and_it_never_bounces_again()
    {
        // The box keeps the default tag, so the disc does not treat it as a floor. Gravity coming
        // on is the sign that the disc has been dropped.
        using var w = new DiscWorld(() => DiscWorld.Box("Wall", new Vector3(0, 2f, 6f), new Vector3(6f, 4f, 0.5f)));
        var disc = w.Disc(new Vector3(0, 1.5f, 2f));
        disc.Shoot(Vector3.UnitZ, 20f);
        Assert.True(w.Host.StepUntil(() => Body(disc).useGravity, 60));
        w.Host.StepSeconds(1.2f); // it falls onto the floor
        Assert.True(disc.IsAlive());
        Assert.True(disc.transform.position.Y < 0.8f);
        // The disc comes down on a surface that carries the floor tag, so the lack of bounces
        // shows that the wall hit ended bouncing for good.
        Assert.Empty(w.Bounces);
        Assert.Equal(0, disc.BounceCount);
    }

    [Fact]
    public void A_disc_bouncing_between_floor_and_ceiling_ends_survive_time_after_its_throw()
    {
        // The ceiling's underside is at 2.5 - 0.5 = 2 and the floor's top at 0, which leaves a
        // channel two units high. Both reach to z = 50, far beyond the 20 or so units the disc
        // covers in two seconds.
        using var w = new DiscWorld(() => DiscWorld.Box("Ceiling", new Vector3(0, 2.5f, 20f), new Vector3(30f, 1f, 60f), Weapon.FloorTag));
        var disc = w.Disc(new Vector3(0, 1f, 0f));
        float thrown = w.Now;
        disc.Shoot(Mathx.Normalize(new Vector3(0, -1f, 0.6f)), 20f);
        Assert.True(w.Host.StepUntil(() => !disc.IsAlive(), 200));
        // The lifetime counts from the throw and bounces do not extend it. The slack is about one
        // frame early and three frames late.
        Assert.InRange(w.Now - thrown, 2f - 0.02f, 2f + 0.05f);
        Assert.True(w.Bounces.Count >= 3, $"only {w.Bounces.Count} bounces");
    }

    public enum Hit { Enemy, Victim, Obstacle, Gate }

    /// <summary>
    /// The flag tells a thrown disc from a held one. An enemy reacts to both, an obstacle only to a
    /// thrown disc.
    /// </summary>
    public static TheoryData<Hit, bool> TriggerCases => new()
    {
        { Hit.Enemy, true }, { Hit.Enemy, false }, { Hit.Victim, true }, { Hit.Obstacle, true }, { Hit.Obstacle, false }, { Hit.Gate, true },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void A_trigger_the_disc_enters_gets_what_its_kind_asks_for(Hit kind, bool released)
    {
        // The touched collider sits on a child above the disc's line: the slice direction then has no y and is shorter than one.
        var at = new Vector3(0, 2f, 5f);
        EnemySlice slice = null!;
        EnemyStats stats = null!;
        EnemyShootable shootable = null!;
        DiscMultiplier gate = null!;
        using var w = new DiscWorld(() =>
        {
            var root = new GameObject(kind.ToString());
            var part = new GameObject("Part", root.transform);
            part.transform.position = at;
            var box = part.AddComponent<BoxCollider>();
            box.size = new Vector3(2f, 3f, 0.5f);
            box.isTrigger = true;
            switch (kind)
            {
                case Hit.Enemy:
                    stats = root.AddComponent<EnemyStats>();
                    slice = root.AddComponent<EnemySlice>();
                    root.AddComponent<Enemy>();
                    // The perfect trigger is the very box that the disc enters, so this hit must
                    // count as a perfect slice and switch the box off.
                    stats.perfectTrigger = box;
                    break;
                case Hit.Victim:
                    slice = root.AddComponent<EnemySlice>();
                    root.AddComponent<Victim>().enemySlice = slice;
                    break;
                case Hit.Obstacle:
                    part.tag = Weapon.ObstacleTag;
                    shootable = part.AddComponent<EnemyShootable>();
                    break;
                case Hit.Gate:
                    part.tag = Weapon.CollectibleTag;
                    gate = part.AddComponent<DiscMultiplier>();
                    gate.multiplier = 2;
                    break;
            }
        });
        var disc = w.Disc(new Vector3(0, 1f, 0f));
        if (released) disc.Shoot(Vector3.UnitZ, 20f);
        else disc.transform.position = new Vector3(0, 1f, 4.8f); // a held disc that ends up inside
        // Half a second at speed 20 is 10 units, enough to carry a thrown disc through the box at
        // z = 5.
        w.Host.Step(30);

        switch (kind)
        {
            case Hit.Enemy:
            case Hit.Victim:
                // The slice position is that of the touched part, not of the disc, which flies one
                // unit lower.
                Assert.Equal(at, slice.SlicePosition);
                Assert.Equal(0f, slice.SliceDirection.Y);
                Assert.InRange(slice.SliceDirection.Length(), 0.1f, 0.99f);
                if (kind == Hit.Enemy)
                {
                    Assert.Same(disc, stats.KilledBy);
                    Assert.True(stats.PerfectSliced);
                    Assert.False(stats.perfectTrigger!.enabled);
                }
                break;
            case Hit.Obstacle:
                Assert.Equal(released, shootable.IsDeactivated);
                break;
            case Hit.Gate:
                Assert.False(gate.IsAlive());
                Assert.Single(w.Multiplies);
                // A multiplier of 2 counts the passing disc, so only one extra disc appears.
                Assert.Equal(2, DiscWorld.LiveDiscs().Length);
                break;
        }
    }
}
