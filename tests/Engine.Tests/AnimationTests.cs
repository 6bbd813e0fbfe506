/*
 * Checks the state-machine Animator and the ClipPlayer by stepping a test host at 60 frames per
 * second and reading back state names, arm positions and end callbacks. Character supplies a host
 * with a three-state animator, while Hand adds a clip player to a host the test already owns. Both
 * create a child called "Arm", the name the position keys address. Expected values come from
 * counting frames, so changing the step length or a clip length means recounting the steps in the
 * tests.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests;

public class AnimationTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Moves the arm evenly from the origin to toX, so its X tells how far the clip has played: toX
    /// times time over length.
    /// </summary>
    static AnimationClip Slide(string name, float length, bool loop, float toX) =>
        new AnimationClip(name, length, loop).AddPositionKey("Arm", 0f, Vector3.Zero).AddPositionKey("Arm", length, new Vector3(toX, 0, 0));

    /// <summary>
    /// The caller owns the returned host and must dispose it. The animator and arm are assigned
    /// inside the scene callback, which has to run before the return.
    /// </summary>
    static (TestHost host, Animator anim, Transform arm) Character()
    {
        var host = new TestHost(Dt);
        Animator anim = null!;
        Transform arm = null!;
        var ctrl = new AnimatorController("enemy");
        ctrl.AddParameter("Move", AnimatorParameterType.Bool).AddParameter("Hit", AnimatorParameterType.Trigger);
        ctrl.AddState("Idle", Slide("idle", 1f, true, 1f));
        // Walk carries root motion only, 2 units along z per second, and has no keys for the arm.
        var walk = new AnimationClip("walk", 1f, true).AddRootMotionKey(0f, Vector3.Zero).AddRootMotionKey(1f, new Vector3(0, 0, 2f));
        ctrl.AddState("Walk", walk);
        ctrl.AddState("Hit", Slide("hit", 0.5f, false, -1f));
        ctrl.AddTransition("Idle", "Walk", AnimatorCondition.If("Move"));
        ctrl.AddAnyStateTransition("Hit", AnimatorCondition.If("Hit"));
        // Hit lasts 0.5 seconds, or 30 frames, and at its full length goes back to whichever state
        // it interrupted.
        ctrl.AddReturnTransition("Hit").WithExitTime(1f);
        host.LoadScene("anim", _ =>
        {
            var go = new GameObject("enemy");
            arm = new GameObject("Arm", go.transform).transform;
            anim = go.AddComponent<Animator>();
            anim.controller = ctrl;
        });
        return (host, anim, arm);
    }

    [Fact]
    public void Animator_plays_states_by_name_and_a_trigger_returns_to_the_previous_state()
    {
        var (host, anim, arm) = Character();
        using var _ = host;
        // 30 frames are half of Idle's 1-second slide, so the arm should be near 0.5; one decimal
        // of precision absorbs a frame of offset.
        host.Step(30);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0.5f, arm.localPosition.X, 1);

        anim.Play("Walk");
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Walk"));

        anim.SetTrigger("Hit");
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        host.Step(20);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Hit"), "the trigger was used up, not fired again");
        // Together with the 21 frames before, this makes 36, past Hit's 30. Landing in Walk and
        // not in Idle, the first state, shows that the interrupted state was remembered.
        host.Step(15);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Walk"));

        // An unknown state name logs a warning and leaves the current state playing.
        anim.Play("Nope");
        Assert.True(host.HasLog(LogType.Warning, "'Nope'"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
    }

    [Fact]
    public void Bool_transitions_root_motion_velocity_and_the_enabled_switch()
    {
        var (host, anim, arm) = Character();
        using var _ = host;
        host.Step(2);
        Assert.Equal(Vector3.Zero, anim.velocity);
        anim.transform.rotation = Engine.Maths.Mathx.Euler(0, 90, 0);
        anim.SetBool("Move", true);
        host.Step(3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        // 2 units per second along the character's forward, which now faces +x.
        Assert.Equal(2f, anim.velocity.X, 2);
        Assert.Equal(0f, anim.velocity.Z, 2);
        // Without applyRootMotion the velocity is reported but the object stays put. Once it is
        // switched on, 60 frames at 2 units per second move it 2 units.
        Assert.Equal(Vector3.Zero, anim.transform.position);
        anim.applyRootMotion = true;
        host.Step(60);
        Assert.Equal(2f, anim.transform.position.X, 1);

        anim.Play("Idle");
        host.Step(10);
        // Idle is in mid-slide here, so the arm would keep moving if a disabled animator still
        // wrote poses; hence the exact comparison.
        anim.enabled = false;
        float frozen = arm.localPosition.X;
        host.Step(20);
        Assert.Equal(frozen, arm.localPosition.X);
    }

    [Theory]
    [InlineData(1f, 2f, false)]
    [InlineData(1f, 0.5f, false)]
    [InlineData(0.3f, 1f, true)]
    public void Clip_player_reports_the_end_after_length_over_speed(float length, float speed, bool loop)
    {
        using var host = new TestHost(Dt);
        var player = Hand(host, out _);
        var state = player.Play(Slide("throw", length, loop, 1f), 0.3f, 0)!;
        state.Speed = speed;
        var ends = new List<int>();
        state.OnEnd = () => ends.Add(Time.frameCount);
        int start = Time.frameCount;
        // Frames until the end: 1 second at speed 2 gives 30, at speed 0.5 gives 120, and 0.3
        // seconds gives 18. The small subtraction keeps float error from rounding a whole count up
        // by one.
        int expected = (int)MathF.Ceiling(length / speed / Dt - 1e-3f);
        host.Step(expected - 1);
        Assert.Empty(ends);
        host.Step(1);
        Assert.Equal(new[] { start + expected }, ends);
        // A second full length makes a looping clip report again, while a finished one stays at a
        // single report.
        host.Step(expected);
        Assert.Equal(loop ? 2 : 1, ends.Count);
    }

    // A hand with a clip player and the arm its clips move.
    static ClipPlayer Hand(TestHost host, out Transform arm)
    {
        ClipPlayer player = null!;
        // A lambda can't capture an out parameter, so the callback fills this local and it is
        // copied out afterwards.
        Transform a = null!;
        host.LoadScene("clips", _ =>
        {
            var go = new GameObject("hand");
            a = new GameObject("Arm", go.transform).transform;
            player = go.AddComponent<ClipPlayer>();
        });
        arm = a;
        return player;
    }

    [Fact]
    public void Clip_player_cross_fades_and_a_replaced_state_stays_quiet()
    {
        using var host = new TestHost(Dt);
        var player = Hand(host, out var arm);
        // With a single key each clip holds a fixed pose, 1 and 3, so the arm's X shows the blend
        // weight directly.
        var hold = new AnimationClip("hold", 1f, true).AddPositionKey("Arm", 0f, new Vector3(1, 0, 0));
        var other = new AnimationClip("other", 1f, true).AddPositionKey("Arm", 0f, new Vector3(3, 0, 0));
        var first = player.Play(hold, 0f)!;
        bool firstEnded = false;
        first.OnEnd = () => firstEnded = true;
        host.Step();
        Assert.Equal(1f, arm.localPosition.X, 4);
        player.Play(other, 0.5f);
        // 15 frames are half of the 0.5-second fade, midway between 1 and 3. The next 30 carry it
        // past the end, leaving the second clip alone.
        host.Step(15);
        Assert.Equal(2f, arm.localPosition.X, 1);
        host.Step(30);
        Assert.Equal(3f, arm.localPosition.X, 4);
        Assert.False(first.IsPlaying);
        // By now more than 100 frames have passed since the first clip began, well beyond its
        // 60-frame length, so a replaced state that still ran would have reported.
        host.Step(60);
        Assert.False(firstEnded);
        Assert.Same(other, player.CurrentState()!.Clip);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_end_callback_that_replays_the_layer_reaches_no_state_of_the_replay(bool reuseStates)
    {
        using var host = new TestHost(Dt);
        var player = Hand(host, out _);
        player.reuseStates = reuseStates;
        var log = new List<string>();
        // Both end in the same frame; the older one's callback replaces everything on the layer.
        var older = player.Play(Slide("older", 0.75f, false, 1f), 0f)!;
        host.Step(15);
        // Starting 15 frames in with 30 to play, this ends on frame 45, as does the older
        // 0.75-second clip. The 1-second fade is only half done by then, which keeps the older
        // state on the layer long enough to reach its end.
        var newer = player.Play(Slide("newer", 0.5f, false, 2f), 1f)!;
        newer.OnEnd = () => log.Add("newer");
        older.OnEnd = () =>
        {
            log.Add("older");
            var replay = player.Play(Slide("replay", 1f, true, 3f), 0f)!;
            // With reuseStates on, the replay may get a recycled state object, so nothing of its
            // former time, speed or finished flag may remain.
            Assert.Equal((0f, 1f, false), (replay.Time, replay.Speed, replay.IsFinished));
            replay.OnEnd = () => log.Add("replay");
        };
        host.Step(30);
        Assert.Equal(new[] { "older" }, log);
        // 60 frames are one pass of the looping replay, which adds its own single report; "newer"
        // must still be missing.
        host.Step(60);
        Assert.Equal(new[] { "older", "replay" }, log);
    }
}
