/*
 * Runs a SplineFollower over a two-point spline whose trigger group holds two triggers, with a
 * SplineTriggerControl on the route and a PlayerTriggerListener on the player. Crossing a trigger
 * fires a SplineTriggerSignal and clears follow, and the completion signal with the same number
 * sets it again. No level start signal is needed: the follower moves as soon as frames are
 * stepped.
 */
using Engine.Splines;
using Kavari;

namespace Game.Tests.Paths;

public class SplineSetupTests
{
    [Fact]
    public void Spline_triggers_stop_the_follower_until_their_group_is_done_and_disabling_drops_the_listeners()
    {
        using var level = new LevelFixture();
        SplinePath spline = null!;
        SplineFollower follower = null!;
        SplineTriggerControl control = null!;
        level.Load("spline", () =>
        {
            var route = new GameObject("Route");
            spline = route.AddComponent<SplinePath>();
            spline.points.AddRange(new[] { Vector3.Zero, new Vector3(0, 0, 20) });
            spline.triggerGroups.Add(new SplineTriggerGroup { triggers = { new SplineTrigger(0.25f), new SplineTrigger(0.5f) } });
            control = route.AddComponent<SplineTriggerControl>();
            var player = new GameObject("Player");
            follower = player.AddComponent<SplineFollower>();
            follower.spline = spline;
            follower.followSpeed = 10f;
            player.AddComponent<PlayerTriggerListener>();
        });
        var crossed = level.Record<SplineTriggerSignal>();

        Assert.True(level.Host.StepUntil(() => crossed.Count == 1));
        Assert.Equal(0, crossed[0].Trigger);
        Assert.False(follower.follow);
        // The follower waits at trigger 0, so a completion for 1 must not release it.
        level.Bus.Fire(new EnemiesTriggerCompleteSignal { Trigger = 1 });
        Assert.False(follower.follow);
        level.Bus.Fire(new EnemiesTriggerCompleteSignal { Trigger = 0 });
        Assert.True(follower.follow);
        Assert.True(level.Host.StepUntil(() => crossed.Count == 2));
        Assert.Equal(1, crossed[1].Trigger);

        // The triggers belong to the spline, which outlives the disabled control, so the control
        // has to take its listeners off them.
        control.enabled = false;
        Assert.All(spline.triggerGroups[0].triggers, t => Assert.Equal(0, t.onCross.ListenerCount));
    }
}
