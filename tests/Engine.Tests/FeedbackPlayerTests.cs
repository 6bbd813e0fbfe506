/*
 * Checks when a feedback player fires its steps and how overlapping camera shakes give the
 * camera's noise back. Each test builds a scene in its own host with a 0.1 s frame and steps once
 * before the first Play, so elapsed time is simply a count of frames. The haptics device is
 * static, so the test that swaps it restores it in a finally block.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Devices;
using Engine.Effects;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests;

public class FeedbackPlayerTests
{
    [Fact]
    public void Steps_run_at_their_delays_the_immediate_ones_inside_play()
    {
        using var host = new TestHost(dt: 0.1f);
        var haptics = new RecordingHaptics();
        var before = Haptics.Device;
        Haptics.Device = haptics;
        try
        {
            FeedbackPlayer player = null!;
            ParticleSystem burst = null!;
            Transform box = null!;
            host.LoadScene("s", _ =>
            {
                burst = new GameObject("burst").AddComponent<ParticleSystem>();
                // Turned off so that isPlaying can only become true through the player's Play.
                burst.playOnAwake = false;
                box = new GameObject("box").transform;
                player = new GameObject("fb").AddComponent<FeedbackPlayer>();
                player.steps.Add(new HapticFeedback { type = HapticTypes.HeavyImpact, delay = 0.25f });
                player.steps.Add(new ParticleFeedback { particles = burst });
                player.steps.Add(new ScalePunchFeedback { target = box, punch = new Vector3(0.5f), duration = 1f, vibrato = 3 });
                // An empty slot is skipped; a step with the same delay as another plays after it, in listed order.
                player.steps.Add(null!);
                player.steps.Add(new HapticFeedback { type = HapticTypes.Selection, delay = 0.25f });
            });
            host.Step();

            player.Play();
            Assert.True(burst.isPlaying);
            Assert.Empty(haptics.Played);
            // Two frames reach 0.2 s, short of the 0.25 s delay; the third passes it, so both
            // haptics show up only after the next pair of steps.
            host.Step(2);
            Assert.NotEqual(Vector3.One, box.localScale);
            Assert.Empty(haptics.Played);
            host.Step(2);
            Assert.Equal(new[] { HapticTypes.HeavyImpact, HapticTypes.Selection }, haptics.Played);
            // Twelve frames in all make 1.2 s, past the punch's 1 s duration.
            host.Step(8);
            Assert.Equal(Vector3.One, box.localScale);
            Assert.Equal(1, player.PlayCount);
        }
        finally { Haptics.Device = before; }
    }

    [Fact]
    public void Overlapping_shakes_put_the_cameras_own_noise_back_when_the_last_ends()
    {
        using var host = new TestHost(dt: 0.1f);
        VirtualCamera vcam = null!;
        FeedbackPlayer player = null!;
        var own = new CameraNoise(0.01f, 0f, 1f);
        host.LoadScene("s", _ =>
        {
            vcam = new GameObject("vcam").AddComponent<VirtualCamera>();
            vcam.noise = own;
            player = new GameObject("fb").AddComponent<FeedbackPlayer>();
            player.steps.Add(new CameraShakeFeedback { virtualCamera = vcam, positionAmplitude = 1f, duration = 0.3f });
        });
        host.Step();

        player.Play();
        host.Step(2);
        player.Play();
        Assert.Equal(1f, vcam.noise.positionAmplitude);
        // The shakes cover 0 to 0.3 s and 0.2 to 0.5 s. At 0.4 s the first is over; had it
        // restored the noise on ending, the amplitude would read 0.01 here.
        host.Step(2);
        Assert.Equal(1f, vcam.noise.positionAmplitude);   // the second shake is still running
        // At 0.6 s both are over. A second shake that put back the noise it found at its own start
        // would leave amplitude 1.
        host.Step(2);
        Assert.Equal(own, vcam.noise);
    }
}
