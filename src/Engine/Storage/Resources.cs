using Engine.Core;
using Newtonsoft.Json;

namespace Engine.Storage;

/// <summary>
/// Settings assets by resource path: <c>Resources.Load&lt;T&gt;("Orvane/BuildNumber")</c> reads
/// <c>content/resources/Orvane/BuildNumber.json</c> into a fresh T, so fields the file lacks keep
/// the class defaults. A missing file gives null; a broken one gives null with an error line.
/// Loaded assets are cached per path for the run.
/// </summary>
public static class Resources
{
    static readonly Dictionary<(EngineRuntime, string), object> Cache = new();

    public static JsonSerializerSettings JsonSettings { get; } = new()
    {
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
    };

    public static string Root => Path.Combine(Application.contentPath, "resources");

    public static T? Load<T>(string path) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Debug.LogError($"Resource path {LogText.Quote(path)} is empty; nothing is loaded");
            return null;
        }
        var key = (EngineRuntime.Current, path + "|" + typeof(T).FullName);
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var hit) && (hit is not EngineObject eo || !eo.IsDestroyed)) return (T)hit;
        }
        var file = Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
        if (!File.Exists(file)) return null;
        try
        {
            var obj = new T();
            JsonConvert.PopulateObject(File.ReadAllText(file), obj, JsonSettings);
            if (obj is EngineObject e && string.IsNullOrEmpty(e.name)) e.name = Path.GetFileName(path);
            else if (obj is EngineObject e2 && e2.name == typeof(T).Name) e2.name = Path.GetFileName(path);
            lock (Cache) Cache[key] = obj;
            return obj;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resource '{path}' could not be read ({file}): {ex.Message}");
            return null;
        }
    }

    /// <summary>Every asset of type T under a resource folder.</summary>
    public static T[] LoadAll<T>(string folder) where T : class, new()
    {
        var dir = Path.Combine(Root, folder.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var f in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, f);
            var item = Load<T>(Path.ChangeExtension(rel, null).Replace(Path.DirectorySeparatorChar, '/'));
            if (item is not null) list.Add(item);
        }
        return list.ToArray();
    }

    /// <summary>Reads a settings asset from any JSON file into a fresh T (level files, content assets); null when missing or broken.</summary>
    public static T? LoadFile<T>(string file) where T : class, new()
    {
        if (!File.Exists(file)) return null;
        try
        {
            var obj = new T();
            JsonConvert.PopulateObject(File.ReadAllText(file), obj, JsonSettings);
            return obj;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"File '{file}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Forgets cached assets (tests).</summary>
    public static void UnloadUnusedAssets()
    {
        lock (Cache) Cache.Clear();
    }
}
