/*
 * Queues scene loads and unloads as operations and carries them out later, in ProcessRequests. The
 * request methods check their argument, append to the shared operation list and return the
 * operation. ProcessRequests then ends the scenes to unload and activates the allowed loads:
 * build, hooks, activation of the roots, events, and completion last. While a scene is being
 * built, the building field steers new objects and templates to it. The lookups in the second half
 * walk the loaded scenes in load order and then the persistent store.
 */
using Engine.Core;

namespace Engine.Scenes;

/// <summary>The runtime's scenes: the build list, what is loaded, pending loads and unloads.</summary>
public sealed class SceneRegistry
{
    readonly EngineRuntime _runtime;
    readonly List<SceneEntry> _buildList = new();
    readonly List<Scene> _loaded = new();
    readonly List<AsyncOperation> _ops = new();
    /// <summary>
    /// Snapshot of the queue taken by ProcessRequests, so callbacks can add requests to _ops during
    /// the loops; those wait for the next call.
    /// </summary>
    readonly List<AsyncOperation> _opWork = new();
    readonly List<ISceneHook> _hooks = new();
    /// <summary>
    /// Roots that asked to persist while their scene was still building; Activate moves them after
    /// it has activated the scene's roots.
    /// </summary>
    readonly List<GameObject> _persistAfterBuild = new();
    Scene? _active;
    /// <summary>
    /// Set only while Activate runs a builder and the OnSceneBuilt hooks; null otherwise.
    /// </summary>
    Scene? _building;

    internal SceneRegistry(EngineRuntime runtime)
    {
        _runtime = runtime;
        // Neither store is put in _loaded, so a Single load leaves both alone. The lookups add
        // Persistent by hand and leave out the template store, so templates do not turn up in
        // searches.
        Persistent = new Scene("DontDestroyOnLoad", "", -1) { Loaded = true, IsPersistentStore = true };
        TemplateStore = new Scene("Templates", "", -1) { IsTemplateStore = true };
    }

    internal Scene Persistent { get; }
    internal Scene TemplateStore { get; }

    public IReadOnlyList<SceneEntry> BuildList => _buildList;
    public IReadOnlyList<Scene> Loaded => _loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public void AddHook(ISceneHook hook)
    {
        if (!_hooks.Contains(hook)) _hooks.Add(hook);
    }

    public void RemoveHook(ISceneHook hook) => _hooks.Remove(hook);

    /// <summary>Adds a scene to the end of the build list; its build index is its place there.</summary>
    public SceneEntry AddToBuildList(string path, Action<Scene> builder)
    {
        // The count before adding is the new index, so the first entry gets 0. FindEntry(int)
        // relies on index and place being equal.
        var e = new SceneEntry(path, builder) { buildIndex = _buildList.Count };
        _buildList.Add(e);
        return e;
    }

    public void ClearBuildList() => _buildList.Clear();

    /// <summary>
    /// Names are tried over the whole list before paths, and the first match wins. An entry made
    /// with "Levels/One.scene" is found as "One" or by that full path.
    /// </summary>
    public SceneEntry? FindEntry(string nameOrPath) =>
        _buildList.FirstOrDefault(e => e.name == nameOrPath) ?? _buildList.FirstOrDefault(e => e.path == nameOrPath);

