/*
 * Keeps preferences as JSON tokens by string key and serves them as ints, floats and strings.
 * PlayerPrefs finds the current runtime's store, creating it on first use, and its getters convert
 * the token that store returns or fall back to the caller's default. The file store answers reads
 * from memory and rewrites its whole file on a change through AtomicFile, which KeyValueStore also
 * uses.
 */
using System.Globalization;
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
/// Preferences in one JSON file, written through atomically (temp file, then rename) on every set.
/// A file that cannot be read is kept aside as "&lt;name&gt;.corrupt" and the store starts empty, with a warning.
/// </summary>
public sealed class FilePreferencesStore : IPreferencesStore
{
    readonly string _path;
    /// <summary>
    /// Filled from the file only in the constructor, then the source for reads and rewrites, so an
    /// outside edit to the file goes unseen and is lost at the next Save.
    /// </summary>
    readonly Dictionary<string, JToken> _values = new(StringComparer.Ordinal);

    public FilePreferencesStore(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            // Empty text or a root that is not an object, such as [1], makes Parse throw a
            // JsonException and so counts as damage.
            var obj = JObject.Parse(File.ReadAllText(_path));
            foreach (var p in obj.Properties()) _values[p.Name] = p.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            var aside = _path + ".corrupt";
            // Copying leaves the damaged file in place until the next Save replaces it; an earlier
            // .corrupt copy is overwritten.
            try { File.Copy(_path, aside, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Debug.LogWarning($"Preferences file '{_path}' is damaged ({e.Message}); starting with empty preferences, the old file is kept as '{aside}'");
            _values.Clear();
        }
    }

    public bool TryGet(string key, out JToken value) => _values.TryGetValue(key, out value!);

    public void Set(string key, JToken value)
    {
        _values[key] = value;
        Save();
    }

    public bool Delete(string key)
    {
        bool had = _values.Remove(key);
        if (had) Save();
        return had;
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    public void Save()
    {
        var obj = new JObject();
        // Json.NET clones a token that already has a parent, so tokens from Load or an earlier
        // Save can go into this new object.
        foreach (var (k, v) in _values) obj[k] = v;
        AtomicFile.WriteAllText(_path, obj.ToString(Formatting.Indented));
    }
}

/// <summary>Writes files so that a crash leaves either the old or the new content, never a torn one.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // Sharing the target's folder keeps the move a rename within one volume, and the ids keep
        // parallel writers apart: process 4120 on thread 7 writes .prefs.json.4120.7.tmp.
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            // Forces the bytes to disk before the rename; otherwise a power cut could leave the
            // final name on incomplete content.
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>Player preferences: integers, floats and strings by key, durable on every set.</summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    static readonly Dictionary<EngineRuntime, IPreferencesStore> Stores = new();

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
    public static void Save() => Store.Save();

    public static void SetInt(string key, int value) => Store.Set(key, new JValue(value));
    public static void SetFloat(string key, float value) => Store.Set(key, new JValue(value));
    /// <summary>
    /// Null is replaced before storing; a token holding null would make GetString return the
    /// caller's default instead.
    /// </summary>
    public static void SetString(string key, string value) => Store.Set(key, new JValue(value ?? ""));

    /// <summary>
    /// Floats are cut toward zero (2.9 gives 2, -2.9 gives -2), and strings must hold whole numbers
    /// ("42" works, "4.5" gives the default). A stored integer beyond the int range, such as
    /// 3000000000, overflows and also gives the default.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Store.TryGet(key, out var t)) return defaultValue;
        try
        {
            return t.Type switch
            {
                JTokenType.Integer => t.Value<int>(),
                JTokenType.Float => (int)t.Value<double>(),
                JTokenType.String => int.TryParse(t.Value<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue,
                _ => defaultValue,
            };
        }
        catch (OverflowException) { return defaultValue; }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Store.TryGet(key, out var t)) return defaultValue;
        return t.Type switch
        {
            JTokenType.Integer or JTokenType.Float => t.Value<float>(),
            JTokenType.String => float.TryParse(t.Value<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue,
            _ => defaultValue,
        };
    }

    /// <summary>
    /// Unlike the numeric getters this converts nothing: a key written by SetInt gives the default.
    /// </summary>
    public static string GetString(string key, string defaultValue = "")
    {
        if (!Store.TryGet(key, out var t)) return defaultValue;
        return t.Type == JTokenType.String ? t.Value<string>() ?? defaultValue : defaultValue;
    }

    /// <summary>Drops the stores of runtimes that ended (tests make many).</summary>
    internal static void Forget(EngineRuntime r)
    {
        // The static dictionary holds its runtimes strongly, so an ended one stays in memory until
        // its entry is removed here.
        lock (Stores) Stores.Remove(r);
    }
}
