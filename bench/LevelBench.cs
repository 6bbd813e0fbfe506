using System.Diagnostics;
using System.Globalization;
using Engine.Core;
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
/// Shipped levels played headless by the autoplay bot at a fixed 1/60 s: time and main-thread
/// allocation of every frame in play (from the first frame after the scene is built until a second
/// after the level ends). The frame that builds the scene and the one that tears it down are timed apart.
/// `level N`, `level all`, and `enemies [K]`: level 20 with K times its enemies.
/// Besides the average over all frames in play, `level` prints how many frames allocated and the bytes over
/// steady frames: those in which no object was made (a throw, a spawn, the copy a cut makes: the runtime's
/// <c>ObjectsCreated</c> did not move), none was destroyed (<c>ObjectsDestroyed</c>), no cut was asked for or landed
/// (the slice system's <c>InFlight</c> and <c>Applied</c>), no body entered the physics world (a ragdoll switched on
/// after a cut: its shapes and joints are made at the next step, which is counted with it), and no scene was loaded
/// or unloaded.
/// `--probe` adds the sites (phase and behaviour or system) that allocated in steady frames.
/// </summary>
public static class LevelBench
{
    const float Dt = 1f / 60f;
    const float MaxSeconds = 150f;
    // The same stretch of play for every K (the bot does not survive the whole level at K = 16).
    const float PlaySeconds = 10f;

