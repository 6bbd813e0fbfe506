using System.Runtime.CompilerServices;
using System.Text;
using Engine.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Storage;

/// <summary>
/// Typed values saved and loaded whole under a string key, one JSON file per key in a folder
/// ("kv" in the data folder for the default store). Writes are atomic. A file that cannot be read
/// as the asked type is kept aside as "&lt;file&gt;.corrupt" with an error line, and the key then counts
/// as missing, so the caller's defaults take over and nothing throws.
/// </summary>
public sealed class KeyValueStore
{
    public const string FolderName = "kv";

    static readonly ConditionalWeakTable<EngineRuntime, KeyValueStore> Defaults = new();

    static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
    };

    // Values whose write failed: the game goes on with them and the next save tries again.
    readonly Dictionary<string, string> _unwritten = new(StringComparer.Ordinal);
    bool _failing;

    public KeyValueStore(string folder)
    {
        Folder = folder;
        AtomicFile.RemoveStaleTemps(folder);
    }

    /// <summary>The current runtime's store in its data folder.</summary>
    public static KeyValueStore Default =>
        Defaults.GetValue(EngineRuntime.Current, _ => new KeyValueStore(Path.Combine(Application.persistentDataPath, FolderName)));

    public string Folder { get; }

    /// <summary>The file that holds a key (key characters that are not safe in file names are escaped).</summary>
    public string PathOf(string key) => Path.Combine(Folder, FileNameOf(key) + ".json");

    /// <summary>True when a value is stored under the key (whether it is readable shows when it is loaded).</summary>
    public bool Exists(string key)
    {
        lock (_unwritten)
            if (_unwritten.ContainsKey(key)) return true;
        return File.Exists(PathOf(key));
    }

    /// <summary>Writes the whole value under the key; a folder that cannot be written keeps it in memory with one warning.</summary>
    public void Save<T>(string key, T value)
    {
        lock (_unwritten)
        {
            _unwritten[key] = JsonConvert.SerializeObject(value, Formatting.None, Settings);
            foreach (var k in _unwritten.Keys.ToArray())
            {
                try { AtomicFile.WriteAllText(PathOf(k), _unwritten[k]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    if (!_failing) Debug.LogWarning($"Saved values: progress can't be saved to '{Folder}' ({e.Message}); the game goes on from memory and tries again at the next save");
                    _failing = true;
                    return;
                }
                _unwritten.Remove(k);
            }
            if (_failing) Debug.Log($"Saved values: progress is saved to '{Folder}' again");
            _failing = false;
        }
    }

    /// <summary>The value under the key, or <paramref name="defaultValue"/> when it is missing or cannot be read as T.</summary>
    public T Load<T>(string key, T defaultValue = default!)
    {
        var path = PathOf(key);
        string? held;
        lock (_unwritten) _unwritten.TryGetValue(key, out held);
        if (held is null && !File.Exists(path)) return defaultValue;
        try
        {
            var text = held ?? File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text))
            {
                SetAside(key, path, "the file is empty");
                return defaultValue;
            }
            var value = JsonConvert.DeserializeObject<T>(text, Settings);
            return value is null ? defaultValue : value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            SetAside(key, path, e.Message);
            return defaultValue;
        }
    }

    public void Delete(string key)
    {
        lock (_unwritten) _unwritten.Remove(key);
        var path = PathOf(key);
        if (File.Exists(path)) File.Delete(path);
    }

    void SetAside(string key, string path, string why)
    {
        string aside = path + ".corrupt";
        try { aside = CorruptCopies.Keep(path, move: true); }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Saved value '{key}' could not be set aside ({moveError.Message})");
        }
        Debug.LogError($"Saved value '{key}' is damaged ({why}); treating it as missing, the old file is kept as '{aside}'");
    }

    static string FileNameOf(string key)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var sb = new StringBuilder(key.Length);
        foreach (char c in key)
        {
            if (c == '%' || c == '.' && sb.Length == 0 || Array.IndexOf(invalid, c) >= 0) sb.Append('%').Append(((int)c).ToString("X4"));
            else sb.Append(c);
        }
        return sb.Length == 0 ? "%empty" : sb.ToString();
    }
}
