/*
 * Runs shipped level 1 with the autoplay bot standing in as the input source, then checks after
 * twelve seconds that the level started, discs were thrown and no error was logged.
 */
using Kavari;
using Kavari.Autoplay;
using Kavari.Scenes;
using Kavari.Scenes.Levels;
using Tobrin;

namespace Game.Tests.Autoplay;

public class AutoplayTests
{
    [Fact]
    public void The_bot_starts_level_one_and_throws_at_what_lies_ahead_at_a_human_pace()
    {
        using var level = new LevelFixture();
        var bot = new AutoplayBot(level.Host.Runtime.InputSource);
        level.Host.Runtime.InputSource = bot;
        var starts = level.Record<LevelStartSignal>();
        level.Host.LoadScene("1", _ => LevelScene.Build(LevelFile.Load(1)!, 1));
        var shots = level.Record<WeaponShootSignal>();

        level.Host.StepSeconds(12f);
        Assert.NotEmpty(starts);
        // Six to twenty taps in twelve seconds is one tap every 0.6 to 2 seconds, which is the
        // range taken here as human pace.
        Assert.InRange(bot.Taps, 6, 20);
        Assert.True(shots.Count >= 5, $"{shots.Count} throws");
        bool cutOrMultiplied = EngineObject.FindObjectsOfType<ObjectSliced>().Any(p => p.IsDead)
                               || !EngineObject.FindObjectsOfType<DiscMultiplier>().Any();
        Assert.True(cutOrMultiplied, "nothing ahead was cut or passed");
        Assert.DoesNotContain(level.Host.Logs, l => l.Type == LogType.Error);
    }
}
