/*
 * Plays combat inside shipped levels rather than in a built test scene, so level data, signals,
 * physics and slicing are checked together. Each test loads a level through LevelFixture,
 * subscribes its recorders, steps two frames to let the scene settle, and then provokes one event
 * directly: a disc thrown along a chosen line, a group woken by its trigger signal, or a cut
 * through a shielded enemy. The outcome is read from the recorded signals and from the state of
 * the objects left in the scene.
 */
using Kavari;
using Kavari.Scenes;
using Kavari.Scenes.Levels;
using Tobrin;

namespace Game.Tests.enemies;

public class CombatInPlayTests
{
    [Fact]
    public void One_throw_through_two_enemies_in_line_in_a_shipped_level_kills_both_as_a_combo()
    {
        using var level = new LevelFixture();
        var data = LevelFile.Load(1)!;
        level.Host.LoadScene("1", _ => LevelScene.Build(data, 1));
        var hits = level.Record<WeaponHitSignal>();
        var kills = level.Record<EnemySlicedSignal>();
        var perfects = level.Record<EnemySlicedPerfectSignal>();
        var popups = level.Record<GamePopupSignal>();
        level.Host.Step(2);

        // The first group stands still until its stop is reached: throw along the line through two of them.
        var group = EngineObject.FindObjectsOfType<EnemiesTrigger>().Single(g => g.Trigger == data.groups[0].trigger);
        var a = group.Enemies[0].transform.position;
        var b = group.Enemies[1].transform.position;
        var dir = Vector3.Normalize(b - a);
        var enemies = group.Enemies.Take(2).ToList();
        var shooter = EngineObject.FindObjectOfType<WeaponShooter>()!;
        // The disc starts three units before the first enemy on the line through both, raised 1.1,
        // so one straight flight meets the first and then the second.
        var disc = EngineObject.Instantiate(shooter.WeaponTemplate!, a - dir * 3f + new Vector3(0, 1.1f, 0), Quaternion.Identity);
        disc.Init(0f);
        disc.transform.LookAt(disc.transform.position + dir);
        level.Host.Step();
        // Read just before the throw, so the difference at the end holds the points of this throw
        // alone.
        int scoreBefore = level.Storage.CurrentScore;
        disc.Shoot(dir, data.gameConfig.discSpeed);
        level.Host.StepSeconds(1f);

        Assert.Equal(new[] { 1, 2 }, hits.Select(h => h.Combo));
        Assert.All(hits, h => Assert.Same(disc, h.Weapon));
        Assert.Equal(2, kills.Count);
        Assert.All(enemies, e => Assert.True(e.IsDead));
        Assert.Contains(popups, p => p.Message == "Combo x2");
        // No bounces at all means the disc went through both bodies instead of being turned by
        // one.
        Assert.Equal(0, hits.Sum(h => h.BounceCount));
        // The combo is paid once: for the second kill only.
        var cfg = data.gameConfig;
        // For example, two kills of which one is perfect must pay two normal scores, one combo
        // score and one perfect score. Paying the combo for the first kill as well would make the
        // sum too high.
        Assert.Equal(2 * cfg.normalKillScore + cfg.comboKillScore + perfects.Count * cfg.perfectKillScore, level.Storage.CurrentScore - scoreBefore);

        // The lower halves the disc passed through still stand on the road (the upper ones may fly off its edge).
        level.Host.StepSeconds(3f);
        var parts = enemies.SelectMany(e => e.GetComponentsInChildren<EnemySlicerFast>().Where(s => !s.enabled))
            .SelectMany(s => s.GetComponentsInChildren<Engine.Physics.Rigidbody>()).ToList();
        // Assert.All passes on an empty list, so without this line a filter that finds no parts
        // would hide a failure.
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.True(p.position.Y > -0.3f, $"{p.name} fell to {p.position}"));
    }

    [Fact]
    public void In_a_shipped_level_a_shot_fired_before_its_shooter_is_gone_still_knocks_the_hostage_over()
    {
        using var level = new LevelFixture();
        var data = LevelFile.Load(2)!;
        level.Host.LoadScene("2", _ => LevelScene.Build(data, 2));
        var hits = level.Record<PlayerGetsHitSignal>();
        level.Host.Step(2);
        var shooter = EngineObject.FindObjectsOfType<EnemyShooter>().Single(s => s.shootTarget == ShootTarget.Victim);
        var victim = shooter.victimTarget!;
        var group = shooter.GetComponentInParent<EnemiesTrigger>()!;
        // The level reloads soon after a fail: look at the hostage as the fail is told.
        var seen = new List<(Reaction Face, bool AnyKinematic, float Up)>();
        level.Bus.Subscribe<LevelFailSignal>(_ =>
        {
            var bodies = victim.GetComponentsInChildren<Engine.Physics.Rigidbody>();
            seen.Add((victim.VictimCharacter!.EnemyReactionFace!.Reaction, bodies.Any(b => b.isKinematic), bodies.Max(b => b.velocity.Y)));
        });

        // Firing the group's trigger by hand wakes it without moving the player along the road to
        // its stop.
        level.Bus.Fire(new SplineTriggerSignal { Trigger = group.Trigger });
        // The shooter may be destroyed only once a shot is active; earlier there would be nothing
        // in the air to test.
        Assert.True(level.Host.StepUntil(() => EngineObject.FindObjectsOfType<EnemyShootable>().Any(p => p.IsActive), 600));
        EngineObject.Destroy(shooter.gameObject);
        Assert.True(level.Host.StepUntil(() => seen.Count > 0, 600));

        Assert.Empty(hits);
        // A hostage that is shot tells the fail twice. The first snapshot is examined because it
        // shows the body as the blow lands, already loose and with its upward push.
        Assert.Equal(2, seen.Count);
        var (face, anyKinematic, up) = seen[0];
        Assert.Equal(Reaction.Hit, face);
        Assert.False(anyKinematic);
        Assert.True(up > 3f, $"upper body pushed up at {up}");
    }

    [Fact]
    public void In_a_shipped_level_a_shield_follows_its_hand_until_its_enemy_is_cut_and_then_stops_taking_discs()
    {
        using var level = new LevelFixture();
        var data = LevelFile.Load(3)!;
        level.Host.LoadScene("3", _ => LevelScene.Build(data, 3));
        var shieldHits = level.Record<HitShieldSignal>();
        level.Host.Step(2);
        var shield = EngineObject.FindObjectsOfType<ShieldControl>().Single();
        var collider = shield.shieldCollider!;
        var enemy = shield.GetComponentInParent<Enemy>()!;
        Assert.Same(shield, collider.Control);
        Assert.True(Vector3.Distance(shield.transform.position, collider.transform.parent!.position) < 0.05f);

        var slicer = enemy.GetComponentInChildren<EnemySlicerFast>()!;
        // The cut is level, 0.9 above the enemy's root. Slice returning true does not mean the
        // halves exist yet, so the loop below has to finish the job.
        Assert.True(slicer.Slice(new Engine.Maths.Plane(Vector3.UnitY, enemy.transform.position + new Vector3(0, 0.9f, 0))));
        var kit = level.Host.Runtime.GetSystem<Engine.Slicing.SliceSystem>();
        // Waiting lets the workers finish and the following step hands their result over. The cap
        // of 20 rounds keeps a stuck cut from hanging the test.
        for (int i = 0; i < 20 && kit.InFlight > 0; i++) { kit.WaitForWorkers(); level.Host.Step(); }
        level.Host.Step(2);

        Assert.True(enemy.IsDead);
        // The copy in the other half neither takes the collider over nor moves it.
        Assert.Equal(2, enemy.GetComponentsInChildren<ShieldControl>().Length);
        Assert.Same(shield, collider.Control);
        Assert.False(collider.gameObject.activeSelf);

        // A disc thrown where the shield stood goes on through the corpse.
        var at = collider.transform.position;
        // Starting three units back in Z and flying toward positive Z sends the disc straight
        // through the spot where the collider was switched off.
        var disc = EngineObject.Instantiate(EngineObject.FindObjectOfType<WeaponShooter>()!.WeaponTemplate!, at - new Vector3(0, 0, 3f), Quaternion.Identity);
        disc.Init(0f);
        level.Host.Step();
        disc.Shoot(Vector3.UnitZ, data.gameConfig.discSpeed);
        level.Host.StepSeconds(0.5f);
        Assert.Empty(shieldHits);
        Assert.Equal(0, disc.BounceCount);
        // Gravity still off shows that the disc was not turned into a falling body on its way
        // through.
        Assert.False(disc.GetComponent<Engine.Physics.Rigidbody>()!.useGravity);
    }
}
