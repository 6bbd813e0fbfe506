/*
 * Measures the engine's bare cost of calling Update on many behaviours. Run fills a scene with
 * Spinner components, warms it up, then times Runtime.Frame calls and divides time and allocated
 * bytes by the frame count.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;

namespace Bench;

/// <summary>1,000 behaviours with Update over 10,000 headless frames: time and allocation per frame.</summary>
public static class FrameLoopBench
{
    sealed class Spinner : Behaviour
    {
        float _angle;
        /// <summary>
        /// The work is a single addition, so the measured time is mostly the loop around it.
        /// </summary>
        protected internal override void Update() => _angle += Time.deltaTime;
    }

    public static int Run(string[] args)
    {
        int behaviours = args.Length > 0 ? int.Parse(args[0]) : 1000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 10_000;
        using var host = new TestHost();
        host.LoadScene("bench", _ =>
        {
            for (int i = 0; i < behaviours; i++) new GameObject("b" + i).AddComponent<Spinner>();
        });
        // Two hundred untimed frames keep first-call costs such as JIT compilation out of the
        // figures.
        host.Step(200); // warm up
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Runtime.Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / frames;
        Console.WriteLine($"frame-loop: {ns:F0} ns/frame, {bytes / frames} B/frame");
        return 0;
    }
}