    public static int RunLevel(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: level N [--warm] [--probe] | level all [--warm] [--probe]");
            return 2;
        }
        var levels = args[0] == "all" ? LevelFile.Available().ToList() : new List<int> { int.Parse(args[0], CultureInfo.InvariantCulture) };
        // A fresh process, as the game starts: first cuts and ragdolls pay their one-time costs in play.
        // --warm plays the first level once unmeasured before.
        bool warm = args.Contains("--warm");
        if (warm) Play(levels[0], 1, out _);
        var probe = args.Contains("--probe") ? new AllocationProbe() : null;
        long allFrames = 0, allBytes = 0, allAllocating = 0, steadyFrames = 0, steadyBytes = 0, steadyAllocating = 0;
        long otherBytes = 0, otherAllocating = 0, bodyFrames = 0;
        foreach (int n in levels)
        {
            EngineRuntime.Probe = probe;
            Result r;
            try { r = Play(n, 1, out _); }
            finally { EngineRuntime.Probe = null; }
            Console.WriteLine($"level {n}: p50 {r.P(0.50):F2} ms, p95 {r.P(0.95):F2} ms, p99 {r.P(0.99):F2} ms, max {r.Max:F2} ms, {r.BytesPerFrame:F0} B/frame"
                + $"  ({r.Frames} frames, {r.AllocatingFrames} allocating; steady {r.SteadyFrames} frames, {r.SteadyAllocating} allocating, {r.SteadyBytesPerFrame:F1} B/frame, {r.BodyFrames} more with bodies entering;"
                + $" {r.Gc0} GCs ({r.Gc2} full), {r.Outcome}; build {r.BuildMs:F1} ms, teardown {r.TeardownMs:F1} ms)");
            allFrames += r.Frames; allBytes += r.Bytes; allAllocating += r.AllocatingFrames;
            steadyFrames += r.SteadyFrames; steadyBytes += r.SteadyBytes; steadyAllocating += r.SteadyAllocating;
            otherBytes += r.OtherBytes; otherAllocating += r.OtherAllocating; bodyFrames += r.BodyFrames;
        }
        if (levels.Count > 1)
            Console.WriteLine($"all: {(double)allBytes / Math.Max(1, allFrames):F0} B/frame ({allFrames} frames, {allAllocating} allocating);"
                + $" steady {(double)steadyBytes / Math.Max(1, steadyFrames):F1} B/frame ({steadyFrames} frames, {steadyAllocating} allocating; {bodyFrames} more with bodies entering the physics world)");
        if (probe is not null)
        {
            Console.WriteLine($"steady outside the physics step: {otherAllocating} allocating frames, {(double)otherBytes / Math.Max(1, steadyFrames):F1} B/frame");
            foreach (var (phase, site, bytes, frames) in probe.Totals())
                Console.WriteLine($"  {phase} {site.Name}: {bytes} B in {frames} steady frames");
            Console.WriteLine("steady allocating frames by their largest site:");
            foreach (var (phase, site, frames) in probe.FramesByLargestSite())
                Console.WriteLine($"  {phase} {site.Name}: {frames}");
        }
        return 0;
    }

    public static int RunEnemies(string[] args)
    {
        var ks = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 1, 2, 4, 8, 16 };
        Play(20, 1, out _, PlaySeconds);
        double baseMs = 0;
        int baseCount = 0;
        foreach (int k in ks)
        {
            var r = Play(20, k, out int enemies, PlaySeconds);
            double ms = r.Mean;
            string marginal = "";
            if (baseCount > 0 && enemies > baseCount) marginal = $", {(ms - baseMs) / (enemies - baseCount) * 1000:F1} us per added enemy";
            else { baseMs = ms; baseCount = enemies; }
            Console.WriteLine($"enemies {k}: {enemies} enemies, {ms:F2} ms/frame (p50 {r.P(0.5):F2}, p99 {r.P(0.99):F2}, max {r.Max:F2}), {ms / enemies * 1000:F1} us/frame per enemy{marginal}"
                + $"  ({r.Frames} frames, {r.Outcome}, {r.BytesPerFrame:F0} B/frame)");
        }
        return 0;
    }

    sealed class Result
    {
        public readonly List<double> Ms = new();
        public long Bytes;
        public int AllocatingFrames, Gc0, Gc2;
        public long SteadyBytes;
        public int SteadyFrames, SteadyAllocating;
        // Frames steady but for bodies entering the physics world.
        public int BodyFrames;
        // Steady frames less what the physics step allocated in them (with --probe).
        public long OtherBytes;
        public int OtherAllocating;
        public double SteadyBytesPerFrame => SteadyFrames == 0 ? 0 : (double)SteadyBytes / SteadyFrames;
        public double BuildMs, TeardownMs;
        public string Outcome = "";
        public int Frames => Ms.Count;
        public double Max => Ms.Count == 0 ? 0 : Ms.Max();
        public double Mean => Ms.Count == 0 ? 0 : Ms.Average();
        public double BytesPerFrame => Ms.Count == 0 ? 0 : (double)Bytes / Ms.Count;
        List<double>? _sorted;

        public double P(double q)
        {
            _sorted ??= Ms.Order().ToList();
            if (_sorted.Count == 0) return 0;
            return _sorted[Math.Min(_sorted.Count - 1, (int)Math.Ceiling(q * _sorted.Count) - 1)];
        }
    }

    static Result Play(int level, int times, out int enemies, float seconds = MaxSeconds)
    {
        var r = new Result();
        using var run = new BotLevelRun(Dt);
        var data = LevelFile.Load(level)!;
        if (times > 1) Multiply(data, times);
        enemies = data.groups.Sum(g => g.enemies.Count);
        r.BuildMs = run.Load(data, level, "bench-" + level.ToString(CultureInfo.InvariantCulture));
        run.Host.AddScene("bench-empty", _ => { });

        int frames = (int)(seconds / Dt);
        // The bot goes on to the next level at the end screen: that frame tears this scene down and is timed apart.
        // The level loads its interface scene beside it on its first frame: that frame builds a scene too.
        var runtime = run.Runtime;
        SliceSystem? slicer = null;
        int landed = 0;
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        for (int i = 0; i < frames; i++)
        {
            if (slicer is null && (slicer = runtime.FindSystem<SliceSystem>()) is not null) slicer.Applied += (_, _) => landed++;
            long created = runtime.ObjectsCreated, destroyed = runtime.ObjectsDestroyed;
            var physics = runtime.FindSystem<Engine.Physics.PhysicsWorld>();
            long entered = physics?.BodiesEntered ?? 0, takenIn = physics?.StepsTakingNewBodies ?? 0;
            int inFlight = slicer?.InFlight ?? 0, landedBefore = landed;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long s = Stopwatch.GetTimestamp();
            runtime.Frame();
            double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (run.SceneChanged)
            {
                EngineRuntime.Probe?.EndFrame(false);
                r.TeardownMs = ms;
                break;
            }
            if (run.SceneAdded)
            {
                EngineRuntime.Probe?.EndFrame(false);
                run.SceneAdded = false;
                r.BuildMs += ms;
                continue;
            }
            r.Ms.Add(ms);
            r.Bytes += b;
            if (b > 0) r.AllocatingFrames++;
            // A slice system made in this frame was asked for its first cut in it.
            slicer ??= runtime.FindSystem<SliceSystem>();
            bool cut = landed != landedBefore || (slicer?.InFlight ?? 0) != inFlight;
            bool spawn = runtime.ObjectsCreated != created || runtime.ObjectsDestroyed != destroyed;
            bool bodies = physics is not null && (physics.BodiesEntered != entered || physics.StepsTakingNewBodies != takenIn);
            if (!cut && !spawn && bodies) r.BodyFrames++;
            bool steady = !cut && !spawn && !bodies;
            if (steady)
            {
                r.SteadyFrames++;
                r.SteadyBytes += b;
                if (b > 0) r.SteadyAllocating++;
                if (EngineRuntime.Probe is { } p)
                {
                    long other = b - p.FrameBytes("FixedStep", typeof(Engine.Physics.PhysicsWorld));
                    r.OtherBytes += other;
                    if (other > 0) r.OtherAllocating++;
                }
            }
            EngineRuntime.Probe?.EndFrame(steady);
            if (run.Ended()) break;
        }
        r.Outcome = run.Outcome;
        r.Gc0 = GC.CollectionCount(0) - gc0;
        r.Gc2 = GC.CollectionCount(2) - gc2;

        if (!run.SceneChanged)
        {
            long t0 = Stopwatch.GetTimestamp();
            run.Host.LoadScene("bench-empty");
            r.TeardownMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return r;
    }

    /// <summary>Each enemy gets <paramref name="times"/> - 1 copies in a tight grid behind and beside it.</summary>
    static void Multiply(LevelData data, int times)
    {
        foreach (var g in data.groups)
        {
            var originals = g.enemies.ToList();
            foreach (var e in originals)
                for (int i = 1; i < times; i++)
                {
                    var copy = Newtonsoft.Json.JsonConvert.DeserializeObject<EnemyData>(Newtonsoft.Json.JsonConvert.SerializeObject(e))!;
                    var p = (float[])e.position!.Clone();
                    p[0] += ((i % 4) - 1.5f) * 0.9f;
                    p[2] += (i / 4 + 1) * 0.9f;
                    copy.position = p;
                    copy.marker = false;
                    g.enemies.Add(copy);
                }
        }
    }
}
