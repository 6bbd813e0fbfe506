/*
 * Checks how a PathFollower moves along paths made by PathBuilder, and how a PlayerAim turns
 * towards targets in a block. The follower tests build the scene in Load, subscribe to the
 * follower's events, call StartFollow and then step the host, so events raised inside StartFollow
 * are caught too. The expected positions rest on a frame of 1/60 s: the distance per frame is the
 * speed divided by 60, and a follower moves on by no more than one path point in a frame.
 */
using Tobrin.PathCreator;
using Path = Tobrin.PathCreator.Path;

namespace Game.Tests.Paths;

public class PathFollowerTests
{
    /// <summary>
    /// The path's points are created before the follower that uses them, inside the scene callback.
    /// The stored flag selects which of the two creation calls supplies them.
    /// </summary>
    static PathFollower Load(TestHost host, Func<Path> build, float speed = 10f, bool stored = true)
    {
        PathFollower f = null!;
        host.LoadScene("follow", _ =>
        {
            var path = build();
            if (stored) path.CreateStoredPath();
            else path.CreatePath();
            f = PathBuilder.Follower(path, speed);
        });
        return f;
    }

    [Fact]
    public void Stops_one_step_past_the_point_before_a_trigger_node_and_resumes_to_it()
    {
        using var host = new TestHost();
        var f = Load(host, () => PathBuilder.Straight(NodePlan.At(0), NodePlan.At(10) with { Trigger = 3 }, NodePlan.At(20)));
        var triggers = new List<int>();
        f.onTriggerReached += triggers.Add;
        f.StartFollow();
        Assert.True(f.Follow);

        Assert.True(host.StepUntil(() => !f.Follow));
        Assert.Equal(new[] { 3 }, triggers);
        Assert.Same(f.path!.Nodes[1], f.ActiveNode);
        // The point before the trigger node is at z = 9, and one frame at speed 10 adds 10 / 60 =
        // 0.1667, so the follower halts at 9.1667 and not on the node at 10.
        Assert.Equal(9f + 10f / 60f, f.transform.position.Z, 4);
        host.Step(30);
        Assert.Equal(9f + 10f / 60f, f.transform.position.Z, 4);

        f.Follow = true;
        // Six frames of 0.1667 add one unit, which takes the follower from 9.1667 to about 10.17,
        // just past the node. The trigger list must not grow on the way.
        host.Step(6);
        Assert.True(f.transform.position.Z > 10f);
        Assert.Equal(new[] { 3 }, triggers);
    }

