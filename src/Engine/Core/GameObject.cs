/*
 * Scene object that owns an ordered list of components and leaves its place in the tree to its
 * Transform. The scene reference is kept on the root of a hierarchy, so questions about scene,
 * liveness or template status climb to the root first. A new object starts as a root and moves
 * below a parent through Transform.SetParent, which clears its OwnerScene. Behaviours are
 * registered with the runtime when added but activated only if the hierarchy is live and active;
 * SetActive reports later flips of the effective state. Component queries walk the list in order
 * and skip destroyed entries.
 */
using Engine.Scenes;

namespace Engine.Core;

/// <summary>A scene object: name, tag, layer, active flag, a transform and an ordered list of components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform in first and later components are appended, so a
    /// single-result query returns the earliest added match.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    /// <summary>
    /// This object's own switch only; while an ancestor is off, true here still means inactive in
    /// the hierarchy.
    /// </summary>
    bool _activeSelf = true;
    int _layer;
    string _tag = "Untagged";

    /// <summary>The scene this object's root belongs to.</summary>
    internal Scene? OwnerScene;

    /// <summary>Set while the object is built (scene builder, cloner, template): no callbacks run.</summary>
    internal bool Building;

    public Transform transform { get; }

    /// <summary>Creates an empty object in the scene being built, or else the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, EngineRuntime.Current.Scenes.CreationTarget) { }

    public GameObject(string name, params Type[] components) : this(name)
    {
        // Added in the order given, so a component can already find the ones listed before it.
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>Creates an empty object as the last child of <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform parent) : this(name, parent.gameObject.transform.root.gameObject.OwnerScene, parent.root.gameObject.Building)
    {
        // The chained constructor has just listed the object as a root of the parent's scene; this
        // call moves it below the parent. Passing false keeps the untouched local pose, so the
        // object sits exactly on its parent.
        transform.SetParent(parent, false);
    }

    internal GameObject(string name, Scene? scene, bool building = false)
    {
        EngineRuntime.Current.ObjectsCreated++;
        this.name = name;
        Building = building;
        // The transform must exist and be attached before AddRoot, because scene, liveness and
        // active state are all worked out through it.
        transform = new Transform();
        transform.Attach(this);
        Components.Add(transform);
        OwnerScene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>
    /// Climbs to the root because SetParent nulls OwnerScene on children. A root without an owner
    /// falls back to ActiveSceneOrPersistent.
    /// </summary>
    public Scene scene => transform.root.gameObject.OwnerScene ?? EngineRuntime.Current.Scenes.ActiveSceneOrPersistent;

    /// <summary>
    /// The setter turns null or empty into "Untagged", so CompareTag with null or an empty string
    /// gives false.
    /// </summary>
    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => _tag == t;

    /// <summary>Layer 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            // An out-of-range value is refused, not clamped: setting 32 on an object in layer 5
            // leaves it at 5.
            if (value < 0 || value > 31)
            {
                Debug.LogWarning($"Layer {value} is outside 0..31; kept {_layer} on '{name}'");
                return;
            }
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// True when this object and all its ancestors are switched on. Nothing is cached, so a read
    /// costs one step per level.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Whether this object's hierarchy is live (not a template and not being built).</summary>
    internal bool IsLive
    {
        // Building on any object along the way up makes the whole path not live. The pattern on
        // the root's OwnerScene also fails for null, so a hierarchy without a scene is not live
        // either.
        get
        {
            if (IsDestroyed) return false;
            var t = transform;
            while (true)
            {
                if (t.gameObject.Building) return false;
                if (t.parent is null) break;
                t = t.parent;
            }
            return t.gameObject.OwnerScene is { IsTemplateStore: false, IsBuilding: false };
        }
    }

    /// <summary>
    /// The effective state is read before and after the write, and the runtime hears only of a real
    /// flip. Example: below an inactive parent, switching a child on gives was = false and now =
    /// false, so nothing is reported.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        bool now = activeInHierarchy;
        if (was != now && IsLive) EngineRuntime.Current.OnHierarchyActiveChanged(this, now);
    }

    // Components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    /// <summary>
    /// Asking for Transform returns the existing one, since an object keeps a single transform. The
    /// constructor may be non-public, but it must take no parameters or Activator throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (type == typeof(Transform)) return transform;
        return AddComponentInstance((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>
    /// Attach runs before the runtime sees the component, so its owner is already known there. A
    /// behaviour that is not activated now, through runCallbacks or an inactive or non-live
    /// hierarchy, is still registered. On a destroyed object the component comes back unattached,
    /// so a returned value does not prove that it was added.
    /// </summary>
    internal Component AddComponentInstance(Component c, bool runCallbacks = true)
    {
        if (IsDestroyed)
        {
            Debug.LogWarning($"AddComponent<{c.GetType().Name}> on ended object '{name}' ignored");
            return c;
        }
        c.Attach(this);
        Components.Add(c);
        if (c is Behaviour b)
        {
            EngineRuntime.Current.RegisterBehaviour(b);
            if (runCallbacks && IsLive && activeInHierarchy) EngineRuntime.Current.ActivateBehaviour(b);
        }
        return c;
    }

    internal void RemoveComponentInternal(Component c) => Components.Remove(c);

    /// <summary>
    /// The match is a type test, so T can also be a base class or an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// When the result is false, component is null in spite of its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    /// <summary>
    /// Empties the list before filling it, so one list can be reused across calls.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Components of this object in the order they stand on it.</summary>
    public IReadOnlyList<Component> GetAllComponents() => Components;

    /// <summary>Self and descendants, depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInSubtree<T>(this, includeInactive);
    }

    /// <summary>
    /// Checks the object's own components, then finishes one child's subtree before trying the next
    /// sibling. Testing _activeSelf is enough because the caller has checked the start and the walk
    /// enters only children that are on.
    /// </summary>
    static T? FindInSubtree<T>(GameObject go, bool includeInactive) where T : class
    {
        var own = go.GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in go.transform.Children)
        {
            var cg = child.gameObject;
            if (!includeInactive && !cg._activeSelf) continue;
            var r = FindInSubtree<T>(cg, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        if (includeInactive || activeInHierarchy) Collect(this, includeInactive, r, true);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (includeInactive || activeInHierarchy) Collect(this, includeInactive, results, true);
    }

    /// <summary>Components below this object only (self excluded), depth first.</summary>
    public T[] GetComponentsInDescendants<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        if (includeInactive || activeInHierarchy) Collect(this, includeInactive, r, false);
        return r.ToArray();
    }

    /// <summary>
    /// The active state of go itself is not tested here; callers check it first. Excluding self
    /// applies to the top level only, as the recursion passes true.
    /// </summary>
    internal static void Collect<T>(GameObject go, bool includeInactive, List<T> results, bool includeSelf) where T : class
    {
        if (includeSelf)
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in go.transform.Children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            Collect(child.gameObject, includeInactive, results, true);
        }
    }

    /// <summary>
    /// Begins at this object. An inactive level is skipped rather than ending the climb, because
    /// the ancestors above a switched-off object can still be active.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object outwards to the root, with the same skipping of inactive levels
    /// as GetComponentInParent.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            foreach (var c in t.gameObject.Components)
                if (c is T x && !c.IsDestroyed) r.Add(x);
        }
        return r.ToArray();
    }

    /// <summary>The object's path in its hierarchy, for log lines.</summary>
    public string GetPath()
    {
        // Recurses to the root and appends names on the way back: c below b below a gives "a/b/c".
        var p = transform.parent;
        return p is null ? name : p.gameObject.GetPath() + "/" + name;
    }

    internal override string DescribeForLog() => $"'{GetPath()}'";

    // Scene-wide lookups

    /// <summary>First active object with that name in the loaded scenes; a path "a/b" searches below a root named a.</summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.Scenes.FindGameObject(name);

    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current.Scenes.FindWithTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineRuntime.Current.Scenes.FindWithTag(tag).ToArray();

    /// <summary>
    /// Makes an object in the template store: it never gets callbacks; copies made from it do. One made
    /// while a scene is being built ends with that scene.
    /// </summary>
    public static GameObject CreateTemplate(string name) => EngineRuntime.Current.Scenes.CreateTemplate(name);

    /// <summary>
    /// Decided by the root's scene, so a child inside a template counts as a template too; without
    /// an owner the answer is false.
    /// </summary>
    internal bool IsTemplate => transform.root.gameObject.OwnerScene?.IsTemplateStore ?? false;
}
