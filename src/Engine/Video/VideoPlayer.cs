using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Video;

public enum VideoRenderMode
{
    /// <summary>Full screen behind the scene.</summary>
    CameraFarPlane,
    /// <summary>Full screen in front of the scene.</summary>
    CameraNearPlane,
    /// <summary>Into <see cref="VideoPlayer.targetTexture"/>.</summary>
    RenderTexture,
    /// <summary>Only into <see cref="VideoPlayer.texture"/> and <see cref="VideoPlayer.GetFramePixels"/>.</summary>
    APIOnly,
}

/// <summary>
/// Plays a <see cref="VideoClip"/> in real time. Time advances at the start of each frame (before Update),
/// from the frame after the one whose Update phase first saw the player playing; so a player that was told
/// to play always reports <see cref="isPlaying"/> to at least one whole Update phase before it raises
/// <see cref="loopPointReached"/>, however short the clip.
/// From the first Play until Stop (or until it is switched off) it shows its current frame: in the camera-plane
/// modes over the whole picture of the target camera, fitted to its aspect with bands of
/// <see cref="letterboxColor"/> (the far plane behind the scene, the near plane in front of it, under the UI).
/// </summary>
public sealed class VideoPlayer : Behaviour, IDrawItemSource, IOverlayDrawer
{
    public delegate void EventHandler(VideoPlayer source);

    public VideoClip? clip;
    public bool playOnAwake = true;
    public bool isLooping;
    public VideoRenderMode renderMode = VideoRenderMode.CameraFarPlane;
    /// <summary>The camera whose picture the camera-plane modes fill; none takes the main camera.</summary>
    public Camera? targetCamera;
    /// <summary>Where the texture mode copies each new frame.</summary>
    public RenderTexture? targetTexture;
    /// <summary>Fills the screen around a picture whose shape differs from the screen's.</summary>
    public Color letterboxColor = Color.black;

    bool _playing, _seen, _shown;
    Texture2D? _texture;
    int _uploadedFrame = -1;
    VideoClip? _uploadedClip;
    PlaneQuad? _plane;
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
        _shown = true;
        if (_playing) return;
        _playing = true;
        _seen = false;
        EngineRuntime.Current.GetSystem<VideoSystem>().Players.Add(this);
    }

    /// <summary>Stops, goes back to the start and shows nothing.</summary>
    public void Stop()
    {
        _playing = false;
        _shown = false;
        _time = 0;
    }

    public void Pause() => _playing = false;

    /// <summary>The current frame as a texture (made on the first shown frame, refreshed when the frame changes).</summary>
    public Texture? texture => _texture;

    protected internal override void OnEnable()
    {
        EngineRuntime.Current.GetSystem<VideoSystem>().Shown.Add(this);
        RenderSystem.AddDrawSource(this);
        RenderSystem.AddOverlay(this);
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        EngineRuntime.Current.FindSystem<VideoSystem>()?.Shown.Remove(this);
        RenderSystem.RemoveDrawSource(this);
        RenderSystem.RemoveOverlay(this);
    }

    internal override void OnEnded()
    {
        if (_texture is not null) DestroyImmediate(_texture);
        _plane?.Release();
        _texture = null;
        _plane = null;
        base.OnEnded();
    }

    /// <summary>Copies the current frame into <see cref="texture"/> when the frame (or clip) changed; true when it did.</summary>
    internal bool UploadFrame()
    {
        var c = clip;
        if (!_shown || c is null || c.frameCount == 0) return false;
        int f = (int)Math.Max(0, frame);
        if (f == _uploadedFrame && c == _uploadedClip && _texture.IsAlive()) return false;
        var pixels = GetFramePixels();
        if (pixels is null) return false;
        if (!_texture.IsAlive() || _texture!.width != c.width || _texture.height != c.height)
        {
            if (_texture.IsAlive()) DestroyImmediate(_texture);
            _texture = new Texture2D(c.width, c.height) { name = c.name };
        }
        // Clip rows run top-down, texture rows bottom-up.
        int w = c.width, h = c.height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) _texture.SetPixel(x, h - 1 - y, pixels[y * w + x]);
        _texture.Apply();
        _uploadedFrame = f;
        _uploadedClip = c;
        if (renderMode == VideoRenderMode.RenderTexture && targetTexture.IsAlive()) Graphics.Blit(_texture, targetTexture);
        return true;
    }

    bool ShowsOn(out Camera cam)
    {
        cam = (targetCamera.IsAlive() ? targetCamera : Camera.main)!;
        return _shown && isActiveAndEnabled && cam is not null && _texture.IsAlive();
    }

    /// <summary>The part of a screen of aspect <paramref name="screenAspect"/> the picture fills, as half-extents in -1..1 units.</summary>
    internal static Vector2 FitHalfExtents(float videoAspect, float screenAspect) =>
        videoAspect >= screenAspect ? new Vector2(1f, screenAspect / videoAspect) : new Vector2(videoAspect / screenAspect, 1f);

    void IDrawItemSource.AddDrawItems(Camera camera, RenderSystem list)
    {
        if (renderMode != VideoRenderMode.CameraFarPlane || !ShowsOn(out var cam) || cam != camera) return;
        _plane ??= new PlaneQuad();
        var fit = FitHalfExtents((float)_texture!.width / _texture.height, camera.aspect);
        _plane.Build(camera, fit, letterboxColor);
        _plane.Picture.mainTexture = _texture;
        list.AddDrawItem(_plane.Mesh, 0, _plane.Bands, Matrix4x4.Identity);
        list.AddDrawItem(_plane.Mesh, 1, _plane.Picture, Matrix4x4.Identity);
    }

    /// <summary>The near-plane picture goes under every other overlay.</summary>
    public int OverlayOrder => -20000;

    public void DrawOverlay()
    {
        if (renderMode != VideoRenderMode.CameraNearPlane || !ShowsOn(out var cam)) return;
        float w = cam.pixelWidth, h = cam.pixelHeight;
        var fit = FitHalfExtents((float)_texture!.width / _texture.height, cam.aspect);
        Draw2D.Rect(new Rect(0, 0, w, h), letterboxColor);
        float pw = w * fit.X, ph = h * fit.Y;
        Draw2D.Texture(_texture, new Rect((w - pw) * 0.5f, (h - ph) * 0.5f, pw, ph), Color.white);
    }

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

