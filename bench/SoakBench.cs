/*
 * Plays levels back to back with the bot to show up errors, hangs and heap growth. Run sets up a
 * headless runtime, counts win and fail signals, and pumps frames until their sum reaches the
 * requested number or no level ends for 600 s of game time. At multiples of 20 it lets the game
 * settle and calls Heap for a reading. The runtime is shut down before the summary is printed, and
 * the exit code is 0 even after a stuck run.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Engine.Scenes;
using Kavari.Scenes;
using Tobrin;

namespace Bench;

/// <summary>
/// `soak N`: N levels headless from the start-up scene with the bot, fixed dt, in a fresh data folder.
/// Prints levels won and lost, the error lines, and the managed heap after a full collection at every
/// 20th level.
/// </summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        int levels = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 400;
        var dataDir = Path.Combine(Path.GetTempPath(), "kavari-soak-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { Headless = true, FixedDt = true, Autoplay = true, DataDir = dataDir, Seed = 7 };

        var errors = new List<string>();
        void OnLine(LogLine l)
        {
            // The lock keeps the list intact if lines are logged from several threads at once.
            if (l.Type == LogType.Error) lock (errors) errors.Add(l.Message);
        }
        Debug.LineLogged += OnLine;

        var backend = new NullBackend();
        var runtime = new EngineRuntime(EngineHost.RuntimeOptionsFor(options));
        backend.Initialize(runtime, options);
        runtime.InputSource = backend.Input;
        GameBootstrap.Configure(runtime, options);
        runtime.Scenes.RequestLoad(0, LoadSceneMode.Single);

        int won = 0, lost = 0;
        // Resolved after Configure, since the project context must exist, and before the first
        // frame, so no level end is missed.
        var bus = ProjectContext.Current!.Container.Resolve<SignalBus>();
        bus.Subscribe<LevelCompleteSignal>(() => won++);
        bus.Subscribe<LevelFailSignal>(() => lost++);
        long heapAt20 = 0, heapLast = 0;
        double lastEnd = 0;
        const double StuckAfter = 600; // seconds of game time without a level end
        var sw = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (won + lost < levels)
            {
                runtime.Frame();
                int done = won + lost;
                // The count stays the same for many frames between level ends; comparing with
                // _reported keeps the report to one per multiple of 20.
                if (done > 0 && done % 20 == 0 && done != _reported)
                {
                    _reported = done;
                    // Let the level that just ended finish and the next one load before measuring.
                    for (int i = 0; i < 30; i++) runtime.Frame();
                    heapLast = Heap();
                    // The first reading is the baseline, so start-up loading doesn't count as
                    // growth: 50 MB here and 55 MB at the last reading print as +10.0%.
                    if (done == 20) heapAt20 = heapLast;
                    Console.WriteLine($"soak: level {done}: won {won}, lost {lost}, errors {errors.Count}, heap {heapLast / 1024.0 / 1024.0:F1} MB (scene {SceneManager.GetActiveScene().name} loaded), {sw.Elapsed.TotalSeconds:F0} s");
                }
                if (done > 0 || runtime.Time.timeAsDouble > 0)
                {
                    // Each level end restarts the timer. It runs on game time, so a slow machine
                    // alone can't trip it.
                    if (done != _lastDone) { _lastDone = done; lastEnd = runtime.Time.timeAsDouble; }
                    else if (runtime.Time.timeAsDouble - lastEnd > StuckAfter)
                    {
                        Console.WriteLine($"soak: stuck: no level ended in {StuckAfter:F0} s of game time after level {done}");
                        break;
                    }
                }
            }
        }
        finally
        {
            runtime.Shutdown();
            backend.Dispose();
            Debug.LineLogged -= OnLine;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        foreach (var e in errors.Distinct().Take(20)) Console.WriteLine("soak: error: " + e);
        string growth = heapAt20 > 0 ? $", heap at 20 {heapAt20 / 1024.0 / 1024.0:F1} MB, at {won + lost} {heapLast / 1024.0 / 1024.0:F1} MB ({(heapLast - heapAt20) * 100.0 / heapAt20:+0.0;-0.0}%)" : "";
        Console.WriteLine($"soak: {won + lost} levels: won {won}, lost {lost}, error lines {errors.Count}{growth}, {sw.Elapsed.TotalSeconds:F0} s");
        return 0;
    }

    static int _reported, _lastDone;

    static long Heap()
    {
        // Finalizers run after one pass can release objects that only a later pass frees, hence
        // the repeats.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }
}
