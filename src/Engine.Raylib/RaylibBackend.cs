using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// The desktop backend: a resizable window ("Kavari", 540 x 960 by default), paced to the engine's
/// target frame rate, with the renderer, input, audio and screenshots on raylib.
/// Never construct the window without a display: raylib crashes the process there.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    readonly RaylibInput _input = new();
    RaylibRenderer? _renderer;
    Func<double>? _slack;
    RaylibAudio? _audio;
    EngineRuntime? _runtime;
    string? _screenshot;
    bool _open, _focused = true;
    readonly FramePacer _pacer = new();
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public string Name => "raylib";
    public bool IsHeadless => false;
    public IInputSource Input => _input;
    public bool ShouldClose => _open && RL.WindowShouldClose();

    /// <summary>Draw as fast as possible, ignoring the target frame rate (benchmarks).</summary>
    public bool Unthrottled { get; set; }

    /// <summary>Window size at start.</summary>
    public int StartWidth { get; set; } = DefaultWidth;
    public int StartHeight { get; set; } = DefaultHeight;

    /// <summary>Open the audio device (benchmarks leave it closed).</summary>
    public bool EnableAudio { get; set; } = true;

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Initialize(EngineRuntime runtime, HostOptions options)
    {
        if (!HasDisplay) throw new InvalidOperationException("no display: the window cannot open (DISPLAY and WAYLAND_DISPLAY are unset)");
        _runtime = runtime;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        GlThread.Request();
        RL.InitWindow(StartWidth, StartHeight, "Kavari");
        RL.SetWindowMinSize(180, 320);
        RL.SetExitKey(KeyboardKey.Null);
        _open = true;
        runtime.ScreenWidth = RL.GetScreenWidth();
        runtime.ScreenHeight = RL.GetScreenHeight();
        // Paced here rather than by raylib, whose wait after each frame never makes up for a late one.
        RL.SetTargetFPS(0);
        Pace();

        _renderer = new RaylibRenderer();
        _renderer.Initialize();
        runtime.GetSystem<RenderSystem>().Device = _renderer;
        // Text grows and shrinks in play: its atlases are built here, not on the frame it first shows.
        _renderer.Preload(Engine.Rendering.Font.Default);
        TextureUploads.Wanted = true;
        if (EnableAudio)
        {
            _audio = RaylibAudio.Open();
            runtime.GetSystem<AudioSystem>().Device = _audio;
        }
        _focused = RL.IsWindowFocused();
    }

    void Pace()
    {
        int target = _runtime?.Time.targetFrameRate ?? -1;
        // No target set: 60 frames a second, the pace of the phones the game was made for.
        _pacer.FramesPerSecond = Unthrottled ? 0 : target > 0 ? target : 60;
    }

    public void BeginFrame()
    {
        if (!_open || _runtime is null) return;
        if (RL.IsWindowResized())
        {
            // Keeps the size at 1 or more, so code that divides by it never meets a zero.
            _runtime.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
            _runtime.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
        }
        bool focused = RL.IsWindowFocused();
        // The runtime hears only of changes, measured against the state that Initialize recorded.
        if (focused != _focused)
        {
            _focused = focused;
            _runtime.SetFocus(focused);
        }
        // Read again each frame, so a new target rate takes effect at the next BeginFrame.
        Pace();
        RL.BeginDrawing();
    }

    public void EndFrame()
    {
        if (!_open) return;
        if (_screenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(_screenshot);
            _screenshot = null;
        }
        RL.EndDrawing();
        UseSpareTime(_slack ??= () => _pacer.SlackMs(_clock.Elapsed.TotalMilliseconds));
        _pacer.Wait(_clock);
    }

    /// <summary>
    /// Work that can wait for a frame's spare time (<paramref name="slackMs"/>: how much is left), done after the frame
    /// is shown: pictures made since are sent to the GPU then, not on the frame they first show. A caller that paces
    /// frames itself (<see cref="Unthrottled"/>) calls it before its wait.
    /// </summary>
    public void UseSpareTime(Func<double> slackMs) => _renderer?.UploadWaiting(slackMs);

    static void SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Screenshot folder for {path} could not be made: {e.Message}");
            return;
        }
        var img = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(img, path);
        RL.UnloadImage(img);
        if (!ok) Debug.LogWarning($"Screenshot {path} could not be written");
        else Debug.Log($"Screenshot saved to {path}");
    }

    /// <summary>
    /// Only stores the path; the picture is taken at the next EndFrame. A second request before
    /// then replaces the first, and true means accepted, not written.
    /// </summary>
    public bool RequestScreenshot(string path)
    {
        _screenshot = path;
        return true;
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_runtime is not null)
        {
            if (_runtime.FindSystem<RenderSystem>() is { } rs) rs.Device = null;
            if (_runtime.FindSystem<AudioSystem>() is { } au) au.Device = null;
        }
        TextureUploads.Wanted = false;
        _audio?.Dispose();
        _audio = null;
        _renderer?.Dispose();
        _renderer = null;
        RL.CloseWindow();
        _open = false;
    }
}
