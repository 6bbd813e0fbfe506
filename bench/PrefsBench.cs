using System.Diagnostics;
using Engine.Storage;
using Newtonsoft.Json.Linq;

namespace Bench;

/// <summary>
/// `prefs`: main-thread cost of a preferences set and the longest time from a set to the change on
/// disk, for sets at a play pace (two per kill) and in a tight burst. "write-through" flushes on every
/// set, as the store once did; "background" is the store as it runs.
/// </summary>
public static class PrefsBench
{
    public static int Run(string[] args)
    {
        int sets = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 400;
        Measure("write-through", sets, flushEachSet: true);
        Measure("background", sets, flushEachSet: false);
        return 0;
    }

    static void Measure(string label, int sets, bool flushEachSet)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kavari-prefs-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, PlayerPrefs.FileName);
        var store = new FilePreferencesStore(file);
        // Warm up the paths measured below.
        for (int i = 0; i < 20; i++) store.Set("LEVELKEY", new JValue(i));
        store.Save();
        Thread.Sleep(100);

        var clock = Stopwatch.StartNew();
        var setAt = new double[sets + 1];
        var seenAt = new double[sets + 1];
        int lastSet = 0;
        bool stop = false;
        var watcher = new Thread(() =>
        {
            int seen = 0;
            while (!Volatile.Read(ref stop) || seen < Volatile.Read(ref lastSet))
            {
                int v = Read(file);
                double now = clock.Elapsed.TotalMilliseconds;
                for (int i = seen + 1; i <= v && i <= sets; i++) seenAt[i] = now;
                if (v > seen) seen = v;
                if (Volatile.Read(ref stop) && clock.Elapsed.TotalSeconds > 30) break;
                Thread.Sleep(0);
            }
        }) { IsBackground = true };
        watcher.Start();

        var cost = new List<double>(sets);
        var rng = new Random(3);
        for (int i = 1; i <= sets; i++)
        {
            // Half at a play pace (a kill every 100-400 ms sets twice), half in a 1 ms burst.
            if (i <= sets / 2) Thread.Sleep(i % 2 == 1 ? rng.Next(100, 400) : 0);
            else Thread.Sleep(1);
            long t0 = Stopwatch.GetTimestamp();
            setAt[i] = clock.Elapsed.TotalMilliseconds;
            store.Set("HIGHSCOREKEY", new JValue(i));
            if (flushEachSet) store.Save();
            cost.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            Volatile.Write(ref lastSet, i);
        }
        Volatile.Write(ref stop, true);
        watcher.Join(TimeSpan.FromSeconds(35));
        store.Dispose();

        var lag = Enumerable.Range(1, sets).Select(i => seenAt[i] > 0 ? seenAt[i] - setAt[i] : double.PositiveInfinity).Order().ToArray();
        cost.Sort();
        Console.WriteLine($"prefs ({label}): main-thread set p50 {cost[cost.Count / 2]:F1} us, p99 {cost[cost.Count * 99 / 100]:F1} us, max {cost[^1]:F1} us; set to disk p50 {lag[lag.Length / 2]:F1} ms, max {lag[^1]:F1} ms over {sets} sets");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static int Read(string file)
    {
        try { return JObject.Parse(File.ReadAllText(file))["HIGHSCOREKEY"]?.Value<int>() ?? 0; }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException) { return 0; }
    }
}
