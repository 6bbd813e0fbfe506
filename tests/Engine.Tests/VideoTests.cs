using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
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

    [Fact]
    public void The_picture_texture_is_refreshed_only_when_the_frame_changes_and_shows_the_clip_upright()
    {
        using var host = new TestHost(Dt);
        int rendered = 0;
        // 10 fps: each frame is held for six engine frames. Frame i paints its top-left pixel with i / 10 red.
        var clip = new VideoClip("intro", 3, 2, 10, 5, (i, px) =>
        {
            rendered++;
            Array.Fill(px, Color.black);
            px[0] = new Color(i / 10f, 0f, 0f);
        });
        VideoPlayer player = null!;
        host.LoadScene("start", _ =>
        {
            player = new GameObject("video").AddComponent<VideoPlayer>();
            player.clip = clip;
        });
        var versions = new List<int>();
        var frames = new HashSet<long>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            if (player.texture is { } t) versions.Add(t.Version);
            frames.Add(player.frame);
        }
        var tex = Assert.IsType<Texture2D>(player.texture);
        Assert.Equal(frames.Count, versions.Distinct().Count());
        Assert.Equal(frames.Count, rendered);
        Assert.Equal(5, frames.Count);
        Assert.Equal(0.4f, tex.GetPixel(0, 1).r, 2);   // the clip's top row is the texture's top row
        Assert.Equal(0f, tex.GetPixel(0, 0).r, 2);

        // Stopped, it shows nothing and uploads nothing more.
        player.Stop();
        int last = tex.Version;
        host.Step(10);
        Assert.Equal(last, tex.Version);
    }

    [Theory]
    [InlineData(16f / 9f, 9f / 16f, 1f, 0.31640625f)]   // wide clip on a tall screen: bands above and below
    [InlineData(9f / 16f, 16f / 9f, 0.31640625f, 1f)]   // tall clip on a wide screen: bands at the sides
    [InlineData(1.5f, 1.5f, 1f, 1f)]                    // same shape: no bands
    public void A_camera_plane_picture_fits_the_screen_keeping_its_shape(float video, float screen, float halfW, float halfH)
    {
        var fit = VideoPlayer.FitHalfExtents(video, screen);
        Assert.Equal(halfW, fit.X, 4);
        Assert.Equal(halfH, fit.Y, 4);
    }
}
