using Engine.Animation;
using Engine.Core;
using Engine.Maths;

namespace Engine.Video;

public enum VideoRenderMode
{
    /// <summary>Full screen behind the scene.</summary>
    CameraFarPlane,
    /// <summary>Full screen in front of the scene.</summary>
    CameraNearPlane,
    /// <summary>Only into <see cref="VideoPlayer.GetFramePixels"/> for a texture.</summary>
    APIOnly,
}

/// <summary>
/// Plays a <see cref="VideoClip"/> in real time. Time advances at the start of each frame (before Update),
/// from the frame after the one whose Update phase first saw the player playing; so a player that was told
/// to play always reports <see cref="isPlaying"/> to at least one whole Update phase before it raises
/// <see cref="loopPointReached"/>, however short the clip.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public delegate void EventHandler(VideoPlayer source);

    public VideoClip? clip;
    public bool playOnAwake = true;
    public bool isLooping;
    public VideoRenderMode renderMode = VideoRenderMode.CameraFarPlane;

    bool _playing, _seen;
    double _time;
    Color[]? _pixels;
    int _pixelsFrame = -1;

    /// <summary>Raised when the clip reaches its end (at every end when looping), with this player as the source.</summary>
    public event EventHandler? loopPointReached;

    public bool isPlaying => _playing;

    /// <summary>Seconds into the clip.</summary>
    public double time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0, clip?.length ?? 0);
    }

    public long frame => clip is null ? -1 : Math.Min((long)(_time * clip.frameRate), Math.Max(0, clip.frameCount - 1));

    public void Play()
    {
        if (IsDestroyed) return;
        if (clip is null)
        {
            Debug.LogWarning("VideoPlayer.Play without a clip", this);
            return;
        }
        if (_playing) return;
        _playing = true;
        _seen = false;
        EngineRuntime.Current.GetSystem<VideoSystem>().Players.Add(this);
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        _playing = false;
        _time = 0;
    }

    public void Pause() => _playing = false;

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal void Tick(float dt)
    {
        if (!_playing || clip is null) return;
        if (!_seen)
        {
            // The Update phase right after this tick is the first one that sees the player playing.
            _seen = true;
            return;
        }
        _time += dt;
        double len = clip.length;
        if (_time < len - 1e-6) return;
        if (isLooping && len > 0)
        {
            _time %= len;
        }
        else
        {
            _time = len;
            _playing = false;
        }
        var handler = loopPointReached;
        if (handler is null) return;
        try { handler(this); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>The current frame's pixels (width x height of the clip, top row first), drawn when the frame changed.</summary>
    public Color[]? GetFramePixels()
    {
        if (clip is null) return null;
        int n = clip.width * clip.height;
        if (_pixels is null || _pixels.Length != n) { _pixels = new Color[n]; _pixelsFrame = -1; }
        int f = (int)Math.Max(0, frame);
        if (f != _pixelsFrame)
        {
            clip.RenderFrame(f, _pixels);
            _pixelsFrame = f;
        }
        return _pixels;
    }
}

/// <summary>Advances video players at the start of the frame, before Update, on real (unscaled) time.</summary>
public sealed class VideoSystem : EngineSystem
{
    internal readonly LiveList<VideoPlayer> Players = new();

    protected internal override void Tick()
    {
        float dt = Runtime.Time.unscaledDeltaTime;
        for (int i = 0; i < Players.Count; i++)
        {
            var p = Players[i];
            if (p is null) continue;
            if (p.IsDestroyed || !p.isPlaying) { Players.Remove(p); continue; }
            p.Tick(dt);
        }
        Players.Sweep();
    }

    protected internal override void Shutdown() => Players.Clear();
}
