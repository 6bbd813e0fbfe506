using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Hosting;
using Engine.RaylibBackend;
using Kavari.Scenes;

namespace Bench;

/// <summary>CPU time of the calling thread (Linux).</summary>
internal static class ThreadCpu
{
    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec ts);

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Sec, Nsec; }

    const int ThreadCpuClock = 3;

    public static double Ms()
    {
        ClockGetTime(ThreadCpuClock, out var ts);
        return ts.Sec * 1000.0 + ts.Nsec / 1e6;
    }
}

/// <summary>
/// `window-level N [--seconds S] [--paced|--unpaced]` (under Xvfb): level N in the game's window with the bot,
/// real time steps, from the level's first frame until the next level starts loading or S seconds pass.
/// Paced: 60 frames a second (the window's own pacer: start times on a grid, late frames made up); unpaced: as fast
/// as it goes. Prints fps, frame interval p50/p95 and main-thread CPU per frame p50/p95 (the pacing sleep
/// left out), and the font atlases built while measuring.
/// </summary>
public static class WindowLevelBench
{
    static double ThreadCpuMs() => ThreadCpu.Ms();

    public static int Run(string[] args)
    {
        if (args.Length < 1 || !int.TryParse(args[0], out int level)) { Console.Error.WriteLine("usage: window-level N [--seconds S] [--paced|--unpaced]"); return 2; }
        if (!RaylibBackend.HasDisplay) { Console.Error.WriteLine("window-level: needs a display (run under xvfb-run)"); return 2; }
        float seconds = 20f;
        int si = Array.IndexOf(args, "--seconds");
        if (si >= 0 && si + 1 < args.Length) seconds = float.Parse(args[si + 1], System.Globalization.CultureInfo.InvariantCulture);
        bool pacedOnly = args.Contains("--paced"), unpacedOnly = args.Contains("--unpaced");
        var parts = new List<string>();
        if (!unpacedOnly) parts.Add("paced " + Measure(level, seconds, paced: true));
        if (!pacedOnly) parts.Add("unpaced " + Measure(level, seconds, paced: false));
        // Main-thread figures depend on whether the driver runs its own GL thread: say which.
        Console.WriteLine($"window-level {level} (GL thread {(GlThreadAsked() ? "on" : "off")}): " + string.Join("; ", parts));
        return 0;
    }

    [DllImport("libc", EntryPoint = "getenv")]
    static extern nint GetEnv(string name);

    static bool GlThreadAsked()
    {
        nint p = GetEnv("mesa_glthread");
        return p != 0 && Marshal.PtrToStringAnsi(p) is "true" or "1" or "yes";
    }

    static string Measure(int level, float seconds, bool paced)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kavari-window-level-" + Environment.ProcessId + (paced ? "p" : "u"));
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        var options = new HostOptions { Autoplay = true, Seed = 7, DataDir = dataDir, Scene = level.ToString() };
        var runtime = new EngineRuntime(EngineHost.RuntimeOptionsFor(options));
        var backend = new RaylibBackend { Unthrottled = true, EnableAudio = false };
        backend.Initialize(runtime, options);
        runtime.InputSource = backend.Input;
        GameBootstrap.Configure(runtime, options);
        runtime.Scenes.RequestLoad(level, Engine.Scenes.LoadSceneMode.Single);

        var intervals = new List<double>();
        var cpu = new List<double>();
        var split = new List<(double Before, double Render, double Present)>();
        var rs = runtime.GetSystem<Engine.Rendering.RenderSystem>();
        long draws = 0;
        runtime.GetSystem<RenderStartMark>();
        runtime.GetSystem<RenderEndMark>();
        var wall = Stopwatch.StartNew();
        int fontsBefore = 0;
        double procCpu0 = 0, procCpu = 0;
        try
        {
            // Up to the level's first frames: loading is not measured.
            for (int i = 0; i < 600 && !LevelShowing(runtime, level); i++) OneFrame(runtime, backend);
            for (int i = 0; i < 30; i++) OneFrame(runtime, backend);
            fontsBefore = RaylibRenderer.FontAtlasesBuilt;
            var pacer = new Engine.Rendering.FramePacer { FramesPerSecond = 60 };
            double start = wall.Elapsed.TotalMilliseconds, lastStart = start;
            bool first = true;
            procCpu0 = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
            while (wall.Elapsed.TotalMilliseconds - start < seconds * 1000.0)
            {
                double t = wall.Elapsed.TotalMilliseconds;
                if (!first) intervals.Add(t - lastStart);
                first = false;
                lastStart = t;
                double c0 = ThreadCpuMs();
                backend.BeginFrame();
                runtime.Frame();
                backend.EndFrame();
                // As the game's own pacing does: what can wait is done in the frame's spare time, counted with the frame.
                if (paced) backend.UseSpareTime(() => pacer.SlackMs(wall.Elapsed.TotalMilliseconds));
                double c2 = ThreadCpuMs();
                cpu.Add(c2 - c0);
                draws += rs.LastItems.Length;
                split.Add((_renderStart - c0, _renderEnd - _renderStart, c2 - _renderEnd));
                if (!LevelShowing(runtime, level) || runtime.QuitRequested) break;
                if (paced) pacer.Wait(wall);
            }
        }
        finally
        {
            procCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds - procCpu0;
            runtime.Shutdown();
            backend.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        int fonts = RaylibRenderer.FontAtlasesBuilt - fontsBefore;
        double total = intervals.Sum();
        double fps = intervals.Count / Math.Max(1e-9, total / 1000.0);
        return $"{fps:F1} fps, frame p50 {Pct(intervals, 0.5):F2} ms p95 {Pct(intervals, 0.95):F2} ms max {(intervals.Count > 0 ? intervals.Max() : 0):F1} ms (frame {(intervals.Count > 0 ? intervals.IndexOf(intervals.Max()) : 0)}; {intervals.Count(x => x > 20.0)} over 20 ms), " +
               $"main-thread CPU p50 {Pct(cpu, 0.5):F2} ms p95 {Pct(cpu, 0.95):F2} ms " +
               $"(p50 before render {Pct(split.Select(x => x.Before).ToList(), 0.5):F2}, render {Pct(split.Select(x => x.Render).ToList(), 0.5):F2}, " +
               $"end of frame and present {Pct(split.Select(x => x.Present).ToList(), 0.5):F2}), " +
               $"other threads' CPU {(procCpu - cpu.Sum()) / Math.Max(1, cpu.Count):F1} ms/frame, {cpu.Count} frames, {draws / Math.Max(1, cpu.Count)} draw items/frame, {fonts} font atlases built";
    }

    static double _renderStart, _renderEnd;

    /// <summary>Notes the main thread's CPU clock just before the render phase.</summary>
    sealed class RenderStartMark : EngineSystem
    {
        public override int Order => 999;
        protected internal override void Render() => _renderStart = ThreadCpuMs();
    }

    /// <summary>And just after it.</summary>
    sealed class RenderEndMark : EngineSystem
    {
        public override int Order => 1001;
        protected internal override void Render() => _renderEnd = ThreadCpuMs();
    }

    static void OneFrame(EngineRuntime runtime, RaylibBackend backend)
    {
        backend.BeginFrame();
        runtime.Frame();
        backend.EndFrame();
    }

    static bool LevelShowing(EngineRuntime runtime, int level)
    {
        var name = level.ToString();
        foreach (var s in runtime.Scenes.Loaded) if (s.name == name) return true;
        return false;
    }

    static double Pct(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
