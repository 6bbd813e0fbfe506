/*
 * Tests that a save store survives having its process killed in the middle of writing. Run starts
 * this same program again as a child, which writes a rising number and prints each one once its
 * save is confirmed. RunAndKill collects those numbers and kills the child at a random moment,
 * then Inspect reads the file and checks it against the store's own load. A file that cannot be
 * read, or one holding less than the last confirmed number, makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine.Core;
using Newtonsoft.Json.Linq;
using Orvane.Lite.Utils;

namespace Bench;

/// <summary>
/// Kills a child process that writes a save store in a tight loop, at random moments, then loads the
/// file: it must always load, and must hold at least every write the child was told had reached the file.
/// </summary>
public static class SaveCrashBench
{
    const string StoreName = "Crash";

    public static int Run(string[] args)
    {
        // The child is started with these arguments by RunAndKill and stays in Child until it is
        // killed.
        if (args.Length >= 2 && args[0] == "--child") return Child(args[1]);
        int kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var dir = Path.Combine(Path.GetTempPath(), "kavari-save-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var random = new Random(seed);
        int unreadable = 0, lost = 0;
        long writesSeen = 0;
        try
        {
            // All rounds use the same folder, so each child carries on from the file its
            // predecessor left behind.
            for (int i = 0; i < kills; i++)
            {
                long acked = RunAndKill(dir, random);
                var (ok, stored) = Inspect(dir);
                // An unreadable file is counted once and not also as lost. A stored number above
                // the confirmed one is fine, as the child may die between saving and printing:
                // stored 8 with 7 confirmed passes.
                if (!ok) unreadable++;
                else if (stored < acked) lost++;
                // The number keeps rising across children, so the highest one seen stands for the
                // total of writes.
                writesSeen = Math.Max(writesSeen, stored);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Console.WriteLine($"save-crash: {kills} kills, {unreadable} unreadable, {lost} lost-acknowledged ({writesSeen} writes in all)");
        return unreadable == 0 && lost == 0 ? 0 : 1;
    }

    static long RunAndKill(string dir, Random random)
    {
        var (file, prefix) = SelfCommand();
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("save-crash");
        psi.ArgumentList.Add("--child");
        psi.ArgumentList.Add(dir);

        using var child = Process.Start(psi)!;
        // Stays -1 if the child confirms nothing, and then no stored value can count as lost.
        long acked = -1;
        var firstAck = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not a line.
            if (e.Data is null) return;
            if (long.TryParse(e.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                // The handler runs on another thread, hence the Interlocked calls. Keeping the
                // maximum means the value cannot go down.
                Interlocked.Exchange(ref acked, Math.Max(Interlocked.Read(ref acked), n));
                firstAck.Set();
            }
        };
        // The error stream is read and dropped, since a full pipe would block the child.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // Waiting for the first confirmed write puts the kill inside the write loop and not in
        // start-up. After 30 seconds the kill goes ahead anyway.
        firstAck.Wait(TimeSpan.FromSeconds(30));
        Thread.Sleep(random.Next(0, 40));
        // Sleep works in whole milliseconds; the random spin spreads the kill over finer moments
        // within a write.
        Thread.SpinWait(random.Next(0, 200_000));
        child.Kill(); // SIGKILL on Unix
        child.WaitForExit(); // also drains what the child printed before it died
        return Interlocked.Read(ref acked);
    }

    /// <summary>
    /// Returns whether the file is readable and the number it holds, with -1 when there is none.
    /// </summary>
    static (bool Ok, long Stored) Inspect(string dir)
    {
        var path = Path.Combine(dir, StoreName);
        if (File.Exists(path + ".corrupt")) return (false, -1);
        try
        {
            var text = File.ReadAllText(path);
            // An empty file counts as readable but holds nothing, so it is reported as lost if any
            // write was confirmed.
            if (text.Length == 0) return (true, -1);
            var obj = JObject.Parse(text);
            var n = long.Parse((string)obj["n"]!, CultureInfo.InvariantCulture);
            // The store's own load must agree.
            using var _ = new RuntimeScope(dir);
            var store = new SaveSystemJson(StoreName, useHash: false, saveDataValid: null);
            // The fallback of -2 differs from the numbers the child writes, so a store that fails
            // to find the key does not match. The second test catches a .corrupt file that appears
            // during the load.
            return (store.GetValue("n", -2L) == n && !File.Exists(path + ".corrupt"), n);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or FormatException or NullReferenceException)
        {
            // A missing file, broken JSON and a malformed number all end here as unreadable.
            return (false, -1);
        }
    }

    static int Child(string dir)
    {
        using var _ = new RuntimeScope(dir);
        var store = new SaveSystemJson(StoreName, useHash: false, saveDataValid: null);
        // Continues from the saved number, or from 0 when the store is new, so the first write is
        // 1.
        long n = store.GetValue("n", 0L);
        // The 4096 characters make the file larger, which gives each save more to write.
        if (!store.HasKey("padding")) store.SetValue("padding", new string('x', 4096));
        for (int k = 0; k < 20; k++) store.SetValue("slot" + k, k, SaveMode.Skip);
        var stdout = Console.Out;
        while (true)
        {
            // Declared inside the loop so that each callback keeps its own number, even if it runs
            // after the loop has moved on.
            long next = n + 1;
            store.SetValue("n", next, SaveMode.Normal, ok =>
            {
                // A failed save is not confirmed, so the parent will not expect to find it.
                if (!ok) return;
                stdout.WriteLine(next.ToString(CultureInfo.InvariantCulture));
                // Text left in a buffer would be lost with the killed process.
                stdout.Flush();
            });
            n = next;
        }
    }

    /// <summary>(file, leading arguments) that start this benchmark program again.</summary>
    static (string File, string[] Prefix) SelfCommand()
    {
        // When started through the dotnet host, the process path is the host itself, so the
        // assembly path has to come first among the arguments. A native executable needs no
        // prefix.
        var exe = Environment.ProcessPath!;
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return (exe, [Assembly.GetEntryAssembly()!.Location]);
        return (exe, []);
    }
}

/// <summary>An engine runtime whose persistent-data folder is the given one, shut down at the end.</summary>
sealed class RuntimeScope : IDisposable
{
    readonly EngineRuntime _runtime;
    /// <summary>
    /// Preferences stay in memory, so only the given folder holds data from the run.
    /// </summary>
    public RuntimeScope(string dataDir) => _runtime = new EngineRuntime(new RuntimeOptions { DataDirectory = dataDir, InMemoryPreferences = true });
    public void Dispose() => _runtime.Shutdown();
}
