using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Video;
using Xunit;

namespace Engine.Tests;

public class VideoTests
{
    const float Dt = 1f / 60f;

    /// <summary>Starts the video in Start and watches it in Update, as a start-up screen does.</summary>
    sealed class Watcher : Behaviour
    {
        public VideoPlayer player = null!;
        public readonly List<int> PlayingFrames = new();
        public int StartFrame = -1, EndFrame = -1;
        public VideoPlayer? Source;

        protected internal override void Start()
        {
            player.loopPointReached += s => { EndFrame = Time.frameCount; Source = s; };
            player.Play();
            StartFrame = Time.frameCount;
        }

        protected internal override void Update()
        {
            if (player.isPlaying) PlayingFrames.Add(Time.frameCount);
        }
    }

    [Theory]
    [InlineData(30, 30.0)]   // one second
    [InlineData(1, 240.0)]   // shorter than a frame
    [InlineData(0, 30.0)]    // empty
    public void The_end_event_comes_after_the_clip_and_playing_is_always_seen_first(int frames, double fps)
    {
        using var host = new TestHost(Dt);
        int drawn = -1;
        var clip = new VideoClip("intro", 4, 2, fps, frames, (i, px) => { drawn = i; px[0] = Color.red; });
        Watcher w = null!;
        host.LoadScene("start", _ =>
        {
            var go = new GameObject("video");
            var player = go.AddComponent<VideoPlayer>();
            player.playOnAwake = false;
            player.clip = clip;
            w = go.AddComponent<Watcher>();
            w.player = player;
        });
        host.Step(90);
        Assert.NotEmpty(w.PlayingFrames);
        Assert.Equal(w.StartFrame, w.PlayingFrames[0]);
        Assert.True(w.EndFrame > w.PlayingFrames[^1]);
        int expected = Math.Max(1, (int)Math.Ceiling(clip.length / Dt - 1e-6));
        Assert.Equal(w.StartFrame + expected, w.EndFrame);
        Assert.Same(w.player, w.Source);
        Assert.False(w.player.isPlaying);
        if (frames > 0)
        {
            Assert.Equal(Color.red, w.player.GetFramePixels()![0]);
            Assert.Equal(frames - 1, drawn);
        }
    }
}
