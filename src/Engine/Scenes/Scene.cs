using Engine.Core;

namespace Engine.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or loading) scene: its root objects and its place in the build list.</summary>
public sealed class Scene
{
    static int _nextHandle;
    // Sized for a busy level: thrown discs and cut pieces become roots in play.
    readonly List<GameObject> _roots = new(128);

    internal Scene(string name, string path, int buildIndex)
    {
        this.name = name;
        this.path = path;
        this.buildIndex = buildIndex;
        handle = Interlocked.Increment(ref _nextHandle);
    }

    public string name { get; }
    public string path { get; }
    public int buildIndex { get; }
    public int handle { get; }

    internal bool Loaded;
    internal bool PendingLoad;
    internal bool Unloading;
    internal bool IsBuilding;
    internal bool IsTemplateStore;
    internal bool IsPersistentStore;

    /// <summary>True for a loaded scene and for one whose additive load is pending.</summary>
    public bool isLoaded => (Loaded && !IsUnloaded) || PendingLoad;

    internal bool IsUnloaded;

    public bool IsValid() => buildIndex >= -1 && (Loaded || PendingLoad);

    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"Scene '{name}' ({buildIndex})";
}

/// <summary>One entry of the build list: a scene made by code.</summary>
public sealed class SceneEntry
{
    public SceneEntry(string path, Action<Scene> builder)
    {
        this.path = path;
        this.builder = builder;
        name = Path.GetFileNameWithoutExtension(path);
    }

    public string path { get; }
    public string name { get; }
    public int buildIndex { get; internal set; }
    public Action<Scene> builder { get; }
}

/// <summary>Hooks of a scene's activation, used by the injection container.</summary>
public interface ISceneHook
{
    /// <summary>The builder made the objects; no callback has run yet. Install and inject here.</summary>
    void OnSceneBuilt(Scene scene);

    /// <summary>Every active component of the scene had Awake and OnEnable.</summary>
    void OnSceneAwake(Scene scene);

    /// <summary>The scene's objects have ended.</summary>
    void OnSceneUnloaded(Scene scene);
}