    public SceneEntry? FindEntry(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _buildList.Count ? _buildList[buildIndex] : null;

    /// <summary>Where new objects go: the scene being built, else the active scene (an untitled one is made if none).</summary>
    internal Scene CreationTarget => _building ?? ActiveScene;

    // Templates made while a scene was being built belong to it: a level that makes its own effect
    // templates would otherwise add them to the store for the rest of the run, one set per level.
    readonly Dictionary<Scene, List<GameObject>> _sceneTemplates = new();

    internal GameObject CreateTemplate(string name)
    {
        var go = new GameObject(name, TemplateStore, building: false);
        // A template made outside a build is not recorded here, so no scene's unload destroys it.
        if (_building is { } scene)
        {
            if (!_sceneTemplates.TryGetValue(scene, out var list)) _sceneTemplates[scene] = list = new List<GameObject>();
            list.Add(go);
        }
        return go;
    }

    void ReleaseTemplatesOf(Scene scene)
    {
        // Taking the list out of the dictionary also drops its reference to the scene, and a
        // second call finds nothing to do.
        if (!_sceneTemplates.Remove(scene, out var list)) return;
        foreach (var t in list)
            if (!t.IsDestroyed) _runtime.DestroyNow(t);
    }

    public Scene ActiveScene
    {
        // Reading this can change state: a stale active scene is replaced by the first one still
        // loaded, and with none left an untitled scene is created and added to _loaded.
        // ActiveSceneChanged is not raised for either.
        get
        {
            if (_active is { Loaded: true, IsUnloaded: false }) return _active;
            _active = _loaded.FirstOrDefault(s => !s.IsUnloaded);
            if (_active is null)
            {
                _active = new Scene("Untitled", "", -1) { Loaded = true };
                _loaded.Add(_active);
            }
            return _active;
        }
    }

    /// <summary>
    /// Has no side effects, unlike ActiveScene: it neither picks another scene nor creates one.
    /// </summary>
    internal Scene ActiveSceneOrPersistent => _active ?? Persistent;

    /// <summary>
    /// Refuses the two stores and scenes that are not loaded. Setting the scene that is already
    /// active returns true without raising the event; the old scene passed to listeners may be
    /// null.
    /// </summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!scene.Loaded || scene.IsUnloaded || scene.IsPersistentStore || scene.IsTemplateStore) return false;
        var old = _active;
        _active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    public Scene GetSceneByName(string name)
    {
        // A scene that stays is preferred to one of the same name being unloaded, and that to a
        // pending additive load. A queued Single load has no PendingLoad, so it is not found
        // before it activates.
        Scene? pick = _loaded.FirstOrDefault(s => s.name == name && !s.IsUnloaded && !s.Unloading)
            ?? _loaded.FirstOrDefault(s => s.name == name && !s.IsUnloaded)
            ?? _ops.Where(o => !o.IsUnload && !o.isDone && o.Scene is { PendingLoad: true } && o.Scene.name == name).Select(o => o.Scene).FirstOrDefault();
        // The result is not null: an unknown name gives a new placeholder for which IsValid and
        // isLoaded are both false.
        return pick ?? new Scene(name, "", -1);
    }

    public Scene GetSceneByBuildIndex(int index)
    {
        var e = FindEntry(index);
        if (e is null) return new Scene("", "", -1);
        // The search goes on by name, so an entry that is not loaded gives a placeholder with
        // build index -1, not the index asked for.
        return GetSceneByName(e.name);
    }

    /// <summary>Loaded now, or an additive load of it is pending.</summary>
    public bool IsLoaded(string name) => GetSceneByName(name).isLoaded;

    // Requests

    public AsyncOperation? RequestLoad(string nameOrPath, LoadSceneMode mode) => RequestLoad(FindEntry(nameOrPath), Storage.LogText.Quote(nameOrPath), mode);

    public AsyncOperation? RequestLoad(int buildIndex, LoadSceneMode mode) => RequestLoad(FindEntry(buildIndex), $"'build index {buildIndex}'", mode);

    AsyncOperation? RequestLoad(SceneEntry? entry, string what, LoadSceneMode mode)
    {
        if (entry is null)
        {
            Debug.LogError($"Scene {what} couldn't be loaded because it is not in the build list");
            return null;
        }
        if (mode == LoadSceneMode.Additive)
        {
            // Repeated additive requests for one scene share the operation already waiting, so the
            // scene is built once.
            var pending = _ops.FirstOrDefault(o => !o.IsUnload && !o.isDone && o.Mode == LoadSceneMode.Additive && o.Scene?.name == entry.name);
            if (pending is not null) return pending;
            // A scene marked Unloading does not count as loaded here. Unloading A and then loading
            // A additively in one frame therefore queues both, and ProcessRequests ends the old A
            // before building the new one.
            if (_loaded.Any(s => s.name == entry.name && !s.IsUnloaded && !s.Unloading))
            {
                Debug.LogWarning($"Scene '{entry.name}' is already loaded; the additive load is ignored");
                // An operation that is already finished lets the caller wait on it or add a
                // completed handler as usual; the handler runs at once. Its Scene stays null.
                var done = new AsyncOperation { RequestFrame = _runtime.Time.frameCount, IsUnload = false };
                done.Finish();
                return done;
            }
        }
        // Single requests are not merged: two of them both run, the second ending the scene the
        // first made. PendingLoad makes isLoaded true from the moment an additive load is
        // requested.
        var scene = new Scene(entry.name, entry.path, entry.buildIndex) { PendingLoad = mode == LoadSceneMode.Additive };
        var op = new AsyncOperation { Scene = scene, Mode = mode, RequestFrame = _runtime.Time.frameCount };
        _ops.Add(op);
        return op;
    }

    public AsyncOperation? RequestUnload(Scene scene)
    {
        if (!scene.Loaded || scene.IsUnloaded || scene.Unloading || scene.IsPersistentStore)
        {
            Debug.LogWarning($"Scene '{scene.name}' is not loaded; nothing to unload");
            return null;
        }
        // Marked now although the objects live until ProcessRequests, so a second request is
        // turned away with a warning.
        scene.Unloading = true;
        var op = new AsyncOperation { Scene = scene, IsUnload = true, RequestFrame = _runtime.Time.frameCount };
        _ops.Add(op);
        return op;
    }

    public AsyncOperation? RequestUnload(string name)
    {
        var s = _loaded.FirstOrDefault(x => x.name == name && !x.IsUnloaded && !x.Unloading);
        if (s is null)
        {
            Debug.LogWarning($"Scene '{name}' is not loaded; nothing to unload");
            return null;
        }
        return RequestUnload(s);
    }

    public AsyncOperation? RequestUnload(int buildIndex)
    {
        var s = _loaded.FirstOrDefault(x => x.buildIndex == buildIndex && !x.IsUnloaded && !x.Unloading);
        if (s is null)
        {
            Debug.LogWarning($"Scene at build index {buildIndex} is not loaded; nothing to unload");
            return null;
        }
        return RequestUnload(s);
    }

    /// <summary>Step 9: unloads first, then loads whose activation is allowed.</summary>
    internal void ProcessRequests()
    {
        if (_ops.Count == 0) return;
        _opWork.Clear();
        _opWork.AddRange(_ops);
        foreach (var op in _opWork)
        {
            if (!op.IsUnload || op.isDone) continue;
            UnloadNow(op.Scene!);
            // Removed before Finish, so completed handlers no longer see this operation in the
            // queue.
            _ops.Remove(op);
            op.Finish();
        }
        foreach (var op in _opWork)
        {
            if (op.IsUnload || op.isDone) continue;
            // A held load reports 0.9 and stays in _ops, to be looked at again on each call. An
            // allowed one passes through 0.9 and reaches 1 within the same call.
            if (op.progress < 0.9f) op.progress = 0.9f;
            if (!op.allowSceneActivation) continue;
            _ops.Remove(op);
            Activate(op);
        }
        _opWork.Clear();
    }

    void Activate(AsyncOperation op)
    {
        var scene = op.Scene!;
        var entry = FindEntry(scene.buildIndex)!;
        if (op.Mode == LoadSceneMode.Single)
        {
            // Copied because UnloadNow removes scenes from _loaded.
            foreach (var s in _loaded.ToList()) UnloadNow(s);
            // Pending additive loads belong to the scenes that just ended.
        }
        scene.PendingLoad = false;
        scene.IsBuilding = true;
        // Loaded and listed before the builder runs, so lookups made by the builder already find
        // the objects it has created.
        scene.Loaded = true;
        _loaded.Add(scene);
        var previousBuilding = _building;
        _building = scene;
        try
        {
            // If the builder throws, the error is logged and the scene stays: whatever was made so
            // far still goes through the hooks and activation.
            entry.builder(scene);
        }
        catch (Exception e)
        {
            Debug.LogError($"Building scene '{scene.name}' failed: {e.Message}");
            Debug.LogException(e);
        }
        // Runs before _building is restored, so objects and templates made by these hooks still
        // belong to this scene. Each hook has its own catch, so one failure does not stop the
        // others.
        foreach (var h in _hooks.ToList())
        {
            try { h.OnSceneBuilt(scene); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _building = previousBuilding;
        scene.IsBuilding = false;

        // An additive load leaves the active scene as it is unless there is no usable one.
        if (op.Mode == LoadSceneMode.Single || _active is null || _active.IsUnloaded || !_active.Loaded)
            SetActiveScene(scene);

        // The copy lets callbacks add or remove roots. The checks are made as each root's turn
        // comes, so one destroyed or switched off by an earlier root's callbacks is skipped.
        foreach (var root in scene.Roots.ToList())
            if (root.activeSelf && !root.IsDestroyed) _runtime.ActivateSubtree(root);
        // IsBuilding is false by now, so MoveToPersistent really moves the root instead of listing
        // it again. A root given a parent in the meantime stays with that parent.
        foreach (var root in _persistAfterBuild.ToList())
            if (!root.IsDestroyed && root.transform.parent is null) MoveToPersistent(root);
        _persistAfterBuild.Clear();

        foreach (var h in _hooks.ToList())
        {
            try { h.OnSceneAwake(scene); }
            catch (Exception e) { Debug.LogException(e); }
        }
        try { SceneLoaded?.Invoke(scene, op.Mode); }
        catch (Exception e) { Debug.LogException(e); }
        // Last, so completed handlers run after the SceneLoaded listeners and find the scene
        // active and awake.
        op.Finish();
    }

    /// <summary>
    /// Ends a scene at once, without the queue; a second call does nothing. The Loaded flag and the
    /// _loaded entry are kept until the objects, templates and hooks are done, so the hooks still
    /// see it as loaded.
    /// </summary>
    internal void UnloadNow(Scene scene)
    {
        if (scene.IsUnloaded) return;
        scene.Unloading = true;
        foreach (var root in scene.Roots.ToList()) _runtime.DestroyNow(root);
        ReleaseTemplatesOf(scene);
        foreach (var h in _hooks.ToList())
        {
            try { h.OnSceneUnloaded(scene); }
            catch (Exception e) { Debug.LogException(e); }
        }
        scene.IsUnloaded = true;
        scene.Loaded = false;
        _loaded.Remove(scene);
        // The next active scene is the earliest loaded one left, or null; ActiveSceneChanged is
        // not raised.
        if (_active == scene) _active = _loaded.FirstOrDefault(s => !s.IsUnloaded);
        // Pending additive loads are kept; a held single load stays held.
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void UnloadEverything()
    {
        foreach (var s in _loaded.ToList()) UnloadNow(s);
        // Persistent objects end after those of the scenes. The store itself keeps its Loaded
        // flag, and SceneUnloaded is not raised for it, only the hooks.
        foreach (var root in Persistent.Roots.ToList()) _runtime.DestroyNow(root);
        foreach (var h in _hooks.ToList())
        {
            try { h.OnSceneUnloaded(Persistent); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.OwnerScene == Persistent) return;
        if (root.OwnerScene is { IsTemplateStore: true })
        {
            Debug.LogWarning($"DontDestroyOnLoad ignored on the template '{root.name}'");
            return;
        }
        if (root.OwnerScene is { IsBuilding: true })
        {
            // Moving now would make it live mid-build; it moves once its scene has activated it.
            if (!_persistAfterBuild.Contains(root)) _persistAfterBuild.Add(root);
            return;
        }
        // Expects a root object: it leaves the old scene's root list before joining the store's,
        // so the lookups do not meet it twice.
        root.OwnerScene?.RemoveRoot(root);
        root.OwnerScene = Persistent;
        Persistent.AddRoot(root);
    }

    // Lookups

    IEnumerable<Scene> SearchScenes()
    {
        foreach (var s in _loaded)
            if (!s.IsUnloaded) yield return s;
        yield return Persistent;
    }

    /// <summary>
    /// Lazy: roots and children are copied when reached, but _loaded is read live, so finish
    /// enumerating before loading or unloading a scene.
    /// </summary>
    internal IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        foreach (var s in SearchScenes())
            foreach (var r in s.Roots.ToList())
                foreach (var go in Walk(r, includeInactive))
                    yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        // An inactive object ends its whole branch, so testing activeSelf from the root down gives
        // the same objects as activeInHierarchy.
        if (go.IsDestroyed || (!includeInactive && !go.activeSelf)) yield break;
        yield return go;
        foreach (var c in go.transform.Children.ToList())
            foreach (var x in Walk(c.gameObject, includeInactive))
                yield return x;
    }

    internal IEnumerable<Behaviour> AllBehaviours(bool includeInactive)
    {
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.Components)
                if (c is Behaviour b && !b.IsDestroyed) yield return b;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        // Walked without iterators: the lookups run every frame in some callers (the bot), and nothing here runs user code.
        _walk.Clear();
        PushScenes(includeInactive);
        while (_walk.Count > 0)
        {
            var go = Next(includeInactive);
            if (go.GetComponent<T>() is { } c)
            {
                // Emptied on an early find so the shared stack does not keep references to objects
                // not visited. Sharing it also means only one such walk can run at a time.
                _walk.Clear();
                return c;
            }
        }
        return null;
    }

    /// <summary>Adds every live component of type T to <paramref name="into"/> in hierarchy order (as <see cref="FindAll{T}"/>, without allocating).</summary>
    internal void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        _walk.Clear();
        PushScenes(includeInactive);
        while (_walk.Count > 0)
        {
            var comps = Next(includeInactive).Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i].IsDestroyed) into.Add(t);
        }
    }

