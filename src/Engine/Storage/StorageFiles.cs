using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Core;

namespace Engine.Storage;

/// <summary>Writes files so that a crash leaves either the old or the new content, never a torn one.</summary>
public static partial class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        WriteFaults.ThrowIfFailing(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A full disk leaves a partial temp file behind; it must not pile up.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    [GeneratedRegex(@"^\.(?<name>.+)\.(?<pid>\d+)\.\d+\.tmp$")]
    private static partial Regex TempName();

    /// <summary>
    /// Removes the temp files a crashed run left beside the files in <paramref name="folder"/>
    /// (those of processes no longer running); <paramref name="fileName"/> narrows it to one file's.
    /// </summary>
    public static void RemoveStaleTemps(string folder, string? fileName = null)
    {
        string[] temps;
        try
        {
            if (!Directory.Exists(folder)) return;
            temps = Directory.GetFiles(folder, fileName is null ? ".*.tmp" : "." + fileName + ".*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var t in temps)
        {
            var m = TempName().Match(Path.GetFileName(t));
            if (!m.Success || !int.TryParse(m.Groups["pid"].Value, out int pid) || IsRunning(pid)) continue;
            try { File.Delete(t); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}

/// <summary>
/// Copies of damaged files kept beside them: "&lt;name&gt;.corrupt", then "&lt;name&gt;.corrupt.2", ".3" ...
/// A later damage never overwrites an earlier copy; only the oldest beyond the last few are removed.
/// </summary>
public static class CorruptCopies
{
    public const int Kept = 5;

    /// <summary>Copies (or moves) <paramref name="path"/> to the next free copy name and returns that name.</summary>
    public static string Keep(string path, bool move = false)
    {
        var existing = Existing(path);
        int next = existing.Count == 0 ? 1 : existing[^1].N + 1;
        var aside = NameOf(path, next);
        WriteFaults.ThrowIfFailing(aside);
        if (move) File.Move(path, aside, overwrite: false);
        else File.Copy(path, aside, overwrite: false);
        existing.Add((next, aside));
        for (int i = 0; i < existing.Count - Kept; i++)
        {
            try { File.Delete(existing[i].Path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return aside;
    }

    static string NameOf(string path, int n) => n == 1 ? path + ".corrupt" : path + ".corrupt." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The kept copies of a file, oldest first.</summary>
    public static List<(int N, string Path)> Existing(string path)
    {
        var list = new List<(int, string)>();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path) + ".corrupt";
        if (!Directory.Exists(dir)) return list;
        foreach (var f in Directory.GetFiles(dir, name + "*"))
        {
            var rest = Path.GetFileName(f)[name.Length..];
            if (rest.Length == 0) list.Add((1, f));
            else if (rest[0] == '.' && int.TryParse(rest.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 1)
                list.Add((n, f));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }
}

/// <summary>
/// A test seam for storage that cannot be written (a read-only mount, a full disk): writes of the
/// stores under a registered folder fail with the given reason. Root ignores permissions, so tests
/// cannot make a real folder fail this way.
/// </summary>
public static class WriteFaults
{
    static readonly ConcurrentDictionary<string, string> Failing = new(StringComparer.Ordinal);

    /// <summary>Makes writes under <paramref name="folder"/> fail until the result is disposed.</summary>
    public static IDisposable FailUnder(string folder, string reason = "Read-only file system")
    {
        var key = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        Failing[key] = reason;
        return new Release(key);
    }

    public static void ThrowIfFailing(string path)
    {
        if (Failing.IsEmpty) return;
        var full = Path.GetFullPath(path);
        foreach (var (folder, reason) in Failing)
            if (full.StartsWith(folder, StringComparison.Ordinal)) throw new IOException(reason + " : '" + full + "'");
    }

    sealed class Release(string key) : IDisposable
    {
        public void Dispose() => Failing.TryRemove(key, out _);
    }
}

/// <summary>Text from files, options or stored data as it goes into a log line: quoted, one line, bounded.</summary>
public static class LogText
{
    public const int MaxLength = 200;

    public static string Quote(string? text)
    {
        if (text is null) return "null";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxLength) + 2);
        sb.Append('\'');
        for (int i = 0; i < text.Length && i < MaxLength; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\'': sb.Append("\\'"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('\'');
        if (text.Length > MaxLength) sb.Append("... (").Append(text.Length).Append(" characters)");
        return sb.ToString();
    }
}
