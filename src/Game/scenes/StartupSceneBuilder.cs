/*
 * Assembles the opening scene and draws its intro video in code. Build creates the camera and a
 * VideoPlayer holding the clip from IntroClip.Make, then wraps the player in a VideoPlayerSplash
 * and gives that to the controller. The controller works through ISplashVideo: it can start the
 * video, ask whether it is playing and hear when it ends. DrawFrame computes a picture from the
 * frame number alone, so frames may be drawn in any order.
 */
using Engine.Injection;
using Engine.Rendering;
using Engine.Video;
using Orvane.Lite.Bootstrap;
using Tobrin;

namespace Kavari.Scenes;

/// <summary>The start-up scene: the intro title card and the controller that opens the first level behind it.</summary>
public static class StartupSceneBuilder
{
    /// <summary>
    /// Sets both the clip's length and the pace of its animation: 2 seconds at 30 frames per second
    /// is 60 frames.
    /// </summary>
    public const float IntroSeconds = 2f;

    public static void Build(Scene scene)
    {
        new GameObject("SceneContext").AddComponent<SceneContext>();

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.10f, 0.12f, 0.22f);

        var root = new GameObject("OrvaneMainScene");
        var player = root.AddComponent<VideoPlayer>();
        // Playback is left to the splash sequence, which starts it through VideoPlayerSplash.Play.
        player.playOnAwake = false;
        player.clip = IntroClip.Make();
        var controller = root.AddComponent<OrvaneMainScene>();
        controller.Video = new VideoPlayerSplash(player);
    }
}

/// <summary>Lets the splash sequence drive the engine's video player.</summary>
public sealed class VideoPlayerSplash : ISplashVideo
{
    readonly VideoPlayer _player;

    public VideoPlayerSplash(VideoPlayer player)
    {
        _player = player;
        // Passes the player's end signal on with this wrapper as the sender, and does nothing when
        // nobody has subscribed.
        _player.loopPointReached += source => endReached?.Invoke(this);
    }

    /// <summary>
    /// A destroyed player counts as not playing, and Play ignores it, so callers need no check of
    /// their own.
    /// </summary>
    public bool isPlaying => _player.IsAlive() && _player.isPlaying;

    public void Play()
    {
        if (_player.IsAlive()) _player.Play();
    }

    public event Action<ISplashVideo>? endReached;
}

/// <summary>The intro clip: a short animated title card made in code.</summary>
public static class IntroClip
{
    const int W = 270, H = 480, Fps = 30;

    public static VideoClip Make() =>
        new("Intro", W, H, Fps, (int)(StartupSceneBuilder.IntroSeconds * Fps), DrawFrame);

    static void DrawFrame(int frame, Color[] pixels)
    {
        // Runs from 0 to 59/60 and does not reach 1.
        float t = frame / (float)(StartupSceneBuilder.IntroSeconds * Fps);
        var top = new Color(0.99f, 0.55f, 0.36f);
        var bottom = new Color(0.36f, 0.25f, 0.62f);
        // Two full turns over the clip.
        float angle = t * MathF.PI * 4f;
        float grow = Mathx.SmoothStep(0f, 1f, Mathx.Clamp01(t * 3f));
        // Fading starts after t = 0.85, at frame 52. The last frame, t = 0.983, still shows about
        // 11% of the picture over the dark colour.
        float fade = t > 0.85f ? 1f - (t - 0.85f) / 0.15f : 1f;
        var cx = W * 0.5f; var cy = H * 0.55f;
        float rOuter = 68f * grow, rInner = 28f * grow;
        for (int y = 0; y < H; y++)
        {
            // Clip rows run top row first.
            var bg = Color.Lerp(top, bottom, y / (float)(H - 1));
            for (int x = 0; x < W; x++)
            {
                var c = bg;
                float dx = x - cx, dy = y - cy;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                if (r < rOuter + 1f && r > rInner - 1f)
                {
                    // A spinning disc with four notches, edges smoothed over a pixel.
                    float a = MathF.Atan2(dy, dx) + angle;
                    // The first two factors soften the outer and inner edges. The third cuts the
                    // notches where sin(4a) passes 0.82, which happens four times per turn;
                    // multiplying by r keeps their edges about one pixel wide at any radius.
                    float cover = Mathx.Clamp01(rOuter - r + 0.5f) * Mathx.Clamp01(r - rInner + 0.5f)
                                  * Mathx.Clamp01((0.82f - MathF.Sin(a * 4f)) * r * 0.5f);
                    var disc = r > rOuter - 7f ? new Color(1f, 0.95f, 0.8f) : new Color(1f, 0.84f, 0.3f);
                    c = Color.Lerp(bg, disc, cover);
                }
                pixels[y * W + x] = Color.Lerp(new Color(0.05f, 0.05f, 0.1f), c, fade);
            }
        }
    }
}
