using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Sdk;

/// <summary>One call made into a local service stand-in, with its arguments in the order they were passed.</summary>
public sealed class SdkCall
{
    internal SdkCall(string sdk, string call, int frame, IReadOnlyList<KeyValuePair<string, object?>> args)
    {
        Sdk = sdk;
        Call = call;
        Frame = frame;
        Args = args;
    }

    /// <summary>"facebook" or "gameanalytics".</summary>
    public string Sdk { get; }
    public string Call { get; }
    public int Frame { get; }
    public IReadOnlyList<KeyValuePair<string, object?>> Args { get; }

    /// <summary>The argument of that name, or null.</summary>
    public object? this[string arg]
    {
        get
        {
            foreach (var (k, v) in Args)
                if (k == arg) return v;
            return null;
        }
    }

    public override string ToString() => $"{Sdk}.{Call}({string.Join(", ", Args.Select(a => a.Key + "=" + a.Value))})";
}

/// <summary>
/// What the service stand-ins were asked to send. Nothing leaves the machine: every call is kept in
/// memory for the current run and appended as one JSON line to "analytics-events.jsonl" in the data
/// folder, so that a player can read what would have been sent. The file is rotated once it grows
/// past <see cref="RotateAtBytes"/>.
/// </summary>
public static class SdkCallLog
{
    public const string FileName = "analytics-events.jsonl";

    /// <summary>Where the previous part of the record goes when the file is rotated.</summary>
    public const string PreviousFileName = "analytics-events.1.jsonl";

    /// <summary>
    /// Past this size the file becomes the previous part (replacing an older one) and a new file starts,
    /// so a long-lived install keeps at most about twice this much.
    /// </summary>
    public const long RotateAtBytes = 2 * 1024 * 1024;

    sealed class RunLog
    {
        public readonly List<SdkCall> Calls = new();
        public bool WriteFailed;
        /// <summary>The file's size as last seen, -1 before the first append of the run.</summary>
        public long Size = -1;
    }

    static readonly ConditionalWeakTable<EngineRuntime, RunLog> Logs = new();

    static RunLog Current => Logs.GetValue(EngineRuntime.Current, static _ => new RunLog());

    /// <summary>How many calls memory keeps; a long session drops the oldest (the file keeps them all).</summary>
    public const int KeptInMemory = 1000;

    /// <summary>The calls of the current run (the latest <see cref="KeptInMemory"/> at most), oldest first.</summary>
    public static IReadOnlyList<SdkCall> Calls => Current.Calls;

    public static IEnumerable<SdkCall> CallsOf(string sdk) => Current.Calls.Where(c => c.Sdk == sdk);

    /// <summary>The file the calls are appended to.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    internal static void Record(string sdk, string call, params KeyValuePair<string, object?>[] args)
    {
        var log = Current;
        var rec = new SdkCall(sdk, call, Time.frameCount, args);
        if (log.Calls.Count >= KeptInMemory) log.Calls.RemoveRange(0, KeptInMemory / 2);
        log.Calls.Add(rec);
        if (log.WriteFailed) return;
        try
        {
            var path = FilePath;
            if (log.Size < 0) log.Size = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (log.Size >= RotateAtBytes)
            {
                File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, PreviousFileName), overwrite: true);
                log.Size = 0;
            }
            var line = ToJsonLine(rec) + "\n";
            File.AppendAllText(path, line);
            log.Size += System.Text.Encoding.UTF8.GetByteCount(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record is for the player's eyes only; losing it must not stop the game.
            log.WriteFailed = true;
            Debug.LogWarning($"Could not append to '{FileName}' ({e.Message}); analytics calls are kept in memory only for this run");
        }
    }

    internal static KeyValuePair<string, object?> Arg(string name, object? value) => new(name, value);

    static string ToJsonLine(SdkCall rec)
    {
        var obj = new JObject
        {
            ["time"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["frame"] = rec.Frame,
            ["sdk"] = rec.Sdk,
            ["call"] = rec.Call,
        };
        foreach (var (k, v) in rec.Args) obj[k] = ToToken(v);
        return obj.ToString(Formatting.None);
    }

    static JToken ToToken(object? v) => v switch
    {
        null => JValue.CreateNull(),
        IEnumerable<KeyValuePair<string, object?>> pairs => ToObject(pairs),
        _ => JToken.FromObject(v),
    };

    static JObject ToObject(IEnumerable<KeyValuePair<string, object?>> pairs)
    {
        var o = new JObject();
        foreach (var (k, v) in pairs) o[k] = ToToken(v);
        return o;
    }
}
