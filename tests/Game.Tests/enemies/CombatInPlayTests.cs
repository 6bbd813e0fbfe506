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
        var enemies = new List<Enemy>();
        var kills = level.Record<EnemySlicedSignal>();
        var perfects = level.Record<EnemySlicedPerfectSignal>();
        var popups = level.Record<GamePopupSignal>();
        level.Host.Step(2);

        // The first group stands still until its stop is reached: throw along the line through two of them.
        var group = EngineObject.FindObjectsOfType<EnemiesTrigger>().Single(g => g.Trigger == data.groups[0].trigger);
        var a = group.Enemies[0].transform.position;
        var b = group.Enemies[1].transform.position;
        var dir = Vector3.Normalize(b - a);
        enemies.AddRange(group.Enemies.Take(2));
        var shooter = EngineObject.FindObjectOfType<WeaponShooter>()!;
        var disc = EngineObject.Instantiate(shooter.WeaponTemplate!, a - dir * 3f + new Vector3(0, 1.1f, 0), Quaternion.Identity);
        disc.Init(0f);
        disc.transform.LookAt(disc.transform.position + dir);
        level.Host.Step();
        int scoreBefore = level.Storage.CurrentScore;
        disc.Shoot(dir, data.gameConfig.discSpeed);
        level.Host.StepSeconds(1f);

        Assert.Equal(new[] { 1, 2 }, hits.Select(h => h.Combo));
        Assert.All(hits, h => Assert.Same(disc, h.Weapon));
        Assert.Equal(2, kills.Count);
        Assert.Contains(popups, p => p.Message == "Combo x2");
        var cfg = data.gameConfig;
        Assert.Equal(0, hits.Sum(h => h.BounceCount));
        Assert.All(enemies, e => Assert.True(e.IsDead));
        // The combo is paid once: for the second kill only.
        Assert.Equal(2 * cfg.normalKillScore + cfg.comboKillScore + perfects.Count * cfg.perfectKillScore, level.Storage.CurrentScore - scoreBefore);
    

        // The lower halves the disc passed through still stand on the road (the upper ones may fly off its edge).
        level.Host.StepSeconds(3f);
        var parts = enemies.SelectMany(e => e.GetComponentsInChildren<EnemySlicerFast>().Where(s => !s.enabled))
            .SelectMany(s => s.GetComponentsInChildren<Engine.Physics.Rigidbody>()).ToList();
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

        level.Bus.Fire(new SplineTriggerSignal { Trigger = group.Trigger });
        Assert.True(level.Host.StepUntil(() => EngineObject.FindObjectsOfType<EnemyShootable>().Any(p => p.IsActive), 600));
        EngineObject.Destroy(shooter.gameObject);
        Assert.True(level.Host.StepUntil(() => seen.Count > 0, 600));

        Assert.Empty(hits);
        Assert.Equal(2, seen.Count);
        var (face, anyKinematic, up) = seen[0];
        Assert.Equal(Reaction.Hit, face);
        Assert.False(anyKinematic);
        Assert.True(up > 3f, $"upper body pushed up at {up}");
    }
}
