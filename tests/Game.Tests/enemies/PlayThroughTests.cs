/*
 * Lets the autoplay bot play shipped levels from start to finish and demands a win at several
 * frame rates. The fixture's step is one frame of the given rate, the bot takes over the input
 * source, and the level runs until a complete or fail signal arrives or the time budget is spent.
 * The recorded signals and the stored progress are then compared with the level file.
 */
using Kavari;
using Kavari.Autoplay;
using Kavari.Scenes;
using Kavari.Scenes.Levels;
using Tobrin;

namespace Game.Tests.enemies;

public class PlayThroughTests
{
    // The game must play the same at 30, 60 and 144 frames a second: the bot wins the same levels at each.
    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 60)]
    [InlineData(3, 60)]
    // Doors, shields and a threatened hostage; and the last level, with everything at once.
    [InlineData(12, 60)]
    [InlineData(20, 60)]
    [InlineData(1, 30)]
    [InlineData(12, 30)]
    [InlineData(20, 30)]
    [InlineData(1, 144)]
    [InlineData(12, 144)]
    [InlineData(20, 144)]
    public void Autoplay_clears_every_group_and_completes_the_level_within_its_game_time_budget(int levelNumber, int framesPerSecond)
    {
        using var level = new LevelFixture(1f / framesPerSecond);
        var bot = new AutoplayBot(level.Host.Runtime.InputSource);
        level.Host.Runtime.InputSource = bot;
        var complete = level.Record<LevelCompleteSignal>();
        var fail = level.Record<LevelFailSignal>();
        level.Host.LoadScene(levelNumber.ToString(), _ => LevelScene.Build(LevelFile.Load(levelNumber)!, levelNumber));
        var groups = level.Record<EnemiesTriggerCompleteSignal>();
        var kills = level.Record<EnemySlicedSignal>();
        var hits = level.Record<PlayerGetsHitSignal>();

        // The budget is 120 seconds of game time at any rate, as one round is 30, 60 or 144
        // frames. The loop ends early on either outcome, and if neither comes, Assert.Single below
        // fails.
        for (int s = 0; s < 120 && complete.Count == 0 && fail.Count == 0; s++) level.Host.StepSeconds(1f);

        var data = LevelFile.Load(levelNumber)!;
        int total = data.groups.Sum(g => g.enemies.Count);
        // Checked first so that a loss reports where things stood instead of a bare mismatch in
        // the counts.
        Assert.True(fail.Count == 0, $"failed at {Time.time:0.0} s after {kills.Count} kills, groups {string.Join(",", groups.Select(g => g.Trigger))}; "
            + $"player at {EngineObject.FindObjectOfType<Kavari.Player>()!.transform.position}; live: "
            + string.Join("; ", EngineObject.FindObjectsOfType<Enemy>().Where(e => !e.IsDead).Select(e => $"{e.name} {e.transform.position} active {e.IsActive}"))
            + $"; player hits {hits.Count}; fails {fail.Count}; hostages " + string.Join("; ", EngineObject.FindObjectsOfType<Victim>().Select(v => $"{v.transform.position} cut {v.VictimCharacter?.GetComponent<EnemySlicerFast>()?.IsDead}"))
            + "; shots: " + string.Join("; ", EngineObject.FindObjectsOfType<EnemyShootable>().Select(p => $"{p.transform.position} {p.IsActive}")));
        Assert.Single(complete);
        Assert.Equal(total, kills.Count);
        // Sorting and Distinct make this a check that each group completed, whatever the order and
        // even if one told it twice.
        Assert.Equal(data.groups.Select(g => g.trigger).Order(), groups.Select(g => g.Trigger).Distinct().Order());
        Assert.Equal(total, level.Storage.CurrentEntity);
        Assert.True(level.Storage.CurrentScore >= total * 10);
        Assert.DoesNotContain(level.Host.Logs, l => l.Type == LogType.Error);
    }
}
