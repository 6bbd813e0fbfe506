/*
 * Drives a PathFollower along small baked roads and checks where it stands, when it stops and
 * which events it raises. Load builds and bakes the road inside a scene load and only then makes
 * the follower; the tests subscribe to the events before StartFollow, since a trigger on the first
 * node is reported during that call. Time advances just through the host's steps, so expected
 * positions are speed times frame time. The last test turns PlayerAim towards a target in a block
 * handed to it directly.
 */
using Tobrin.PathCreator;
using Path = Tobrin.PathCreator.Path;

namespace Game.Tests.Paths;

public class PathFollowerTests
{
    /// <summary>
    /// Bakes through CreateStoredPath or CreatePath according to the flag; the resulting path
    /// differs in HasBlock, and the follower has to work with both.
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
        // Points are one unit apart, so the last one before the node at 10 is at 9. A frame at
        // speed 10 covers 10 / 60, about 0.167, which puts the stop at about 9.167.
        Assert.Equal(9f + 10f / 60f, f.transform.position.Z, 4);
        host.Step(30);
        Assert.Equal(9f + 10f / 60f, f.transform.position.Z, 4);

        // Setting Follow goes on from the stop without a new start. Six frames add one unit, 9.167
        // to 10.167, enough to pass the node without reporting its trigger again.
        f.Follow = true;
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
        // Put off the road on purpose, so the final check shows that the follower was moved to the
        // first point even though it does not set off.
        f.transform.position = new Vector3(5, 5, 5);

        f.StartFollow();
        Assert.Equal(new[] { 0 }, triggers);
        Assert.False(f.Follow);
        host.Step(20);
        Assert.Equal(Vector3.Zero, f.transform.position);
    }

    [Theory]
    [InlineData(1f / 30f, false)]
    [InlineData(1f / 60f, false)]
    [InlineData(1f / 144f, false)]
    [InlineData(1f / 30f, true)]
    [InlineData(1f / 144f, true)]
    public void The_walk_keeps_its_speed_at_any_frame_rate_and_the_end_comes_when_the_path_is_walked(float dt, bool loop)
    {
        using var host = new TestHost(dt);
        // Points 0.8 apart at 10 units a second: a frame's step is no whole fraction of the spacing at these rates.
        var f = Load(host, () => PathBuilder.Line(10, NodePlan.At(0), NodePlan.At(8), NodePlan.At(16)), speed: 10f);
        f.loop = loop;
        var ends = new List<float>();
        f.onEndReached += () => ends.Add(Time.time);
        f.StartFollow();
        float start = Time.time;

        host.StepSeconds(1f);
        // The tolerance of half a unit allows for the uneven frames; a follower that lost the rest
        // of a step at each point would fall behind by more at the low rates.
        Assert.Equal(10f, f.transform.position.Z, 0.5f);
        host.StepSeconds(3.5f);

        // The last baked point stands one spacing before the last node: 15.2 units, 1.52 s.
        Assert.Equal(loop ? 2 : 1, ends.Count);
        // The end may be noticed a frame or two late, so the allowance grows with the frame time.
        Assert.Equal(1.52f, ends[0] - start, 2.5f * dt + 0.001f);
        if (loop) Assert.Equal(1.52f, ends[1] - ends[0], 2.5f * dt + 0.001f);
        Assert.Equal(loop, f.Follow);
    }

    /// <summary>
    /// Sixty frames make one second at speed 6, so the follower covers 6 or 3 units and is still
    /// inside the first interval, where the override applies.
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
        Assert.Equal(!stored, path.HasBlock);
        var seen = new List<(string Block, string Active)>();
        // The active node is read while the event is raised, which pins down that it has already
        // changed by then.
        f.onApproachingBlock += b => seen.Add((b!.name, f.ActiveNode!.name));
        f.StartFollow();
        host.StepUntil(() => !f.Follow, 200);

        // The first node change announces the block of the node after it: the first block itself.
        Assert.Equal(new[]
        {
            (blocks[0].name, "Node 0.1"), (blocks[1].name, "Node 0.2"), (blocks[2].name, "Node 1.2"),
        }, seen);
    }

    /// <summary>
    /// The target is 3 to the side. At 5 ahead the full turn gives a facing x of 3 / 5.83, about
    /// 0.51, above the 0.4 asked for; at 0.5 ahead the aim must settle at its neutral rotation.
    /// </summary>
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
            var path = PathBuilder.Straight(NodePlan.At(0), NodePlan.At(10));
            block = path.GetComponentInChildren<Block>()!;
            var target = new GameObject("Target", block.transform).AddComponent<Target>();
            target.transform.position = new Vector3(3, 0, ahead);
            var f = PathBuilder.Follower(path);
            aim = new GameObject("Aim", f.transform).AddComponent<PlayerAim>();
            // Starts turned 40 degrees from neutral, so both cases need a real turn and neither
            // passes by standing still.
            aim.transform.localRotation = Mathx.Euler(0, -40, 0);
        });
        host.Step();
        aim.OnApproachingBlock(block);
        // The target is held even when it is too close to aim at; distance affects the turning,
        // not the choice.
        Assert.True(aim.HasTarget);
        host.Step(120);

        var facing = aim.transform.forward;
        if (turned) Assert.True(facing.X > 0.4f, $"facing {facing}");
        else Assert.True(Mathx.Angle(aim.transform.localRotation, Quaternion.Identity) < 0.5f);
        // A null block is valid input and clears the target.
        aim.OnApproachingBlock(null);
        Assert.False(aim.HasTarget);
    }
}
