/*
 * Measures the frame cost of many tweens that run at the same time. Run gives each tween its own
 * object, mixes four kinds in equal shares, steps the host for at least a second to warm up, then
 * times plain runtime frames. No tween may finish, or the load would shrink during the
 * measurement.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;

namespace Bench;

/// <summary>5,000 concurrent endless tweens over 1,000 headless frames: time and allocation per frame once warm.</summary>
public static class TweensBench
{
    public static int Run(string[] args)
    {
        int tweens = args.Length > 0 ? int.Parse(args[0]) : 5000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 1000;
        using var host = new TestHost();
        host.LoadScene("bench", _ => { });
        for (int i = 0; i < tweens; i++)
        {
            var t = new GameObject("t" + i).transform;
            switch (i % 4)
            {
                // The remainder is taken first, so durations spread from 1.0 to 1.6 seconds and
                // the moves drift out of step.
                case 0: t.DOLocalMove(new Vector3(i, 1, 2), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOScale(2f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart); break;
                case 2: t.DOLocalRotate(new Vector3(0, 90, 0), 0.7f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
                default: t.DOPunchScale(new Vector3(0.2f), 0.5f).SetLoops(-1); break;
            }
        }
        // Warm up long enough for the JIT's tiered recompilation to settle.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.0) host.Step(10);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Runtime.Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / frames;
        // Bytes per frame is a whole-number division: 999 bytes over 1,000 frames prints 0.
        Console.WriteLine($"tweens: {ns:F0} ns/frame, {bytes / frames} B/frame");
        return 0;
    }
}
