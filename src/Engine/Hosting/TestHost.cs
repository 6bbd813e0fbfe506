using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scenes;

namespace Engine.Hosting;

/// <summary>
/// A headless runtime for tests: a fixed frame time, scripted pointer and keys, a seeded random
/// generator, a temporary data folder, in-memory preferences and captured log lines.
/// </summary>
public sealed class TestHost : IDisposable
{
    readonly bool _consoleWas;
    readonly bool _ownsDataDir;

    public TestHost(float dt = 1f / 60f, int seed = 1, string? dataDir = null, string? contentDir = null, bool inMemoryPreferences = true)
    {
        _consoleWas = Debug.ConsoleOutput;
        Debug.ConsoleOutput = Environment.GetEnvironmentVariable("KAVARI_TEST_LOG") == "1";
        Debug.LineLogged += Capture;
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "kavari-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Input = new ScriptedInput();
        Clock = new ManualClock();
        Runtime = new EngineRuntime(new RuntimeOptions
        {
            Clock = Clock,
            FixedFrameDelta = dt,
            Input = Input,
            DataDirectory = DataDir,
            ContentDirectory = contentDir,
            Seed = seed,
            InMemoryPreferences = inMemoryPreferences,
        });
        Dt = dt;
        // The layer table is process-wide; every test starts from the built-in names.
        Engine.Maths.LayerTable.Reset();
    }

    public EngineRuntime Runtime { get; }
    public ScriptedInput Input { get; }
    public ManualClock Clock { get; }
    public string DataDir { get; }
    public float Dt { get; }
    public List<LogLine> Logs { get; } = new();

    void Capture(LogLine line)
    {
        lock (Logs) Logs.Add(line);
    }

    public IEnumerable<LogLine> LogsOf(LogType type) => Logs.Where(l => l.Type == type);

    public bool HasLog(LogType type, string contains) => Logs.Any(l => l.Type == type && l.Message.Contains(contains, StringComparison.Ordinal));

    public IEnumerable<string> Lines => Logs.Select(l => l.Message);

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < frames; i++) Runtime.Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time passed.</summary>
    public void StepSeconds(float seconds)
    {
        int n = (int)Math.Ceiling(seconds / Dt - 1e-4);
        Step(Math.Max(1, n));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Adds a scene made by <paramref name="builder"/> to the build list (or replaces nothing if the name exists).</summary>
    public SceneEntry AddScene(string name, Action<Scene> builder) =>
        Runtime.Scenes.FindEntry(name) ?? Runtime.Scenes.AddToBuildList($"Scenes/{name}.scene", builder);

    /// <summary>Adds the scene if needed, loads it (single) and runs the frame that activates it.</summary>
    public Scene LoadScene(string name, Action<Scene>? builder = null, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (builder is not null) AddScene(name, builder);
        var op = Runtime.Scenes.RequestLoad(name, mode) ?? throw new InvalidOperationException($"no scene '{name}'");
        Step();
        if (!op.isDone) throw new InvalidOperationException($"scene '{name}' did not activate");
        return Runtime.Scenes.GetSceneByName(name);
    }

    // Input

    public void Press(Vector2 screen) => Input.Press(screen);
    public void Release() => Input.Release();

    /// <summary>Presses this frame and releases the next.</summary>
    public void Tap(Vector2 screen)
    {
        Input.Press(screen);
        Input.NextFrame();
        Input.Release();
    }

    public void PressKey(KeyCode key)
    {
        Input.PressKey(key);
        Input.NextFrame();
        Input.ReleaseKey(key);
    }

    public void Dispose()
    {
        Runtime.MakeCurrent();
        Runtime.Shutdown();
        Debug.LineLogged -= Capture;
        Debug.ConsoleOutput = _consoleWas;
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
