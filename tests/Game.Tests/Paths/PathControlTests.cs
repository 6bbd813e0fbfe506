/*
 * Drives a PathFollower and a PlayerPathControl along a straight path and checks how the
 * follower's Follow flag answers to signals on the level's bus. Each test creates a LevelFixture,
 * builds the scene through Player, and only then records signals and steps frames. A run goes from
 * LevelStartSignal to a SplineTriggerSignal at a trigger node, waits there for the
 * EnemiesTriggerCompleteSignal with the same number, and finishes with LevelCompleteSignal.
 */
using Kavari;
using Tobrin;
using Tobrin.PathCreator;

namespace Game.Tests.Paths;

public class PathControlTests
{
    static (PathFollower Follower, PlayerPathControl Control) Player(LevelFixture level, bool stopOnTrigger = true)
    {
        PathFollower f = null!;
        PlayerPathControl c = null!;
        level.Load("level", () =>
        {
            // Only the two middle nodes are triggers. Points lie one unit apart and a frame lasts
            // 1/60 s, so speed 60 covers about one point per frame.
            var path = PathBuilder.Straight(NodePlan.At(0), NodePlan.At(10) with { Trigger = 1 }, NodePlan.At(20) with { Trigger = 2 }, NodePlan.At(30));
            path.CreateStoredPath();
            f = PathBuilder.Follower(path, speed: 60f);
            c = f.gameObject.AddComponent<PlayerPathControl>();
            c.PathFollower = f;
            c.stopOnTrigger = stopOnTrigger;
        });
        return (f, c);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_character_waits_at_each_trigger_for_its_group_and_completes_the_level_once(bool toggle)
    {
        using var level = new LevelFixture();
        var (f, control) = Player(level);
        var crossed = level.Record<SplineTriggerSignal>();
        var complete = level.Record<LevelCompleteSignal>();
        var progress = level.Record<ProgressUpdateSignal>();
        // The counts below must come out the same after a disable and enable, so a listener lost
        // or added twice by the toggle would show up in them.
        if (toggle)
        {
            control.enabled = false;
            control.enabled = true;
        }
        level.Host.Step(3);
        Assert.All(progress, p => Assert.Equal(0f, p.Progress));

        level.Bus.Fire(new LevelStartSignal());
        // The repeated start must change nothing: crossed still ends with two entries and complete
        // with one.
        level.Bus.Fire(new LevelStartSignal());
        Assert.True(level.Host.StepUntil(() => crossed.Count == 1));
        Assert.Equal(1, crossed[0].Trigger);
        level.Host.Step(10);
        Assert.False(f.Follow);

        // Another group's completion leaves the character waiting; its own lets it go on.
        level.Bus.Fire(new EnemiesTriggerCompleteSignal { Trigger = 2 });
        level.Host.Step(10);
        Assert.False(f.Follow);
        level.Bus.Fire(new EnemiesTriggerCompleteSignal { Trigger = 1 });
        Assert.True(f.Follow);
        Assert.True(level.Host.StepUntil(() => crossed.Count == 2));
        Assert.Equal(2, crossed[1].Trigger);
        level.Bus.Fire(new EnemiesTriggerCompleteSignal { Trigger = 2 });
        Assert.True(level.Host.StepUntil(() => complete.Count > 0));

        // A late second completion of the same group does not complete the level again.
        level.Bus.Fire(new EnemiesTriggerCompleteSignal { Trigger = 2 });
        level.Host.Step(10);
        Assert.Single(complete);
        Assert.Equal(2, crossed.Count);
        // The last reported progress stays below 1 even though the level is complete.
        Assert.InRange(progress[^1].Progress, 0.96f, 0.999f);
    }

    [Fact]
    public void Without_stop_on_trigger_the_groups_still_wake_and_the_character_walks_on()
    {
        using var level = new LevelFixture();
        var (f, _) = Player(level, stopOnTrigger: false);
        var crossed = level.Record<SplineTriggerSignal>();
        var complete = level.Record<LevelCompleteSignal>();
        level.Host.Step();
        level.Bus.Fire(new LevelStartSignal());

        // Thirty units at about one unit per frame fit well within the limit of 200 frames, and
        // nobody completes a group here.
        Assert.True(level.Host.StepUntil(() => complete.Count > 0, 200));
        Assert.Equal(new[] { 1, 2 }, crossed.Select(s => s.Trigger));
    }

    [Fact]
    public void A_completion_before_the_level_start_does_not_move_the_character()
    {
        using var level = new LevelFixture();
        var (f, _) = Player(level);
        level.Host.Step();
        // PathBuilder gives nodes without a trigger the index Math.Max(0, -1) = 0, so this signal
        // carries the number that the plain nodes hold.
        level.Bus.Fire(new EnemiesTriggerCompleteSignal { Trigger = 0 });
        level.Host.Step(5);
        Assert.False(f.Follow);
        Assert.Null(f.ActiveNode);
    }
}
