/*
 * Measures how long a signal takes to reach ten subscribers and what it allocates. Run builds a
 * project context whose installer sets up the bus and declares the signal, subscribes the
 * receivers, warms up FireMany, then times one long call of it. Each receiver adds the payload's
 * value to its own sum, which later serves as proof of delivery.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Injection;

namespace Bench;

/// <summary>Fires a payload signal to 10 subscribers: time and allocation per fire (the payload is made once).</summary>
public static class SignalsBench
{
    sealed class Hit { public int Value; }

    sealed class Sub
    {
        public long Sum;
        public void On(Hit h) => Sum += h.Value;
    }

    public static int Run(string[] args)
    {
        int fires = args.Length > 0 ? int.Parse(args[0]) : 1_000_000;
        using var host = new TestHost();
        var project = ProjectContext.Create(host.Runtime, new BusInstaller());
        var bus = project.Container.Resolve<SignalBus>();
        var subs = Enumerable.Range(0, 10).Select(_ => new Sub()).ToArray();
        foreach (var s in subs) bus.Subscribe<Hit>(s.On);
        var payload = new Hit { Value = 1 };
        // Let Fire reach its optimised tier before timing.
        for (int round = 0; round < 4; round++)
        {
            FireMany(bus, payload, 100_000);
            Thread.Sleep(200);
        }

        // The counter covers this thread only, so allocations made on other threads do not show in
        // the result.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        FireMany(bus, payload, fires);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"signals: {sw.Elapsed.TotalMilliseconds * 1e6 / fires:F1} ns/fire, {(double)bytes / fires:F2} B/fire");
        // A sum of zero means that nothing was delivered, and the exit code becomes 1.
        return subs[0].Sum > 0 ? 0 : 1;
    }

    /// <summary>
    /// Keeps the loop a separate method that is fully optimised from its first call, so warm-up and
    /// timed run execute the same code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    static void FireMany(SignalBus bus, Hit payload, int n)
    {
        for (int i = 0; i < n; i++) bus.Fire(payload);
    }

    sealed class BusInstaller : Installer
    {
        public override void InstallBindings()
        {
            SignalBusInstaller.Install(Container);
            Container.DeclareSignal<Hit>();
        }
    }
}
