using Engine.Core;
using Engine.Scenes;

namespace Engine.Hosting;

/// <summary>Runs the frame loop over a backend until quit, the window closes, or the frame or time budget ends.</summary>
public sealed class EngineHost
{
    public EngineHost(HostOptions options, IPlatformBackend backend)
    {
        Options = options;
        Backend = backend;
    }

    public HostOptions Options { get; }
    public IPlatformBackend Backend { get; }
    public EngineRuntime? Runtime { get; private set; }

    /// <summary>
    /// A headless or frame-budget run that logged an error and then loaded no scene for this many
    /// seconds of game time is stuck: it stops with exit code 1, so a smoke run fails.
    /// </summary>
    public double StuckAfterSeconds { get; set; } = 300;

    public static RuntimeOptions RuntimeOptionsFor(HostOptions o) => new()
    {
        FixedFrameDelta = o.FixedDt ? o.FixedStep : null,
        DataDirectory = o.DataDir is null ? null : Path.GetFullPath(o.DataDir),
        Seed = o.Seed,
    };

    /// <summary>
    /// Makes the runtime, lets the game configure it (build list, project context), loads the first
    /// scene and runs frames. Returns the process exit code.
    /// </summary>
    public int Run(Action<EngineRuntime> configure, string? defaultScene = null)
    {
        var runtime = new EngineRuntime(RuntimeOptionsFor(Options));
        Runtime = runtime;
        Backend.Initialize(runtime, Options);
        runtime.InputSource = Backend.Input;
        // The window backend's drawing code compiles in the background with the engine's and the game's.
        if (!Backend.IsHeadless) CodeWarmup.Start(Backend.GetType().Assembly);
        configure(runtime);

        var scene = Options.Scene ?? defaultScene;
        AsyncOperation? first = null;
        if (scene is not null)
            first = int.TryParse(scene, out var idx) ? runtime.Scenes.RequestLoad(idx, LoadSceneMode.Single) : runtime.Scenes.RequestLoad(scene, LoadSceneMode.Single);
        else if (runtime.Scenes.BuildList.Count > 0)
            first = runtime.Scenes.RequestLoad(0, LoadSceneMode.Single);
        if (scene is not null && first is null)
        {
            Console.Error.WriteLine($"kavari: no scene {Storage.LogText.Quote(scene)} in the build list");
            Backend.Dispose();
            return 2;
        }

        int frame = 0;
        bool shotRequested = false;
        bool watch = Backend.IsHeadless || Options.Frames is not null;
        int thread = Environment.CurrentManagedThreadId;
        string? firstError = null;
        double errorAt = 0, progressAt = 0;
        void OnLine(LogLine l)
        {
            if (l.Type == LogType.Error && firstError is null && Environment.CurrentManagedThreadId == thread)
            {
                firstError = l.Message;
                errorAt = runtime.Time.timeAsDouble;
            }
        }
        void OnLoaded(Scene s, LoadSceneMode m) => progressAt = runtime.Time.timeAsDouble;
        if (watch)
        {
            Debug.LineLogged += OnLine;
            runtime.Scenes.SceneLoaded += OnLoaded;
        }
        int code = 0;
        try
        {
            while (!runtime.QuitRequested && !Backend.ShouldClose)
            {
                bool last = (Options.Frames is int f && frame + 1 >= f)
                            || (Options.Seconds is float s && runtime.Time.timeAsDouble + NextDelta(runtime) >= s - 1e-6);
                if (last && Options.Screenshot is not null && !shotRequested)
                {
                    shotRequested = true;
                    if (!Backend.RequestScreenshot(Path.GetFullPath(Options.Screenshot)))
                        Debug.LogWarning($"The {Backend.Name} backend cannot take screenshots; {Options.Screenshot} not written");
                }
                Backend.BeginFrame();
                runtime.Frame();
                Backend.EndFrame();
                frame++;
                if (Options.Frames is int f2 && frame >= f2) break;
                if (Options.Seconds is float s2 && runtime.Time.timeAsDouble >= s2 - 1e-6) break;
                if (firstError is not null && runtime.Time.timeAsDouble - Math.Max(errorAt, progressAt) > StuckAfterSeconds)
                {
                    var shownError = firstError.Split('\n')[0];
                    Console.Error.WriteLine($"kavari: stuck: an error was logged ({Storage.LogText.Quote(shownError)}) and no scene has loaded for {StuckAfterSeconds:0} s of game time; stopping");
                    code = 1;
                    break;
                }
            }
        }
        finally
        {
            if (watch)
            {
                Debug.LineLogged -= OnLine;
                runtime.Scenes.SceneLoaded -= OnLoaded;
            }
            runtime.Shutdown();
            Backend.Dispose();
        }
        return code;
    }

    /// <summary>
    /// Without a fixed step this is an estimate: the previous frame's unscaled delta, or 1/60
    /// second before there is one.
    /// </summary>
    static double NextDelta(EngineRuntime r) => r.Options.FixedFrameDelta ?? (r.Time.unscaledDeltaTime > 0 ? r.Time.unscaledDeltaTime : 1f / 60f);
}
