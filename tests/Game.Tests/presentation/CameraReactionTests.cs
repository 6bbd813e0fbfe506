/*
 * Checks how the cameras react to level signals and how the lock extensions pin one coordinate.
 * The signal tests build a rig inside LevelFixture.Load, step the host once, and only then fire on
 * the level's bus, reading the animator or the virtual camera straight after a signal. The lock
 * test uses no signals: it combines a brain, a virtual camera, one lock and RaiseAtAim, and reads
 * where the real camera stands after a few frames.
 */
using Engine.Animation;
using Engine.Cameras;
using Engine.Rendering;
using Kavari;
using Tobrin;

namespace Game.Tests.Presentation;

public class CameraReactionTests
{
    /// <summary>Moves the camera by one unit on every axis after the aim stage: a lock must not undo it.</summary>
    sealed class RaiseAtAim : CameraExtension
    {
        protected override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            // A lock that also wrote its coordinate at a later stage would erase this unit, and
            // the expected positions would show it.
            if (stage == CameraStage.Aim) state.RawPosition += Vector3.One;
        }
    }

    /// <summary>
    /// The animator begins in Start with its bools unset, so reaching Normal or raising a bool has
    /// to come from the component under test.
    /// </summary>
    static Animator CameraAnimatorWithStates(GameObject go)
    {
        var controller = new AnimatorController("camera");
        controller.AddState("Start", null);
        controller.AddState("Normal", null);
        controller.defaultState = "Start";
        foreach (var p in new[] { "Lose", "Win", "Hit", "CrossedWin" }) controller.AddParameter(p, AnimatorParameterType.Bool);
        var a = go.AddComponent<Animator>();
        a.controller = controller;
        return a;
    }

    [Theory]
    [InlineData(false, "Normal Lose Win")]
    [InlineData(true, "Normal Lose CrossedWin Win")]
    public void The_camera_animator_follows_the_level(bool kit, string expected)
    {
        using var level = new LevelFixture();
        Animator animator = null!;
        level.Load("level", () =>
        {
            var go = new GameObject("rig");
            animator = CameraAnimatorWithStates(go);
            // The two components share a name but differ in one reaction: the Tobrin one raises
            // CrossedWin on CrossedWinSignal, while the Kavari one leaves no trace of it in the
            // list.
            var c = kit ? go.AddComponent<Tobrin.CameraAnimator>() : go.AddComponent<Kavari.CameraAnimator>();
            c.OnValidate();
        });
        level.Host.Step();
        var seen = new List<string>();
        // Adds a name when it first shows up, so the list gives the order of appearance. It must
        // run after each signal, or two changes would merge into the order of the array below.
        void Note()
        {
            if (animator.GetCurrentAnimatorStateInfo().name == "Normal" && !seen.Contains("Normal")) seen.Add("Normal");
            foreach (var p in new[] { "Lose", "CrossedWin", "Win" })
                if (animator.GetBool(p) && !seen.Contains(p)) seen.Add(p);
        }

        level.Bus.Fire(new LevelStartSignal()); Note();
        level.Bus.Fire(new LevelFailSignal()); Note();
        level.Bus.Fire(new CrossedWinSignal()); Note();
        level.Bus.Fire(new LevelCompleteSignal()); Note();

        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void A_lost_level_stops_the_follow_for_good_and_a_hit_logs_every_time()
    {
        using var level = new LevelFixture();
        VirtualCamera vcam = null!;
        Animator animator = null!;
        level.Load("level", () =>
        {
            vcam = new GameObject("vcam").AddComponent<VirtualCamera>();
            vcam.Follow = new GameObject("player").transform;
            vcam.gameObject.AddComponent<Kavari.CameraTarget>().virtualCamera = vcam;
            animator = CameraAnimatorWithStates(vcam.gameObject);
            vcam.gameObject.AddComponent<CustomCamera>().cameraAnimator = animator;
        });
        level.Host.Step();

        // Completion comes first because the loss clears Follow for good; after that, a null could
        // not tell which signal caused it.
        level.Bus.Fire(new LevelCompleteSignal());
        Assert.NotNull(vcam.Follow);
        level.Bus.Fire(new LevelFailSignal());
        Assert.Null(vcam.Follow);
        level.Bus.Fire(new LevelStartSignal());
        Assert.Null(vcam.Follow);

        level.Bus.Fire(new PlayerGetsHitSignal());
        // The bool is already true at the second hit, yet the log line must come again.
        level.Bus.Fire(new PlayerGetsHitSignal());
        Assert.Equal(2, level.Host.Logs.Count(l => l.Type == LogType.Info && l.Message == "Got hit"));
        Assert.True(animator.GetBool("Hit"));
    }

    [Theory]
    [InlineData("y", true, 6f, 1f, -9f)]    // pinned after the body stage; a later stage still moves it
    [InlineData("x", true, 1f, 4f, -9f)]
    [InlineData("z", true, 6f, 4f, 11f)]
    [InlineData("y", false, 6f, 4f, -9f)]   // a disabled lock changes nothing
    public void A_lock_pins_one_coordinate_after_the_body_stage_only(string axis, bool enabled, float x, float y, float z)
    {
        using var host = new TestHost();
        Camera cam = null!;
        host.LoadScene("s", _ =>
        {
            cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.gameObject.AddComponent<CameraBrain>();
            var target = new GameObject("player").transform;
            // With no damping the target at (5, 3, 0) puts the camera at (5, 3, -10) after the
            // body stage. The y lock at 0 makes that (5, 0, -10), and RaiseAtAim's unit gives (6,
            // 1, -9). With the lock disabled the result is (6, 4, -9).
            target.position = new Vector3(5, 3, 0);
            var vcam = new GameObject("vcam").AddComponent<VirtualCamera>();
            vcam.Follow = target;
            vcam.damping = Vector3.Zero;
            CameraExtension lockExt = axis switch
            {
                "x" => vcam.gameObject.AddComponent<LockCameraX>(),
                "y" => vcam.gameObject.AddComponent<LockCameraY>(),
                _ => vcam.gameObject.AddComponent<LockCameraZ>(),
            };
            // Only the y rows set a value; the x and z rows run on the defaults, 0 and 10.
            if (axis == "y") ((LockCameraY)lockExt).m_YPosition = 0f;
            lockExt.enabled = enabled;
            vcam.gameObject.AddComponent<RaiseAtAim>();
        });
        host.Step(3);

        Assert.Equal(new Vector3(x, y, z), cam.transform.position);
    }

    [Fact]
    public void The_locks_start_at_their_defaults()
    {
        using var host = new TestHost();
        var go = new GameObject("vcam");
        Assert.Equal((0f, 10f, 10f), (go.AddComponent<LockCameraX>().m_XPosition, go.AddComponent<LockCameraY>().m_YPosition, go.AddComponent<LockCameraZ>().m_ZPosition));
    }
}
