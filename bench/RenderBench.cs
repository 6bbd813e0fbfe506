/*
 * Compares the time the engine takes to render and present a level with the time a bare loop takes
 * to draw one recorded frame of it. Run alternates EngineRound and RawRenderLoop.Run, keeps the
 * lowest median of each and prints them with their ratio. EngineRound starts a fresh runtime and
 * window and wraps the render device in a recorder, which supplies the snapshot the raw loop
 * draws. RenderStartMark hands the start of the render phase to EngineRound through static fields,
 * so rounds must not overlap. CheckPng is a separate command that judges a picture file by exit
 * code.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.RaylibBackend;
using Engine.Rendering;
using Kavari.Scenes;

namespace Bench;

/// <summary>
/// `render [LEVEL] [--frames F] [--warmup W] [--rounds R] [--engine|--raw]` (under Xvfb, 540 x 960): level LEVEL
/// (17 by default) played by the bot in the engine's window, and a bare raylib loop drawing a frame of that same
/// scene recorded from the engine (the same meshes, programs, uniforms, outlines, sky, particles and 2D text).
/// The engine's figure is its render phase plus the present, the part the bare loop does; the whole engine
/// frame is printed apart. Wall time and the main thread's CPU time (steadier on a busy machine, where
/// the software rasteriser's threads wait for cores). Best median of R alternating rounds of each.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        // The level counts only as the first argument: "render --raw" fails the parse here and
        // keeps 17.
        int level = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 17;
        int frames = Arg(args, "--frames", 600), warmup = Arg(args, "--warmup", 300), rounds = Math.Max(1, Arg(args, "--rounds", 3));
        bool rawOnly = args.Contains("--raw"), engineOnly = args.Contains("--engine");
        if (!RaylibBackend.HasDisplay)
        {
            Console.Error.WriteLine("render: needs a display (run under xvfb-run)");
            return 2;
        }
        const int w = RaylibBackend.DefaultWidth, h = RaylibBackend.DefaultHeight;
        // MaxValue stands for "not measured": the first real median always beats it in Math.Min,
        // and Ms prints it as "-".
        double engineMs = double.MaxValue, engineFrameMs = double.MaxValue, rawMs = double.MaxValue;
        double engineCpu = double.MaxValue, rawCpu = double.MaxValue;
        long bytes = 0;
        SceneSnapshot? snap = null;
        for (int r = 0; r < rounds; r++)
        {
            // Even with --raw an engine round must run until there is a snapshot, because the raw
            // loop has nothing else to draw; its timings are then dropped.
            if (!rawOnly || snap is null)
            {
                var e = EngineRound(level, frames, warmup, w, h);
                snap ??= e.Snapshot;
                if (!rawOnly)
                {
                    engineMs = Math.Min(engineMs, e.RenderMs);
                    engineFrameMs = Math.Min(engineFrameMs, e.FrameMs);
                    engineCpu = Math.Min(engineCpu, e.CpuMs);
                    // Keeps the worst round, unlike the times, which keep the best.
                    bytes = Math.Max(bytes, e.Bytes);
                }
            }
            if (!engineOnly && snap is not null)
            {
                var (wall, cpu) = RawRenderLoop.Run(snap, frames, 60, w, h, ThreadCpu.Ms);
                rawMs = Math.Min(rawMs, Median(wall));
                rawCpu = Math.Min(rawCpu, Median(cpu));
            }
        }
        if (snap is null) { Console.Error.WriteLine($"render: level {level} did not show"); return 1; }
        int skinned = snap.Items.Count(i => i.Mesh.Dynamic && i.Shader != BuiltinShaders.Particle);
        int outlined = snap.Items.Count(i => i.Shader == BuiltinShaders.ToonOutline);
        int particles = snap.Items.Count(i => i.Shader == BuiltinShaders.Particle);
        int texts = snap.Calls.Count(c => c.Kind == SceneSnapshot.CallKind.Text);
        string scene = $"{snap.Items.Count} draw items ({skinned} rewritten meshes, {outlined} outlined, {particles} particle), " +
                       $"{(snap.Sky ? "sky, " : "")}{texts} text runs, {snap.Calls.Count} 2D calls" + (snap.Blits > 0 ? $", {snap.Blits} passes" : "");
        // A ratio needs both sides measured. 1.25 means the engine took a quarter longer than the
        // bare loop.
        string ratio = !rawOnly && !engineOnly ? (engineMs / rawMs).ToString("F2") : "-";
        string cpuRatio = !rawOnly && !engineOnly ? (engineCpu / rawCpu).ToString("F2") : "-";
        string Ms(double ms) => ms == double.MaxValue ? "-" : ms.ToString("F2");
        Console.WriteLine($"render level {level} [{scene}]: engine render+present p50 {Ms(engineMs)} ms/frame, main-thread CPU {Ms(engineCpu)} ms " +
                          $"(whole frame p50 {Ms(engineFrameMs)} ms, {bytes} B/frame); raw p50 {Ms(rawMs)} ms/frame, main-thread CPU {Ms(rawCpu)} ms; " +
                          $"ratio {ratio} (main-thread CPU {cpuRatio})");
        return 0;
    }

    /// <summary>
    /// Falls back when the name is absent, stands last with no value after it, or is followed by
    /// something that is not an integer.
    /// </summary>
    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    static long _renderStart;
    static double _renderStartCpu;

    /// <summary>Notes the clocks as the render phase begins.</summary>
    sealed class RenderStartMark : EngineSystem
    {
        /// <summary>
        /// Sets where this Render falls among the other systems. The engine's figure starts at that
        /// point, so changing it moves work into or out of the measurement.
        /// </summary>
        public override int Order => 999;
        protected internal override void Render()
        {
            _renderStart = Stopwatch.GetTimestamp();
            _renderStartCpu = ThreadCpu.Ms();
        }
    }

    static (double RenderMs, double FrameMs, double CpuMs, long Bytes, SceneSnapshot? Snapshot) EngineRound(int level, int frames, int warmup, int w, int h)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kavari-render-bench-" + Environment.ProcessId);
        // The path depends on the process alone, so rounds share it; deleting it first keeps one
        // round's saved data from changing the next.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        var options = new HostOptions { Autoplay = true, Seed = 7, FixedDt = true, DataDir = dataDir, Scene = level.ToString() };
        var runtime = new EngineRuntime(EngineHost.RuntimeOptionsFor(options));
        var backend = new RaylibBackend { Unthrottled = true, EnableAudio = false, StartWidth = w, StartHeight = h };
        backend.Initialize(runtime, options);
        runtime.InputSource = backend.Input;
        GameBootstrap.Configure(runtime, options);
        var rs = runtime.GetSystem<RenderSystem>();
        var recorder = new SnapshotRecorder(rs.Device!);
        rs.Device = recorder;
        // The result is dropped because the call is made for its effect: it brings the system into
        // the runtime, so that its Render sets the start clocks.
        runtime.GetSystem<RenderStartMark>();
        runtime.Scenes.RequestLoad(level, Engine.Scenes.LoadSceneMode.Single);
        var render = new List<double>();
        var whole = new List<double>();
        var cpu = new List<double>();
        long bytes = 0;
        try
        {
            string name = level.ToString();
            bool Showing() => runtime.Scenes.Loaded.Any(s => s.name == name);
            for (int i = 0; i < 600 && !Showing(); i++) Frame(runtime, backend);
            for (int i = 0; i < warmup; i++)
            {
                // Arms the recorder on the last warm-up frame, so that recording stays out of the
                // measured frames. A snapshot therefore needs a warmup of at least 1.
                if (i == warmup - 1) recorder.Armed = true;
                Frame(runtime, backend);
            }
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            // Stops early once the level is gone, so the averages below divide by the frames
            // actually measured. If it never showed, the lists stay empty and the medians come
            // back as MaxValue.
            for (int i = 0; i < frames && Showing(); i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Frame(runtime, backend);
                long t1 = Stopwatch.GetTimestamp();
                // Runs from the mark inside runtime.Frame to the return of EndFrame, so it leaves
                // out BeginFrame and the work before the mark, which the whole-frame figure
                // includes.
                render.Add(Stopwatch.GetElapsedTime(_renderStart, t1).TotalMilliseconds);
                whole.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                cpu.Add(ThreadCpu.Ms() - _renderStartCpu);
            }
            bytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / Math.Max(1, render.Count);
        }
        finally
        {
            rs.Device = null;
            runtime.Shutdown();
            backend.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return (Median(render.ToArray()), Median(whole.ToArray()), Median(cpu.ToArray()), bytes, recorder.Snapshot);
    }

    static void Frame(EngineRuntime runtime, RaylibBackend backend)
    {
        backend.BeginFrame();
        runtime.Frame();
        backend.EndFrame();
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its order. An even count takes the upper middle
    /// value: of 4 values, the one at index 2.
    /// </summary>
    static double Median(double[] values)
    {
        if (values.Length == 0) return double.MaxValue;
        var s = (double[])values.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}

/// <summary>`check-png FILE`: fails when the picture is missing, unreadable or a single colour.</summary>
public static class CheckPng
{
    public static int Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: check-png FILE"); return 2; }
        var file = args[0];
        if (!File.Exists(file)) { Console.Error.WriteLine($"check-png: {file} is missing"); return 1; }
        if (!Engine.Rendering.PngDecoder.TryDecode(File.ReadAllBytes(file), out int w, out int h, out var rgba, out var error))
        {
            Console.Error.WriteLine($"check-png: {file} is not a readable PNG: {error}");
            return 1;
        }
        int colors = Engine.Rendering.PngDecoder.CountColors(rgba);
        Console.WriteLine($"check-png: {file}: {w} x {h}, {colors} colours");
        // One colour or none fails, so a blank render is caught even when the PNG itself decodes.
        if (colors < 2) { Console.Error.WriteLine("check-png: the picture is a single colour"); return 1; }
        return 0;
    }
}
