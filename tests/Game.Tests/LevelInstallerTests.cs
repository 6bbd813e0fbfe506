/*
 * Checks that LevelInstaller binds the level's config and declares the game signals for as long as
 * the level scene lives. The test loads a level through LevelFixture, fires the signals on the
 * project-wide bus, then loads another scene and sees the declaration disappear while the bus
 * itself remains.
 */
using Engine.Injection;
using Kavari;

namespace Game.Tests;

public class LevelInstallerTests
{
    /// <summary>
    /// Signals the level installer has to declare. Firing one that is undeclared is expected to
    /// show up in the host log, which the test requires to stay empty.
    /// </summary>
    static readonly Type[] GameSignals =
    {
        typeof(SplineTriggerSignal), typeof(EnemiesTriggerCompleteSignal), typeof(EnemySlicedSignal), typeof(ShootableSlicedSignal),
        typeof(EnemySlicedPerfectSignal), typeof(WeaponShootSignal), typeof(WeaponHitSignal), typeof(WeaponBounceSignal),
        typeof(PlayerGetsHitSignal), typeof(HitShieldSignal), typeof(MultiplySignal),
    };

    /// <summary>
    /// Receives its fields by injection when its scene is loaded, which shows that scene objects
    /// get the very config instance given to the installer.
    /// </summary>
    public class Probe : Behaviour
    {
        [Inject] public GameConfig Config = null!;
        [Inject] public SignalBus Bus = null!;
    }

    [Fact]
    public void Level_declares_the_game_signals_silently_for_the_life_of_its_scene_and_serves_its_config()
    {
        using var level = new LevelFixture();
        var config = ScriptableObject.CreateInstance<GameConfig>();
        Probe probe = null!;
        level.Load("level", () => probe = new GameObject("probe").AddComponent<Probe>(), config);
        Assert.Same(config, probe.Config);

        // The signal types are known only at run time, so the generic one-argument Fire is found
        // by reflection and closed over each type. Single throws if another one-argument overload
        // is added.
        var fire = typeof(SignalBus).GetMethods().Single(m => m.Name == "Fire" && m.GetParameters().Length == 1);
        foreach (var t in GameSignals) fire.MakeGenericMethod(t).Invoke(level.Bus, new[] { Activator.CreateInstance(t) });
        Assert.Empty(level.Host.Logs);

        // A second firing in one frame reaches the handler again with its own payload.
        var seen = level.Record<MultiplySignal>();
        level.Bus.Fire(new MultiplySignal { Position = Vector3.One });
        level.Bus.Fire(new MultiplySignal { Position = Vector3.UnitZ });
        Assert.Equal(new[] { Vector3.One, Vector3.UnitZ }, seen.Select(s => s.Position));

        // Replacing the scene ends the level's context, and its signal declarations must go with
        // it.
        level.Host.LoadScene("next", _ => { });
        Assert.False(level.Bus.IsSignalDeclared<MultiplySignal>());
    }
}
