/*
 * Records one FrameInfo per simulated frame and reports the slowest. Play drives a BotLevelRun,
 * reads running counters before and after each frame and stores the differences, while signal
 * handlers add event names to the frame that is open at that moment. With --jit, a JitListener
 * gathers runtime events on the side, and Run assigns them to frames afterwards by comparing UTC
 * ticks. Run must set Boot before it calls Play, and must give the listener its thread id before
 * the measured run.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime;
using Engine.Hosting;
using Engine.Injection;
using Engine.Slicing;
using Kavari;
using Kavari.Autoplay;
using Kavari.Scenes;
using Kavari.Scenes.Levels;
using Tobrin;

namespace Bench;

/// <summary>
/// Which frames of a level are the slow ones and what ran in them: plays level N headless as `level` does (a fresh
/// process unless --warm) and prints the K slowest frames in play with the main thread's compile time, the game
/// events of the frame (throws, hits, kills, cuts, popups) and the cuts' main-thread request and apply time.
/// `level-frames N [--top K] [--warm] [--boot] [--cuts] [--jit [--all-threads]]`: --cuts lists every apply; --jit also lists the methods compiled on the main
/// thread in them (and on other threads with --all-threads); --boot lets the code warm-up finish before the level is
/// built, as the game's two-second start-up card does; `level-frames N --warmup-only` times the warm-up alone.
/// </summary>
public static class FrameProbeBench
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// An Index of -1 marks a frame that loaded or unloaded a scene; the play statistics leave
    /// those out. StartTicks and EndTicks are UTC DateTime ticks for matching events, whereas Ms
    /// comes from Stopwatch.
    /// </summary>
    sealed class FrameInfo
    {
        public int Index;
        public double Time, Ms, JitMs, RequestMs, ApplyMs, WaitMs, GcPauseMs;
        public long Contention;
        public int Jitted, Gcs;
        public bool WarmupBusy;
        public double Wall;
        public long StartTicks, EndTicks;
        public readonly List<string> Events = new();
        public readonly List<string> Methods = new();
    }

    // Methods compiled on the main thread with their time stamps (the runtime's own events).
    sealed class JitListener : EventListener
    {
        public readonly List<(long Ticks, string Name)> Compiled = new();
        public ulong MainOsThread;
        /// <summary>
        /// Volatile because Play switches it on the main thread while event callbacks may read it
        /// on other threads.
        /// </summary>
        public volatile bool On;
        public bool AllThreads;

        /// <summary>
        /// The base constructor already calls this for sources that exist by then, so it must not
        /// depend on anything set after construction, such as MainOsThread.
        /// </summary>
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)(0x1 | 0x10 | 0x8 | 0x4000 | 0x8000000000)); // GC, JIT, loader, contention, type loads
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName is null || e.Payload is null) return;
            // Tested before the thread filter, so suspensions and restarts are kept whichever
            // thread raised them. Names are compared by prefix because the runtime adds version
            // suffixes to them.
            if (e.EventName.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal) || e.EventName.StartsWith("GCRestartEEEnd", StringComparison.Ordinal))
            {
                int r = e.PayloadNames!.IndexOf("Reason");
                // Callbacks can arrive on several threads, so each access to the list takes this
                // lock. The time is turned to UTC to compare with the frames' ticks.
                lock (Compiled) Compiled.Add((e.TimeStamp.ToUniversalTime().Ticks, $"  {e.EventName} {(r >= 0 ? e.Payload[r] : "")} (thread {e.OSThreadId})"));
                return;
            }
            if (e.EventName.StartsWith("GCHeapStats", StringComparison.Ordinal) || e.EventName.StartsWith("GCStart", StringComparison.Ordinal))
            {
                // What a collection had to keep (and so copy): the promoted bytes of the generations it swept.
                var parts = new List<string>();
                // The two kinds of event carry different fields, so a key missing from the payload
                // is skipped.
                foreach (var key in new[] { "Depth", "Reason", "TotalPromotedSize0", "TotalPromotedSize1", "GenerationSize0", "GenerationSize1", "PinnedObjectCount" })
                    if (e.PayloadNames!.IndexOf(key) is int k and >= 0) parts.Add($"{key} {e.Payload[k]}");
                lock (Compiled) Compiled.Add((e.TimeStamp.ToUniversalTime().Ticks, $"  {e.EventName} {string.Join(", ", parts)}"));
                return;
            }
            bool main = e.OSThreadId == (long)MainOsThread;
            // From other threads only method loads pass, and only with AllThreads set; their
            // loader and contention events are dropped here.
            if (!main && !(AllThreads && e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))) return;
            if (!e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
            {
                // Other method events are dropped, so that a compiled method is listed by its load
                // event alone. What remains is noted with its type name or, failing that, its
                // assembly name.
                if (e.EventName.StartsWith("Method", StringComparison.Ordinal)) return;
                string detail = e.EventName;
                int at = e.PayloadNames!.IndexOf("TypeName");
                if (at < 0) at = e.PayloadNames!.IndexOf("FullyQualifiedAssemblyName");
                if (at >= 0) detail += " " + e.Payload[at];
                lock (Compiled) Compiled.Add((e.TimeStamp.ToUniversalTime().Ticks, "  " + detail));
                return;
            }
            string ns = e.Payload[e.PayloadNames!.IndexOf("MethodNamespace")]?.ToString() ?? "";
            string name = e.Payload[e.PayloadNames!.IndexOf("MethodName")]?.ToString() ?? "";
            // The tier the method was compiled at (bits 7-9 of the flags): 1 min-opts, 2 optimized, 3 quick, 4 tier 1, 5 ready-to-run, 7 instrumented.
            uint flags = Convert.ToUInt32(e.Payload[e.PayloadNames!.IndexOf("MethodFlags")], CultureInfo.InvariantCulture);
            // A runtime stub is told apart by its signature (a multicast delegate's invoke, say).
            string sig = ns == "dynamicClass" && e.PayloadNames!.IndexOf("MethodSignature") is int si and >= 0 ? " " + e.Payload[si] : "";
            // The shift and mask keep three bits: flags of 0x200 shifted right by 7 give 4,
            // printed as tier 4.
            lock (Compiled) Compiled.Add((e.TimeStamp.ToUniversalTime().Ticks, $"{(main ? "" : $"[thread {e.OSThreadId}] ")}{ns}::{name}{sig} (tier {(flags >> 7) & 7}, flags 0x{flags:x})"));
        }
    }

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: level-frames N [--top K] [--warm] [--jit]");
            return 2;
        }
        int level = int.Parse(args[0], CultureInfo.InvariantCulture);
        int top = 12;
        // Starts after the level number and stops one short of the end, so args[i + 1] exists; a
        // trailing --top is ignored and 12 stays.
        for (int i = 1; i < args.Length - 1; i++)
            if (args[i] == "--top") top = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        bool jit = args.Contains("--jit");
        if (args.Contains("--warmup-only"))
        {
            var sw = Stopwatch.StartNew();
            Engine.Core.CodeWarmup.Start([typeof(GameBootstrap).Assembly, .. Engine.Core.CodeWarmup.EngineAssemblies]);
            Engine.Core.CodeWarmup.WaitUntilIdle(60000);
            Console.WriteLine($"warm-up: {Engine.Core.CodeWarmup.Counts} in {sw.Elapsed.TotalMilliseconds:F0} ms on {Engine.Core.CodeWarmup.ThreadCount} threads");
            return 0;
        }
        // Set before the --warm run, so both runs wait for the warm-up when --boot is given.
        Boot = args.Contains("--boot");
        // This run's frames are thrown away; it only leaves the process with its one-time costs
        // paid.
        if (args.Contains("--warm")) Play(level, null, out _);

        using var listener = jit ? new JitListener() : null;
        // Must run on the thread that calls Play below, since that thread's id is what the
        // listener takes as main.
        if (listener is not null) { listener.MainOsThread = OsThreadId(); listener.AllThreads = args.Contains("--all-threads"); }
        var frames = Play(level, listener, out var totals);

        if (listener is not null)
        {
            // Event time stamps are wall-clock; frames are matched by the same clock.
            Thread.Sleep(500);
            // Each event goes to the first frame whose span contains it. Events between frames, or
            // from the level build before the first frame, match none and are dropped. The pause
            // above gives late deliveries time to arrive.
            lock (listener.Compiled)
                foreach (var (ticks, name) in listener.Compiled)
                    foreach (var f in frames)
                        if (ticks >= f.StartTicks && ticks <= f.EndTicks) { f.Methods.Add(name); break; }
        }

        var inPlay = frames.Where(f => f.Index >= 0).ToList();
        var sorted = inPlay.Select(f => f.Ms).Order().ToList();
        // Nearest-rank percentile: with 201 frames, q = 0.5 gives ceil(100.5) - 1 = 100, the
        // middle entry. The upper clamp keeps the index inside the list, and no frames give 0.
        double P(double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        Console.WriteLine($"level {level}: p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {sorted.LastOrDefault():F2} ms; main-thread compile {inPlay.Sum(f => f.JitMs):F1} ms over {inPlay.Sum(f => f.Jitted)} methods in play"
            + $" (build frames: {frames.Where(f => f.Index < 0).Sum(f => f.JitMs):F1} ms); {totals}");
        var cutFrames = inPlay.Where(f => f.RequestMs > 0 || f.ApplyMs > 0).ToList();
        if (cutFrames.Count > 0)
        {
            static string Ms(IEnumerable<double> xs) => string.Join(" ", xs.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)));
            var rq = cutFrames.Where(f => f.RequestMs > 0).ToList();
            var ap = cutFrames.Where(f => f.ApplyMs > 0).ToList();
            // The first six frames are printed singly and kept out of the mean, so that early
            // one-time costs don't blur it; with six or fewer the mean reads 0.
            Console.WriteLine($"  cut requests per frame: first {Ms(rq.Take(6).Select(f => f.RequestMs))}; max {rq.Max(f => f.RequestMs):F2}, mean after the first six {(rq.Count > 6 ? rq.Skip(6).Average(f => f.RequestMs) : 0):F2} ms ({rq.Count} frames)");
            Console.WriteLine($"  cut applies per frame: first {Ms(ap.Take(6).Select(f => f.ApplyMs))}; max {ap.Max(f => f.ApplyMs):F2}, mean after the first six {(ap.Count > 6 ? ap.Skip(6).Average(f => f.ApplyMs) : 0):F2} ms ({ap.Count} frames), waiting for workers {ap.Sum(f => f.WaitMs):F2} ms in all");
            if (args.Contains("--cuts"))
                Console.WriteLine($"  every apply (ms, waiting, gc): {string.Join(" ", ap.Select(f => $"{f.ApplyMs:F2}/{f.WaitMs:F2}{(f.Gcs > 0 ? "/gc" : "")}{(f.WarmupBusy ? "*" : "")}"))} (* warm-up running)");
        }
        foreach (var f in inPlay.OrderByDescending(f => f.Ms).Take(top))
        {
            Console.WriteLine($"  frame {f.Index,5} t {f.Time,6:F2} s (wall {f.Wall:F2} s{(f.WarmupBusy ? ", warm-up running" : "")}): {f.Ms,6:F2} ms, compile {f.JitMs,5:F2} ms ({f.Jitted} methods), gc {f.Gcs}{(f.Gcs > 0 ? $" ({f.GcPauseMs:F2} ms)" : "")}{(f.Contention > 0 ? $", {f.Contention} contended locks" : "")}"
                + (f.RequestMs > 0 ? $", cut requests {f.RequestMs:F2} ms" : "") + (f.ApplyMs > 0 ? $", cut applies {f.ApplyMs:F2} ms (waiting {f.WaitMs:F2})" : "")
                + (f.Events.Count > 0 ? "  [" + string.Join(", ", f.Events) + "]" : ""));
            foreach (var m in f.Methods.Take(25)) Console.WriteLine("      " + m);
            if (f.Methods.Count > 25) Console.WriteLine($"      ... {f.Methods.Count - 25} more");
        }
        return 0;
    }

    /// <summary>
    /// Takes the number after the last slash of the link target: "1200/task/1207" gives 1207.
    /// Without such a link, or on an IOException, it returns 0, and the listener then has no real
    /// main-thread id to match.
    /// </summary>
    static ulong OsThreadId()
    {
        try
        {
            var link = new FileInfo("/proc/thread-self").LinkTarget;
            if (link is not null) return ulong.Parse(link[(link.LastIndexOf('/') + 1)..], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }

    static bool Boot;

    /// <summary>
    /// Plays one level and returns its frames in order, scene-changing ones included. The totals
    /// text is built before the run is disposed, because it reads the run's outcome.
    /// </summary>
    static List<FrameInfo> Play(int level, JitListener? listener, out string totals)
    {
        var frames = new List<FrameInfo>();
        using var run = new BotLevelRun(Dt);
        var host = run.Host;
        var bus = run.Bus;
        FrameInfo? cur = null;
        // Does nothing while no frame is open, so signals raised during the level build are not
        // recorded.
        void Note(string what) => cur?.Events.Add(what);
        bus.Subscribe<LevelCompleteSignal>(() => Note("complete"));
        bus.Subscribe<LevelFailSignal>(() => Note("fail"));
        bus.Subscribe<LevelStartSignal>(() => Note("start"));
        bus.Subscribe<WeaponShootSignal>(() => Note("throw"));
        bus.Subscribe<WeaponHitSignal>(() => Note("hit"));
        bus.Subscribe<WeaponBounceSignal>(() => Note("bounce"));
        bus.Subscribe<EnemySlicedSignal>(() => Note("kill"));
        bus.Subscribe<EnemiesTriggerCompleteSignal>(() => Note("group done"));
        bus.Subscribe<SplineTriggerSignal>(() => Note("stop"));
        bus.Subscribe<MultiplySignal>(() => Note("gate"));
        bus.Subscribe<GamePopupSignal>(() => Note("popup"));
        bus.Subscribe<CurrencyAddPopupSignal>(() => Note("coins"));

        if (Boot) Engine.Core.CodeWarmup.WaitUntilIdle(10_000);
        var data = LevelFile.Load(level)!;
        // Switched on before the build, so that time spent there is also listened to, though only
        // events inside a frame's span are later shown.
        if (listener is not null) listener.On = true;
        double buildMs = run.Load(data, level, "probe-" + level.ToString(CultureInfo.InvariantCulture));
        host.Runtime.GetSystem<SliceSystem>().Applied += (_, r) => Note(r.sliced ? "cut" : "cut (missed)");

        // Baselines for the totals, read after the build. They cover the whole loop, including
        // frames marked -1, and allocations of all threads.
        long alloc0 = GC.GetTotalAllocatedBytes(precise: false);
        int[] gens0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var pauseStart = GC.GetTotalPauseDuration();
        int index = 0;
        // At most 9000 frames, which is 150 s of game time at Dt.
        for (int i = 0; i < 150 * 60; i++)
        {
            var f = new FrameInfo { Time = host.Runtime.Time.timeAsDouble };
            cur = f;
            // Passing true limits the compile time and the method count to the calling thread,
            // which is the one that runs the frame.
            var jit0 = System.Runtime.JitInfo.GetCompilationTime(true);
            long n0 = System.Runtime.JitInfo.GetCompiledMethodCount(true);
            int gc0 = GC.CollectionCount(0);
            var pause0 = GC.GetTotalPauseDuration();
            long cont0 = Monitor.LockContentionCount;
            // Running totals in Stopwatch ticks; only their difference across the frame means
            // anything here.
            var (rq0, ap0, w0) = SliceSystem.MainThreadTicks;
            f.StartTicks = DateTime.UtcNow.Ticks;
            f.WarmupBusy = Engine.Core.CodeWarmup.IsBusy;
            f.Wall = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            // Read last, so the bookkeeping above stays out of Ms.
            long s = Stopwatch.GetTimestamp();
            host.Runtime.Frame();
            f.Ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
            f.EndTicks = DateTime.UtcNow.Ticks;
            f.JitMs = (System.Runtime.JitInfo.GetCompilationTime(true) - jit0).TotalMilliseconds;
            f.Jitted = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(true) - n0);
            // Collections of older generations raise the generation 0 count too, so this covers
            // them all.
            f.Gcs = GC.CollectionCount(0) - gc0;
            f.GcPauseMs = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
            f.Contention = Monitor.LockContentionCount - cont0;
            var (rq1, ap1, w1) = SliceSystem.MainThreadTicks;
            // Ticks to milliseconds: 30,000 ticks at a frequency of 10,000,000 give 3 ms.
            f.RequestMs = (rq1 - rq0) * 1000.0 / Stopwatch.Frequency;
            f.ApplyMs = (ap1 - ap0) * 1000.0 / Stopwatch.Frequency;
            f.WaitMs = (w1 - w0) * 1000.0 / Stopwatch.Frequency;
            frames.Add(f);
            // The frame that unloaded the scene ends the run; it stays in the list for the sums
            // but not among the frames in play.
            if (run.SceneChanged) { f.Index = -1; break; }
            // The flag has to be cleared here, or each later frame would be skipped as well.
            if (run.SceneAdded) { run.SceneAdded = false; f.Index = -1; continue; }
            f.Index = index++;
            // Ended counts down by one per call, so it must be called once per frame in play;
            // frames that took the continue above don't shorten the tail.
            if (run.Ended()) break;
        }
        // Closes the last frame, so signals raised from here on are not added to it.
        cur = null;
        if (listener is not null) listener.On = false;
        totals = $"warm-up {Engine.Core.CodeWarmup.Counts} in {Engine.Core.CodeWarmup.Elapsed.TotalMilliseconds:F0} ms; build {buildMs:F0} ms, {run.Outcome}"
            + $"; in play {(GC.GetTotalAllocatedBytes(precise: false) - alloc0) / (1024.0 * 1024.0):F1} MB allocated, collections gen0/1/2"
            + $" {GC.CollectionCount(0) - gens0[0]}/{GC.CollectionCount(1) - gens0[1]}/{GC.CollectionCount(2) - gens0[2]}, paused {(GC.GetTotalPauseDuration() - pauseStart).TotalMilliseconds:F1} ms";
        return frames;
    }
}