    [Fact]
    public void A_first_node_trigger_is_reported_at_the_start_and_the_follower_stays()
    {
        using var host = new TestHost();
        var f = Load(host, () => PathBuilder.Straight(NodePlan.At(0) with { Trigger = 0 }, NodePlan.At(10)));
        var triggers = new List<int>();
        f.onTriggerReached += triggers.Add;
        // The follower starts off the path, so ending at zero shows that it was placed on the
        // first node although it never got to follow.
        f.transform.position = new Vector3(5, 5, 5);

        f.StartFollow();
        // No frame has been stepped yet, so the trigger must be reported from within StartFollow
        // itself.
        Assert.Equal(new[] { 0 }, triggers);
        Assert.False(f.Follow);
        host.Step(20);
        Assert.Equal(Vector3.Zero, f.transform.position);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void End_is_reported_two_frames_after_the_last_point_once_or_once_per_lap(bool loop, int ends)
    {
        using var host = new TestHost();
        // A hundred points, and a speed that covers a point spacing within one frame.
        var f = Load(host, () => PathBuilder.Line(100, NodePlan.At(0), NodePlan.At(10)), speed: 1000f);
        f.loop = loop;
        var endFrames = new List<int>();
        int frame = 0, arrived = -1;
        // The handler captures the loop variable, so each entry is the number of the frame being
        // stepped when the event fired.
        f.onEndReached += () => endFrames.Add(frame);
        var last = f.path!.Positions[^1];
        f.StartFollow();
        // At one point per frame a lap of a hundred points takes 100 frames. Ends then fall near
        // frames 101, 201 and 301, so 350 frames hold three laps but not a fourth.
        for (frame = 1; frame <= 350; frame++)
        {
            host.Step();
            if (arrived < 0 && f.transform.position == last)
            {
                arrived = frame;
                // The value is the last point's index over the number of points, 99 / 100, which
                // is why RelativePosition stays below 1 at the end of the path.
                Assert.Equal(0.99f, f.RelativePosition, 5);
            }
        }

        Assert.Equal(ends, endFrames.Count);
        Assert.Equal(arrived + 2, endFrames[0]);
        // Without looping there is a single entry and this loop has nothing to compare.
        for (int i = 1; i < endFrames.Count; i++) Assert.Equal(100, endFrames[i] - endFrames[i - 1]);
        Assert.True(f.RelativePosition < 1f);
        Assert.Equal(loop, f.Follow);
    }

    /// <summary>
    /// Sixty frames make one second: 6 x 1 = 6 and 6 x 0.5 = 3. Both stay short of the node at 10,
    /// so the first node's multiplier applies for the whole run. PathBuilder sets overrideSpeed
    /// only for a multiplier other than 1, so the first case runs without an override.
    /// </summary>
    [Theory]
    [InlineData(1f, 6f)]
    [InlineData(0.5f, 3f)]
    public void A_speed_override_scales_the_speed_on_its_node_interval(float multiplier, float zAfterOneSecond)
    {
        using var host = new TestHost();
        var f = Load(host, () => PathBuilder.Straight(NodePlan.At(0) with { Speed = multiplier }, NodePlan.At(10), NodePlan.At(20)), speed: 6f);
        f.StartFollow();
        host.Step(60);
        Assert.Equal(zAfterOneSecond, f.transform.position.Z, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Approaching_block_is_announced_on_entering_the_last_node_of_each_block(bool stored)
    {
        using var host = new TestHost();
        var f = Load(host, () => PathBuilder.Build(10,
            new[] { NodePlan.At(0), NodePlan.At(10), NodePlan.At(20) },
            new[] { NodePlan.At(30), NodePlan.At(40), NodePlan.At(50) },
            new[] { NodePlan.At(60), NodePlan.At(70), NodePlan.At(80) }), speed: 600f, stored: stored);
        var path = f.path!;
        var blocks = path.GetComponentsInChildren<Block>();
        // HasBlock tells the two ways of building apart: it is false for a stored path. The
        // announcements must be the same for both.
        Assert.Equal(!stored, path.HasBlock);
        var seen = new List<(string Block, string Active)>();
        // ActiveNode is read while the event is being raised, so the expected pairs also fix the
        // order: the active node changes first, then the block is announced.
        f.onApproachingBlock += b => seen.Add((b!.name, f.ActiveNode!.name));
        f.StartFollow();
        host.StepUntil(() => !f.Follow, 200);

        // The first node change announces the block of the node after it: the first block itself.
        Assert.Equal(new[]
        {
            (blocks[0].name, "Node 0.1"), (blocks[1].name, "Node 0.2"), (blocks[2].name, "Node 1.2"),
        }, seen);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(0.5f, false)]
    public void Aim_turns_to_a_target_ahead_and_back_to_neutral_when_it_is_too_close(float ahead, bool turned)
    {
        using var host = new TestHost();
        PlayerAim aim = null!;
        Block block = null!;
        host.LoadScene("aim", _ =>
        {
            // The path's points are never created, because the follower is not started; the aim
            // only needs the block and its target.
            var path = PathBuilder.Straight(NodePlan.At(0), NodePlan.At(10));
            block = path.GetComponentInChildren<Block>()!;
            var target = new GameObject("Target", block.transform).AddComponent<Target>();
            // With the target 5 ahead, the direction (3, 0, 5) has a normalized x of 3 / 5.83 =
            // 0.51, so the 0.4 asked for below leaves room for a turn that is not quite finished.
            target.transform.position = new Vector3(3, 0, ahead);
            var f = PathBuilder.Follower(path);
            aim = new GameObject("Aim", f.transform).AddComponent<PlayerAim>();
            // Starting 40 degrees off means that both outcomes need a real turn; an aim that did
            // nothing would fail the neutral case as well.
            aim.transform.localRotation = Mathx.Euler(0, -40, 0);
        });
        host.Step();
        aim.OnApproachingBlock(block);
        // This holds for the near target too, so being too close changes where the aim points but
        // does not drop the target.
        Assert.True(aim.HasTarget);
        host.Step(120);

        var facing = aim.transform.forward;
        if (turned) Assert.True(facing.X > 0.4f, $"facing {facing}");
        else Assert.True(Mathx.Angle(aim.transform.localRotation, Quaternion.Identity) < 0.5f);
        aim.OnApproachingBlock(null);
        Assert.False(aim.HasTarget);
    }
}
