using System.Globalization;
using Engine.Injection;
using Engine.Input;
using Engine.Slicing;
using Kavari;
using Tobrin;

namespace Game.Tests;

/// <summary>
/// Writes down what matters in a run, one line per event, stamped with frame and game time: level starts and
/// ends with their score, each tap with its point, each cut the kit lands, each kill with its combo and the score
/// after it. Two runs of the same game give the same lines.
/// </summary>
sealed class RunRecorder : IInputSource
{
    readonly EngineRuntime _runtime;
    readonly IInputSource _inner;
    SignalBus? _bus;
    int _combo;

    public List<string> Lines { get; } = new();

    /// <summary>Raised after a level ended (won or lost) with the count of ended levels so far.</summary>
    public event Action<int>? LevelEnded;
    int _ended;

    /// <summary>Starts recording; the recorder goes in front of the runtime's input (the bot included).</summary>
    public RunRecorder(EngineRuntime runtime)
    {
        _runtime = runtime;
        _inner = runtime.InputSource;
        runtime.InputSource = this;
        runtime.Scenes.SceneLoaded += (_, _) => Hook();
        runtime.GetSystem<SliceSystem>().Applied += (s, r) => Add($"cut {s.gameObject.name} {(r.sliced ? "in two" : "missed")}");
        Hook();
    }

    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    void Add(string what) =>
        Lines.Add(string.Create(CultureInfo.InvariantCulture, $"{_runtime.Time.frameCount} {_runtime.Time.frameTimeAsDouble:0.000} {what}"));

    int Score => ProjectContext.Current?.Container.Resolve<StorageManager>().CurrentScore ?? 0;

    public void Poll(InputState state)
    {
        _inner.Poll(state);
        if (state.PointerPressed) Add($"tap {F(state.PointerPosition.X)},{F(state.PointerPosition.Y)}");
    }

    // Level signals are declared by each level's context and forgotten with it, so they are hooked at every load.
    void Hook()
    {
        _bus ??= ProjectContext.Current?.Container.Resolve<SignalBus>();
        if (_bus is null) return;
        Resubscribe<LevelStartSignal>(OnStart);
        Resubscribe<LevelCompleteSignal>(OnComplete);
        Resubscribe<LevelFailSignal>(OnFail);
        Resubscribe<WeaponHitSignal>(OnHit);
        Resubscribe<EnemySlicedSignal>(OnKill);
    }

    void Resubscribe<T>(Action<T> handler)
    {
        if (!_bus!.IsSignalDeclared<T>()) return;
        _bus.TryUnsubscribe(handler);
        _bus.Subscribe(handler);
    }

    static string Level => SceneManager.GetActiveScene().name;

    void OnStart(LevelStartSignal s) => Add($"level {Level} start");
    void OnComplete(LevelCompleteSignal s) => End($"level {Level} complete score {Score}");
    void OnFail(LevelFailSignal s) => End($"level {Level} fail score {Score}");

    void End(string line)
    {
        Add(line);
        LevelEnded?.Invoke(++_ended);
    }

    // The combo comes with the hit, which an enemy announces just before its death.
    void OnHit(WeaponHitSignal s) => _combo = s.Combo;

    void OnKill(EnemySlicedSignal s)
    {
        Add($"kill {s.Enemy.name} combo {_combo} score {Score}");
        _combo = 0;
    }
}

/// <summary>Plays the game headless through the program's own host and options, recording the run.</summary>
static class RecordedRun
{
    /// <summary>
    /// Runs the game with <paramref name="args"/> (as on the command line, plus --headless and a fresh data folder)
    /// until <paramref name="levelEnds"/> levels have ended or the frame or time budget ran out.
    /// </summary>
    public static List<string> Play(string args, int levelEnds = 1)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kavari-run-" + Guid.NewGuid().ToString("N"));
        var options = HostOptions.Parse([.. args.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--headless", "--data-dir", dataDir], out var error)
                      ?? throw new ArgumentException(error);
        bool console = Debug.ConsoleOutput;
        Debug.ConsoleOutput = false;
        Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
        RunRecorder? recorder = null;
        try
        {
            new EngineHost(options, new NullBackend()).Run(runtime =>
            {
                Kavari.Scenes.GameBootstrap.Configure(runtime, options);
                recorder = new RunRecorder(runtime);
                recorder.LevelEnded += n => { if (n >= levelEnds) Engine.Core.Application.Quit(); };
            });
            return recorder!.Lines;
        }
        finally
        {
            Debug.ConsoleOutput = console;
            Orvane.Analytics.AnalyticsManager.DiscardQueuedEvents();
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