    // Pre-order walk over an explicit stack: roots pushed last-first, so they come out in order.
    readonly List<GameObject> _walk = new(256);

    /// <summary>
    /// The stack gives back the last push first, so Persistent goes in first to come out last, as
    /// in SearchScenes. With scenes A (a1, a2) and B (b1) and persistent p1, the pushes are p1, b1,
    /// a2, a1 and the walk meets a1, a2, b1, p1.
    /// </summary>
    void PushScenes(bool includeInactive)
    {
        var p = Persistent.Roots;
        for (int i = p.Count - 1; i >= 0; i--) Push(p[i], includeInactive);
        for (int s = _loaded.Count - 1; s >= 0; s--)
        {
            if (_loaded[s].IsUnloaded) continue;
            var roots = _loaded[s].Roots;
            for (int i = roots.Count - 1; i >= 0; i--) Push(roots[i], includeInactive);
        }
    }

    void Push(GameObject go, bool includeInactive)
    {
        // An object turned away here is not expanded by Next either, so its children are left out
        // with it.
        if (go.IsDestroyed || (!includeInactive && !go.activeSelf)) return;
        _walk.Add(go);
    }

    /// <summary>
    /// Needs a non-empty stack. Children go on top of the waiting siblings, last first: taking a1
    /// with children x and y pushes y, then x, so x and its branch come next, then y, then a2.
    /// </summary>
    GameObject Next(bool includeInactive)
    {
        var go = _walk[^1];
        _walk.RemoveAt(_walk.Count - 1);
        var children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) Push(children[i].gameObject, includeInactive);
        return go;
    }

    internal EngineObject? FindFirst(Type type, bool includeInactive)
    {
        foreach (var go in AllObjects(includeInactive))
        {
            var c = go.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    internal IEnumerable<T> FindAll<T>(bool includeInactive) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) yield return t;
    }

    internal GameObject? FindGameObject(string name)
    {
        if (name.Contains('/'))
        {
            // Splits off the root name only: "Canvas/Panel/Button" becomes "Canvas" and
            // "Panel/Button", the rest being left to Transform.Find. If one root lacks that path,
            // other active roots of the same name are still tried.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var s in SearchScenes())
                foreach (var r in s.Roots)
                    if (r.name == parts[0] && r.activeInHierarchy)
                    {
                        var t = r.transform.Find(parts[1]);
                        if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    }
            return null;
        }
        // Without a slash, the first active object of that name at any depth is taken, in walk
        // order.
        return AllObjects(false).FirstOrDefault(g => g.name == name);
    }

    internal IEnumerable<GameObject> FindWithTag(string tag) => AllObjects(false).Where(g => g.CompareTag(tag));
}