/// <summary>
/// The far-plane picture: a quad just inside the camera's far plane filling its view, drawn in the transparent
/// queue so everything nearer covers it, with letterbox bands around the fitted picture.
/// </summary>
sealed class PlaneQuad
{
    public readonly Mesh Mesh = new("Video Plane") { IsDynamic = true };
    public readonly Material Bands, Picture;
    readonly Vector3[] _v = new Vector3[12];
    readonly Color[] _c = new Color[12];

    public PlaneQuad()
    {
        var shader = Shader.Find(BuiltinShaders.Particle)!;
        Bands = new Material(shader) { name = "Video Letterbox" };
        Picture = new Material(shader) { name = "Video Picture" };
        var uv = new Vector2[12];
        uv[8] = new Vector2(0, 0); uv[9] = new Vector2(1, 0); uv[10] = new Vector2(1, 1); uv[11] = new Vector2(0, 1);
        var n = new Vector3[12];
        Mesh.vertices = _v;
        Mesh.normals = n;
        Mesh.uv = uv;
        Mesh.colors = _c;
        Mesh.subMeshCount = 2;
        Mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 }, 0);
        Mesh.SetTriangles(new[] { 8, 10, 9, 8, 11, 10 }, 1);
    }

    public void Build(Camera cam, Vector2 fit, Color band)
    {
        cam.GetViewBasis(out var eye, out var right, out var up, out var fwd);
        float d = MathF.Max(cam.nearClipPlane * 2f, cam.farClipPlane * 0.98f);
        float hh = d * MathF.Tan(cam.fieldOfView * 0.5f * Mathx.Deg2Rad), hw = hh * cam.aspect;
        var centre = eye + fwd * d;
        Vector3 P(float x, float y) => centre + right * (x * hw) + up * (y * hh);
        // Bands: left and right when the picture is narrower, bottom and top when it is flatter (else no area).
        if (fit.X < 1f)
        {
            Quad(0, P(-1, -1), P(-fit.X, -1), P(-fit.X, 1), P(-1, 1));
            Quad(4, P(fit.X, -1), P(1, -1), P(1, 1), P(fit.X, 1));
        }
        else
        {
            Quad(0, P(-1, -1), P(1, -1), P(1, -fit.Y), P(-1, -fit.Y));
            Quad(4, P(-1, fit.Y), P(1, fit.Y), P(1, 1), P(-1, 1));
        }
        Quad(8, P(-fit.X, -fit.Y), P(fit.X, -fit.Y), P(fit.X, fit.Y), P(-fit.X, fit.Y));
        // The particle shader doubles colour times its mid-grey tint.
        for (int i = 0; i < 8; i++) _c[i] = band;
        for (int i = 8; i < 12; i++) _c[i] = Color.white;
        var n = Mesh.normals;
        for (int i = 0; i < 12; i++) n[i] = -fwd;
        var b = new Bounds();
        b.SetMinMax(centre - new Vector3(0.01f), centre + new Vector3(0.01f));
        Mesh.bounds = b;
        Mesh.MarkChanged();
    }

    void Quad(int k, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        _v[k] = a; _v[k + 1] = b; _v[k + 2] = c; _v[k + 3] = d;
    }

    public void Release()
    {
        EngineObject.DestroyImmediate(Mesh);
        EngineObject.DestroyImmediate(Bands);
        EngineObject.DestroyImmediate(Picture);
    }
}

/// <summary>
/// Advances video players at the start of the frame, before Update, on real (unscaled) time, and copies
/// the frame each shown player is at into its texture before the picture is drawn.
/// </summary>
public sealed class VideoSystem : EngineSystem
{
    internal readonly LiveList<VideoPlayer> Players = new();
    internal readonly LiveList<VideoPlayer> Shown = new();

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

    protected internal override void Render()
    {
        for (int i = 0; i < Shown.Count; i++)
        {
            var p = Shown[i];
            if (p is null || p.IsDestroyed || !p.isActiveAndEnabled) continue;
            try { p.UploadFrame(); }
            catch (Exception e) { Debug.LogException(e, p); }
        }
        Shown.Sweep();
    }

    protected internal override void Shutdown()
    {
        Players.Clear();
        Shown.Clear();
    }
}
