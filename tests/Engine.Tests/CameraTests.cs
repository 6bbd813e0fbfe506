/*
 * Tests how a CameraBrain places the real camera from virtual cameras: the order of pipeline
 * stages, following, damping, blending and noise. Rig builds the shared scene, with a main camera
 * and one virtual camera that follows and looks at a player. Two extensions sit on that virtual
 * camera: one pins the height after the Body stage, the other records what each stage left behind.
 * Expected positions are the target plus the offset (0, 2, -8), with Y held at 10 while the lock
 * is on.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests;

public class CameraTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Notes the stage and the raw height at each callback, so a test can check both the order and
    /// what an extension changed.
    /// </summary>
    sealed class Recorder : CameraExtension
    {
        public readonly List<(CameraStage Stage, float Y)> Calls = new();
        protected override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime) =>
            Calls.Add((stage, state.RawPosition.Y));
    }

    sealed class LockY : CameraExtension
    {
        public float y = 10f;
        protected override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
        {
            // Acts after Body only; the later stages work on from the pinned height. The enabled
            // flag is checked here because the tests switch the lock off through it.
            if (stage == CameraStage.Body && enabled) state.RawPosition.Y = y;
        }
    }

    sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new(Dt);
        public CameraBrain Brain = null!;
        public Engine.Rendering.Camera Camera = null!;
        public VirtualCamera Vcam = null!;
        public Transform Target = null!;
        public LockY Lock = null!;
        public Recorder Rec = null!;

        public Rig()
        {
            Host.LoadScene("rig", _ =>
            {
                var main = new GameObject("Main Camera") { tag = "MainCamera" };
                Camera = main.AddComponent<Engine.Rendering.Camera>();
                Brain = main.AddComponent<CameraBrain>();
                Target = new GameObject("player").transform;
                Target.position = new Vector3(0, 3, 0);
                var go = new GameObject("vcam");
                Vcam = go.AddComponent<VirtualCamera>();
                Vcam.Follow = Target;
                Vcam.LookAt = Target;
                Vcam.followOffset = new Vector3(0, 2, -8);
                // Without damping the camera reaches its place in a single step, which allows
                // exact positions in the tests.
                Vcam.damping = Vector3.Zero;
                // Added before the recorder, which therefore sees the height already pinned in the
                // Body stage.
                Lock = go.AddComponent<LockY>();
                Rec = go.AddComponent<Recorder>();
            });
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Extensions_run_after_each_stage_in_order_and_may_pin_the_raw_position()
    {
        using var rig = new Rig();
        // Drops calls recorded during setup, so the list holds exactly one step.
        rig.Rec.Calls.Clear();
        rig.Host.Step();
        Assert.Equal(new[] { CameraStage.Body, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalize }, rig.Rec.Calls.Select(c => c.Stage));
        Assert.All(rig.Rec.Calls, c => Assert.Equal(10f, c.Y));
        // Follow alone gives (0, 3, 0) + (0, 2, -8) = (0, 5, -8); the lock raises Y to 10. Aiming
        // from there gives a forward Y of about -0.66, against -0.24 from the unpinned height.
        Assert.Equal(new Vector3(0, 10, -8), rig.Brain.transform.position);
        // Aim ran after the lock: the camera looks down at the target from the pinned height.
        Assert.True(rig.Brain.transform.forward.Y < -0.5f);

        rig.Target.position = new Vector3(5, 40, 20);
        rig.Host.Step();
        Assert.Equal(new Vector3(5, 10, 12), rig.Brain.transform.position);

        rig.Lock.enabled = false;
        rig.Host.Step();
        // With the lock off, the height follows the target again: 40 + 2.
        Assert.Equal(42f, rig.Brain.transform.position.Y, 3);
    }

    [Fact]
    public void A_cleared_follow_target_leaves_the_camera_where_it_is()
    {
        using var rig = new Rig();
        rig.Host.Step();
        var before = rig.Brain.transform.position;
        // Only Follow is cleared. LookAt still holds the target, so the camera may turn but must
        // not move.
        rig.Vcam.Follow = null;
        rig.Target.position = new Vector3(0, 3, 50);
        rig.Host.Step(10);
        Assert.Equal(before, rig.Brain.transform.position);
        Assert.True(rig.Brain.transform.forward.Z > 0.9f, "still looks at the target");
    }

    [Fact]
    public void Damping_noise_and_blends_between_cameras()
    {
        using var rig = new Rig();
        rig.Vcam.damping = new Vector3(0.5f);
        rig.Host.Step();
        rig.Target.position += new Vector3(10, 0, 0);
        rig.Host.Step();
        float x = rig.Brain.transform.position.X;
        // One damped step covers part of the 10 units, neither none nor all. After 1.5 seconds,
        // three times the damping value, the rest is made up.
        Assert.InRange(x, 0.5f, 9f);
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(10f, rig.Brain.transform.position.X, 1);

        // Must be set before the new camera takes over, since it gives that blend its length of 1
        // second.
        rig.Brain.defaultBlend = 1f;
        var other = new GameObject("wide").AddComponent<VirtualCamera>();
        other.transform.position = new Vector3(10, 50, 0);
        // The higher priority makes this camera the active one. It has no target, so it stays at
        // its own transform.
        other.Priority = 20;
        other.lens.FieldOfView = 30f;
        rig.Host.Step();
        Assert.Same(other, rig.Brain.ActiveVirtualCamera);
        Assert.True(rig.Brain.IsBlending);
        rig.Host.StepSeconds(0.5f);
        // About halfway from the locked height of 10 to 50, so near 30; the range allows for
        // easing.
        Assert.InRange(rig.Brain.transform.position.Y, 20f, 40f);
        Assert.InRange(rig.Camera.fieldOfView, 35f, 55f);   // the lens blends too
        rig.Host.StepSeconds(0.6f);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(50f, rig.Brain.transform.position.Y, 3);
        Assert.Equal(30f, rig.Brain.CurrentCameraState.Lens.FieldOfView, 3);
        Assert.Equal(30f, rig.Camera.fieldOfView, 3);

        other.noise = new CameraNoise(0.5f, 2f, 3f);
        // Collects distinct X values: more than 5 in 10 frames means that the noise varies over
        // time and is not a fixed offset.
        var seen = new HashSet<float>();
        for (int i = 0; i < 10; i++)
        {
            rig.Host.Step();
            seen.Add(rig.Brain.transform.position.X);
            Assert.InRange(rig.Brain.transform.position.X, 9.4f, 10.6f);
        }
        Assert.True(seen.Count > 5);
        // Noise shakes only the resulting camera; the virtual camera's own transform must not
        // drift.
        Assert.Equal(new Vector3(10, 50, 0), other.transform.position);
    }
}
