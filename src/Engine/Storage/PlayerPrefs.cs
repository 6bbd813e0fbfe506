using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Storage;

/// <summary>Where player preferences live.</summary>
public interface IPreferencesStore
{
    bool TryGet(string key, out JToken value);
    void Set(string key, JToken value);
    bool Delete(string key);
    void DeleteAll();

    /// <summary>Puts every change made so far on disk before it returns (nothing for a memory store).</summary>
    void Save();
}

public sealed class MemoryPreferencesStore : IPreferencesStore
{
    readonly Dictionary<string, JToken> _values = new(StringComparer.Ordinal);
    public bool TryGet(string key, out JToken value) => _values.TryGetValue(key, out value!);
    public void Set(string key, JToken value) => _values[key] = value;
    public bool Delete(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
}

/// <summary>
/// Preferences in one JSON file. A set changes memory at once; the file follows within
/// <see cref="WriteDelayMs"/> from a background writer that folds close sets into one write, each
/// write atomic (temp file, flush, rename). <see cref="Save"/> writes what is pending before it
/// returns. A folder that cannot be written never stops play: one warning, the values live on in
/// memory and the write is retried. A file that cannot be read is kept aside as
/// "&lt;name&gt;.corrupt" (numbered when one exists) and the store starts empty, with a warning.
/// </summary>
public sealed class FilePreferencesStore : IPreferencesStore, IDisposable
{
    /// <summary>How long a set waits for more sets before the write starts.</summary>
    public const int WriteDelayMs = 20;

    /// <summary>How long a store whose writes fail waits before it tries again.</summary>
    public const int RetryDelayMs = 2000;

    readonly string _path;
    readonly object _gate = new();
    readonly object _writeGate = new();
    readonly Dictionary<string, JToken> _values = new(StringComparer.Ordinal);
    readonly Timer _timer;
    long _changes, _written;
    bool _scheduled, _failing, _disposed;

    public FilePreferencesStore(string path)
    {
        _path = path;
        _timer = new Timer(_ => WriteFromTimer());
        AtomicFile.RemoveStaleTemps(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileName(path));
        Load();
    }

    public string FilePath => _path;

    /// <summary>True while the last write failed and the file is behind memory.</summary>
    public bool IsFailing { get { lock (_gate) return _failing; } }

