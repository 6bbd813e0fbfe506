/*
 * Measures the JSON save store in a temporary folder that is made for the run and deleted
 * afterwards. Run times small writes through PerSet, first without and then with hashing, and then
 * calls LoadMegabyte, whose file it measures for the report line. The stores share that folder and
 * differ by name, so the names must stay distinct.
 */
using System.Diagnostics;
using Orvane.Lite.Utils;

namespace Bench;

/// <summary>Time per SetValue on a store of 100 keys (integrity off and on) and time to load a 1 MB store.</summary>
public static class SaveStoreBench
{
    public static int Run(string[] args)
    {
        int writes = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2000;
        var dir = Path.Combine(Path.GetTempPath(), "kavari-save-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try, so the scope is disposed before the finally block deletes
            // its folder.
            using var _ = new RuntimeScope(dir);
            double off = PerSet(false, writes);
            double on = PerSet(true, writes / 2);
            double load = LoadMegabyte();
            long bytes = new FileInfo(Path.Combine(dir, "Big")).Length;
            Console.WriteLine($"save-store: SetValue {off:F1} us (100 keys, integrity off), {on:F1} us (integrity on); load {bytes / 1024} KB store {load:F2} ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    static double PerSet(bool useHash, int writes)
    {
        var name = useHash ? "Hashed" : "Plain";
        var store = new SaveSystemJson(name, saveCooldown: false, 1f, useHash, null);
        for (int k = 0; k < 100; k++) store.SetValue("key" + k, k * 1000, SaveMode.Skip);
        for (int i = 0; i < 50; i++) store.SetValue("key7", i); // warm up
        var sw = Stopwatch.StartNew();
        // The modulo rewrites keys that already exist, so the store stays at 100 entries however
        // many writes are timed.
        for (int i = 0; i < writes; i++) store.SetValue("key" + (i % 100), i);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000 / writes;
    }

    static double LoadMegabyte()
    {
        var store = new SaveSystemJson("Big", useHash: false, saveDataValid: null);
        var value = new string('v', 1000);
        // 1,040 values of 1,000 characters make 1,040,000 characters before keys and JSON
        // punctuation.
        for (int k = 0; k < 1040; k++) store.SetValue("entry" + k, value, SaveMode.Skip);
        store.SaveData(SaveMode.Force);
        // Three untimed loads warm up the path before the twenty that count.
        for (int i = 0; i < 3; i++) _ = new SaveSystemJson("Big", useHash: false, saveDataValid: null);
        const int loads = 20;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < loads; i++) _ = new SaveSystemJson("Big", useHash: false, saveDataValid: null);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / loads;
    }
}