    void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var obj = JObject.Parse(File.ReadAllText(_path));
            foreach (var p in obj.Properties()) _values[p.Name] = p.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            string kept;
            try { kept = "the old file is kept as '" + CorruptCopies.Keep(_path) + "'"; }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { kept = "the old file could not be copied aside (" + copyError.Message + ")"; }
            Debug.LogWarning($"Preferences file '{_path}' is damaged ({e.Message}); starting with empty preferences, {kept}");
            _values.Clear();
        }
    }

    public bool TryGet(string key, out JToken value)
    {
        lock (_gate) return _values.TryGetValue(key, out value!);
    }

    public void Set(string key, JToken value)
    {
        lock (_gate)
        {
            _values[key] = value;
            Changed();
        }
    }

    public bool Delete(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return false;
            Changed();
            return true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Changed();
        }
    }

    // Called under _gate.
    void Changed()
    {
        _changes++;
        if (_scheduled || _disposed) return;
        _scheduled = true;
        _timer.Change(_failing ? RetryDelayMs : WriteDelayMs, Timeout.Infinite);
    }

    // An exception escaping a timer callback ends the process; nothing here may take the game down.
    void WriteFromTimer()
    {
        try { WritePending(fromTimer: true); }
        catch (Exception e) { Debug.LogWarning($"Preferences: the background write of '{_path}' failed ({e.GetType().Name}: {e.Message}); it is tried again at the next change"); }
    }

    /// <summary>Writes every change made so far before it returns (or warns once if the folder cannot be written).</summary>
    public void Save() => WritePending(fromTimer: false);

    void WritePending(bool fromTimer)
    {
        lock (_writeGate)
        {
            long version;
            List<KeyValuePair<string, JToken>> snapshot;
            lock (_gate)
            {
                if (fromTimer) _scheduled = false;
                if (_changes == _written) return;
                version = _changes;
                snapshot = _values.ToList();
            }
            string? failure = null;
            try { AtomicFile.WriteAllText(_path, Serialize(snapshot)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                failure = e.Message;
            }
            bool warn = false, recovered = false;
            lock (_gate)
            {
                if (failure is null)
                {
                    _written = version;
                    recovered = _failing;
                    _failing = false;
                }
                else
                {
                    warn = !_failing;
                    _failing = true;
                    if (!_scheduled && !_disposed)
                    {
                        _scheduled = true;
                        _timer.Change(RetryDelayMs, Timeout.Infinite);
                    }
                }
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (warn) Debug.LogWarning($"Preferences: progress can't be saved to '{folder}' ({failure}); the game goes on from memory and keeps trying");
            if (recovered) Debug.Log($"Preferences: progress is saved to '{folder}' again");
        }
    }

    static string Serialize(List<KeyValuePair<string, JToken>> values)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(text) { Formatting = Formatting.Indented })
        {
            w.WriteStartObject();
            foreach (var (k, v) in values)
            {
                w.WritePropertyName(k);
                v.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return text.ToString();
    }

    /// <summary>Writes what is pending and stops the background writer.</summary>
    public void Dispose()
    {
        Save();
        lock (_gate) _disposed = true;
        _timer.Dispose();
    }
}

/// <summary>
/// Player preferences: integers, floats and strings by key. A set is in memory at once and on disk
/// within <see cref="FilePreferencesStore.WriteDelayMs"/>; <see cref="Save"/> flushes, and so do a
/// pause, a focus loss and the end of the run.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    /// <summary>Longer stored texts are not believed: they read as the default.</summary>
    public const int MaxStringLength = 64 * 1024;

    static readonly Dictionary<EngineRuntime, IPreferencesStore> Stores = new();
    static readonly ConditionalWeakTable<IPreferencesStore, HashSet<string>> Warned = new();

    static PlayerPrefs()
    {
        Application.pauseChanged += paused => { if (paused) FlushCurrent(); };
        Application.focusChanged += focused => { if (!focused) FlushCurrent(); };
        Application.quitting += FlushCurrent;
    }

    /// <summary>The current runtime's store (a file in the data folder, or memory for tests).</summary>
    public static IPreferencesStore Store
    {
        get
        {
            var r = EngineRuntime.Current;
            // Lookup and creation share one lock, so two threads cannot each build a store for one
            // runtime; calls on the returned store run outside it.
            lock (Stores)
            {
                if (!Stores.TryGetValue(r, out var s))
                {
                    s = r.Options.InMemoryPreferences ? new MemoryPreferencesStore() : new FilePreferencesStore(Path.Combine(Application.persistentDataPath, FileName));
                    Stores[r] = s;
                }
                return s;
            }
        }
        set
        {
            lock (Stores) Stores[EngineRuntime.Current] = value;
        }
    }

    public static bool HasKey(string key) => Store.TryGet(key, out _);
    public static void DeleteKey(string key) => Store.Delete(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes every change made so far to disk before it returns.</summary>
    public static void Save() => Store.Save();

    public static void SetInt(string key, int value) => Store.Set(key, new JValue(value));
    public static void SetFloat(string key, float value) => Store.Set(key, new JValue(value));
    /// <summary>
    /// Null is replaced before storing; a token holding null would make GetString return the
    /// caller's default instead.
    /// </summary>
    public static void SetString(string key, string value) => Store.Set(key, new JValue(value ?? ""));

    public static int GetInt(string key, int defaultValue = 0)
    {
        var store = Store;
        if (!store.TryGet(key, out var t)) return defaultValue;
        if (StoredNumber.TryInt(t, out var i)) return i;
        Refuse(store, key, t, defaultValue.ToString(CultureInfo.InvariantCulture), "a whole number");
        return defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        var store = Store;
        if (!store.TryGet(key, out var t)) return defaultValue;
        if (StoredNumber.TryFloat(t, out var f)) return f;
        Refuse(store, key, t, defaultValue.ToString(CultureInfo.InvariantCulture), "a finite number");
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        var store = Store;
        if (!store.TryGet(key, out var t)) return defaultValue;
        if (t.Type == JTokenType.String && t.Value<string>() is { Length: <= MaxStringLength } s) return s;
        Refuse(store, key, t, LogText.Quote(defaultValue), $"a text of at most {MaxStringLength} characters");
        return defaultValue;
    }

    // Once per key and store: the same damaged value is read every frame.
    static void Refuse(IPreferencesStore store, string key, JToken value, string used, string expected)
    {
        var warned = Warned.GetOrCreateValue(store);
        lock (warned)
            if (!warned.Add(key)) return;
        var shown = LogText.Quote(value is JValue v ? Convert.ToString(v.Value, CultureInfo.InvariantCulture) : value.ToString(Formatting.None));
        Debug.LogWarning($"Preferences: stored {LogText.Quote(key)} is {shown}, not {expected}; {used} is used");
    }

    static void FlushCurrent()
    {
        if (!EngineRuntime.HasCurrent) return;
        IPreferencesStore? s;
        lock (Stores) Stores.TryGetValue(EngineRuntime.Current, out s);
        s?.Save();
    }

    /// <summary>Writes what is pending and drops the stores of runtimes that ended (tests make many).</summary>
    internal static void Forget(EngineRuntime r)
    {
        IPreferencesStore? s;
        lock (Stores)
        {
            Stores.TryGetValue(r, out s);
            Stores.Remove(r);
        }
        if (s is IDisposable d) d.Dispose();
    }
}

/// <summary>
/// The one conversion every stored number goes through: a value beyond the type's range, NaN,
/// Infinity or of another kind is refused, so the caller's default is used instead of a wrapped,
/// truncated or thrown result.
/// </summary>
public static class StoredNumber
{
    public static bool TryInt(JToken t, out int value)
    {
        value = 0;
        switch (t.Type)
        {
            case JTokenType.Integer:
                if (t is JValue { Value: long l } && l is >= int.MinValue and <= int.MaxValue) { value = (int)l; return true; }
                if (t is JValue { Value: int i }) { value = i; return true; }
                return false;
            case JTokenType.Float:
                double d = t.Value<double>();
                if (!double.IsFinite(d) || d < int.MinValue || d >= 2147483648.0) return false;
                value = (int)d;
                return true;
            case JTokenType.String:
                return int.TryParse(t.Value<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    public static bool TryFloat(JToken t, out float value)
    {
        value = 0f;
        double d;
        switch (t.Type)
        {
            case JTokenType.Integer:
                if (t is JValue { Value: long l }) d = l;
                else if (t is JValue { Value: int i }) d = i;
                else if (t is JValue { Value: System.Numerics.BigInteger b }) d = (double)b;
                else return false;
                break;
            case JTokenType.Float:
                d = t.Value<double>();
                break;
            case JTokenType.String:
                if (!double.TryParse(t.Value<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return false;
                break;
            default:
                return false;
        }
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }

    /// <summary>Adds without wrapping: the result stops at the type's ends.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
