using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Marker: copies made from a template carrying this are injected by the container of the scene
/// they are created in, before their Awake.
/// </summary>
public sealed class InjectOnCreate : Component { }

/// <summary>
/// Copies object hierarchies. Serialized fields (public, or marked <see cref="SerializeFieldAttribute"/>)
/// are copied; references into the copied hierarchy are remapped to the copy; other references are kept;
/// every other field keeps its constructor value.
/// </summary>
public static class Cloner
{
    /// <summary>
    /// The copying plan for one type. When CopyPlain is null, Other holds all of Fields, so each
    /// field is handled by one route or the other.
    /// </summary>
    sealed class FieldSet
    {
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
        // Fields whose value is always copied as is (plain values, strings) or is an object reference to
        // remap, copied in one compiled step with no boxing; the rest go through the value-cloning rules.
        public Action<object, object, Dictionary<EngineObject, EngineObject>>? CopyPlain;
        public FieldInfo[] Other = Array.Empty<FieldInfo>();
    }

    /// <summary>
    /// Keys are held weakly, so the cache alone does not keep a type from being unloaded.
    /// </summary>
    static readonly ConditionalWeakTable<Type, FieldSet> FieldCache = new();

    static readonly HashSet<Type> Prepared = new();
    static readonly HashSet<Type> CodePrepared = new();

    /// <summary>
    /// Builds, on a worker thread, the copiers of every component type at or below <paramref name="root"/> not seen
    /// before, and compiles those types' code, so that the first copy made in play (a cut, a spawn) and the first
    /// run of its components' code do not compile on the main thread.
    /// </summary>
    public static void Prepare(GameObject root)
    {
        List<Type>? fresh = null;
        lock (Prepared) CollectTypes(root, ref fresh);
        if (fresh is null) return;
        Task.Run(() =>
        {
            foreach (var t in fresh) FieldSetOf(t);
            PrepareCode(fresh);
        });
    }

    /// <summary>Compiles, on the calling thread, every method of the types (and their bases) not compiled yet.</summary>
    public static void PrepareCode(IEnumerable<Type> types)
    {
        foreach (var type in types)
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                lock (CodePrepared)
                    if (!CodePrepared.Add(t)) break;
                if (t.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var m in t.GetMethods(all))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters) continue;
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception) { /* left to compile on first call */ }
                }
                foreach (var c in t.GetConstructors(all))
                {
                    try { RuntimeHelpers.PrepareMethod(c.MethodHandle); }
                    catch (Exception) { }
                }
            }
    }

    static void CollectTypes(GameObject go, ref List<Type>? fresh)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var t = comps[i].GetType();
            if (Prepared.Add(t)) (fresh ??= new()).Add(t);
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTypes(children[i].gameObject, ref fresh);
    }

    /// <summary>Makes a copy; <paramref name="inject"/> false skips the creation-time injection (copies made by the slicing kit).</summary>
    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays, bool inject)
        where T : EngineObject => Instantiate(original, position, rotation, parent, worldPositionStays, inject, null);

    /// <summary>
    /// Makes a copy; a non-null <paramref name="injector"/> is called on the copy's root before its Awake
    /// in place of the creation-time hook (the container's own instantiation helper).
    /// </summary>
    internal static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays, bool inject,
        Action<GameObject>? injector) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"The object to copy ('{original.name}') has ended");
        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)CloneGameObject(go, position, rotation, parent, worldPositionStays, inject, injector, null, out _);
            case Component c:
            {
                // Copying a component copies its whole game object with the children; the caller
                // gets the counterpart of the component it passed in.
                var copy = CloneGameObject(c.gameObject, position, rotation, parent, worldPositionStays, inject, injector, c, out var mapped);
                _ = copy;
                return (T)(EngineObject)mapped!;
            }
            case ScriptableObject so:
            {
                var copy = (ScriptableObject)Activator.CreateInstance(so.GetType(), nonPublic: true)!;
                // The map stays empty here, so references to engine objects are kept as they are,
                // including one from the asset to itself.
                var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
                CopyFields(so, copy, map);
                copy.name = so.name + "(Clone)";
                return (T)(EngineObject)copy;
            }
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be copied");
        }
    }

    static GameObject CloneGameObject(GameObject template, Vector3? position, Quaternion? rotation, Transform? parent,
        bool worldPositionStays, bool inject, Action<GameObject>? injector, Component? wanted, out Component? wantedCopy)
    {
        var runtime = EngineRuntime.Current;
        // Keys are compared by identity, so an equality override on an engine object cannot merge
        // two entries. The count just sizes the table up front.
        var map = new Dictionary<EngineObject, EngineObject>(CountObjects(template), ReferenceEqualityComparer.Instance);
        var targetScene = parent?.root.gameObject.OwnerScene ?? runtime.Scenes.CreationTarget;

        // 1. Build the copy's objects and components, with no callbacks.
        var root = CopyTree(template, null, targetScene, map);
        root.name = template.name + "(Clone)";

        // 2. Copy serialized fields with references remapped.
        // Field copying only reads the map.
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc && src is not Transform)
                CopyFields(sc, dc, map);
        // A second pass, so that OnCloned runs when all components have their fields and can read
        // its siblings. A failure is logged and the rest still get their call.
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc && src is not Transform)
            {
                try { dc.OnCloned(sc); }
                catch (Exception e) { Debug.LogException(e, dc); }
            }

        // 3. Place it.
        var t = root.transform;
        var templateT = template.transform;
        if (parent is not null)
        {
            if (worldPositionStays && position is null)
            {
                // Keep the template's world pose.
                var wp = templateT.position; var wr = templateT.rotation;
                // Attached with its local values first, then given the world pose, which
                // recomputes the local rotation and position under the new parent. Scale is not
                // adjusted: the local scale stays that of the template.
                t.SetParent(parent, false);
                t.rotation = wr;
                t.position = wp;
            }
            else t.SetParent(parent, false);
        }
        else if (position is null)
        {
            // The template may sit under a parent that the copy does not have, so its world pose
            // becomes the copy's local pose.
            t.localRotation = templateT.rotation;
            t.localPosition = templateT.position;
        }
        // Explicit values are world space and come last, overriding the pose chosen above. A
        // position without a rotation, and with no parent, leaves the template's local rotation
        // from CopyTree.
        if (position.HasValue) t.position = position.Value;
        if (rotation.HasValue) t.rotation = rotation.Value;

        wantedCopy = wanted is null ? null : (Component)map[wanted];

        // 4. Injection on creation, then Awake / OnEnable.
        var hook = injector ?? (inject && template.GetComponent<InjectOnCreate>() is not null ? runtime.InjectOnCreateHook : null);
        // An explicit injector is used even when inject is false. Otherwise the runtime's hook
        // applies if inject is true and the template's root, not merely a child, carries the
        // marker. A failing hook is logged and the copy is still activated.
        if (hook is not null)
        {
            try { hook(root); }
            catch (Exception e) { Debug.LogException(e, root); }
        }
        // The building flag must be cleared on the whole tree before activation, which starts the
        // callbacks. An inactive copy is not activated here.
        MarkBuilt(root);
        if (root.IsLive && root.activeInHierarchy) runtime.ActivateSubtree(root);
        return root;
    }

    // Entries the copy's map will hold: each object, its transform and its components.
    static int CountObjects(GameObject go)
    {
        int n = 1 + go.Components.Count;
        foreach (var c in go.transform.Children) n += CountObjects(c.gameObject);
        return n;
    }

    static void MarkBuilt(GameObject go)
    {
        go.Building = false;
        foreach (var c in go.transform.Children) MarkBuilt(c.gameObject);
    }

    /// <summary>
    /// Recursively copies the structure: names, tags, layers, active flags, local transforms and
    /// component instances without field values. Each source object is recorded in the map, which
    /// must be complete before fields are copied, since a component may refer to one further down
    /// the tree.
    /// </summary>
    static GameObject CopyTree(GameObject src, Transform? parent, Engine.Scenes.Scene? scene, Dictionary<EngineObject, EngineObject> map)
    {
        // The scene goes to the root alone; a child is created without one and attached to its
        // parent instead.
        var dst = new GameObject(src.name, parent is null ? scene : null, building: true);
        if (parent is not null) dst.transform.SetParent(parent, false);
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf) dst.SetActive(false);
        var st = src.transform;
        dst.transform.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        dst.transform.localScale = st.localScale;
        map[src] = dst;
        map[st] = dst.transform;
        foreach (var c in src.Components)
        {
            // The new game object already has its own transform, mapped above; destroyed
            // components are left out of the copy.
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be non-public. It also supplies the
            // values of fields that are not copied. Callbacks are held back until the copy is
            // complete.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddComponentInstance(copy, runCallbacks: false);
            map[c] = copy;
        }
        foreach (var child in st.Children)
            CopyTree(child.gameObject, dst.transform, null, map);
        return dst;
    }

    internal static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        var set = FieldSetOf(src.GetType());
        set.CopyPlain?.Invoke(src, dst, map);
        foreach (var f in set.Other)
        {
            object? v = f.GetValue(src);
            // A refused value leaves the destination field as the constructor set it.
            if (!TryCloneValue(v, f.FieldType, map, 0, out var cloned)) continue;
            f.SetValue(dst, cloned);
        }
    }

    // A field of this declared type always holds a value the cloning rules keep as is.
    static bool IsPlain(Type ft) =>
        ft == typeof(string)
        || (ft.IsValueType && !(ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(Nullable<>))
            && (ft.IsPrimitive || ft.IsEnum || ft == typeof(decimal) || !(IsUserSerializable(ft) && HoldsReferences(ft))));

    /// <summary>
    /// Sorts a type's fields by how they are copied: a float or string is plain, a Transform goes
    /// to refs, and an int array goes to other. The first two groups are compiled into a single
    /// delegate.
    /// </summary>
    static void Split(Type t, FieldSet set)
    {
        var plain = new List<FieldInfo>();
        var other = new List<FieldInfo>();
        var refs = new List<FieldInfo>();
        foreach (var f in set.Fields)
        {
            if (IsPlain(f.FieldType)) plain.Add(f);
            else if (typeof(EngineObject).IsAssignableFrom(f.FieldType)) refs.Add(f);
            else other.Add(f);
        }
        set.Other = other.ToArray();
        // With nothing to compile, reflection does it all. So it does for a struct, where the
        // compiled code would assign to an unboxed local and the result would be lost.
        if (plain.Count + refs.Count == 0 || t.IsValueType) { set.Other = set.Fields; return; }
        try
        {
            var a = System.Linq.Expressions.Expression.Parameter(typeof(object), "src");
            var b = System.Linq.Expressions.Expression.Parameter(typeof(object), "dst");
            var m = System.Linq.Expressions.Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
            var sa = System.Linq.Expressions.Expression.Variable(t, "s");
            var db = System.Linq.Expressions.Expression.Variable(t, "d");
            // The delegate casts source and destination once, then makes one assignment per field.
            var body = new List<System.Linq.Expressions.Expression>
            {
                System.Linq.Expressions.Expression.Assign(sa, System.Linq.Expressions.Expression.Convert(a, t)),
                System.Linq.Expressions.Expression.Assign(db, System.Linq.Expressions.Expression.Convert(b, t)),
            };
            foreach (var f in plain)
                body.Add(System.Linq.Expressions.Expression.Assign(
                    System.Linq.Expressions.Expression.Field(db, f), System.Linq.Expressions.Expression.Field(sa, f)));
            var remap = typeof(Cloner).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;
            // Remap works on the base type, so its result is cast back to the field's type. The
            // cast holds because a copy has the same runtime type as its source.
            foreach (var f in refs)
                body.Add(System.Linq.Expressions.Expression.Assign(
                    System.Linq.Expressions.Expression.Field(db, f),
                    System.Linq.Expressions.Expression.Convert(
                        System.Linq.Expressions.Expression.Call(remap,
                            System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.Field(sa, f), typeof(EngineObject)), m),
                        f.FieldType)));
            set.CopyPlain = System.Linq.Expressions.Expression.Lambda<Action<object, object, Dictionary<EngineObject, EngineObject>>>(
                System.Linq.Expressions.Expression.Block(new[] { sa, db }, body), a, b, m).Compile();
        }
        catch (Exception)
        {
            // No compiled copier on this platform: every field takes the reflection path.
            set.CopyPlain = null;
            // Other held just the leftover fields until now; without this reset the plain and
            // reference fields would not be copied.
            set.Other = set.Fields;
        }
    }

    // References into the copied hierarchy point at the copy; others are kept.
    static EngineObject? Remap(EngineObject? v, Dictionary<EngineObject, EngineObject> map) =>
        v is not null && map.TryGetValue(v, out var m) ? m : v;

    static FieldSet FieldSetOf(Type type)
    {
        return FieldCache.GetValue(type, static t =>
        {
            var list = new List<FieldInfo>();
            // Walks up the base classes one at a time, because reflection does not return a base
            // class's private fields from the derived type. Behaviour is included, so its enabled
            // flag is copied, but its lifecycle fields are internal and unmarked, so the copy
            // starts its own lifecycle.
            for (var x = t; x != null && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
            {
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    // Matched by name, so an attribute class called InjectAttribute counts in
                    // whatever namespace it is. Such fields are left for injection to fill.
                    if (f.GetCustomAttributes().Any(a => a.GetType().Name == "InjectAttribute")) continue;
                    bool serialized = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
                    if (!serialized) continue;
                    // Copying a delegate would make the copy call handlers bound to the template's
                    // objects.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            var set = new FieldSet { Fields = list.ToArray() };
            Split(t, set);
            return set;
        });
    }

    /// <summary>
    /// Returns true with the value to store, or false when the destination should be left alone.
    /// Null is a valid value and overwrites what the constructor set. Engine objects are remapped
    /// or kept, not cloned here; other supported reference types are cloned, so two fields sharing
    /// one list end up with two lists.
    /// </summary>
    static bool TryCloneValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, int depth, out object? result)
    {
        result = v;
        if (v is null) return true;
        if (v is EngineObject eo)
        {
            result = map.TryGetValue(eo, out var m) ? m : eo;
            return true;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return true;
        // A struct with nothing to remap can be passed on as its box, since storing it in a field
        // or array copies the contents.
        if (t.IsValueType && !(IsUserSerializable(t) && HoldsReferences(t))) return true;
        // Stops cyclic data from recursing without end. Depth 0 is the component's own field, so a
        // node whose next field points to itself becomes a chain of nine copies, and the last
        // one's next keeps its constructor value.
        if (depth > 8) return false;
        // Array covariance lets a Material array match here; the new array is made with the
        // source's element type, so it still fits the field.
        if (v is EngineObject[] objects)
        {
            // Object arrays (materials, bones): remap each element, no per-element boxing through Array.
            var copy = (EngineObject?[])Array.CreateInstance(t.GetElementType()!, objects.Length);
            for (int i = 0; i < objects.Length; i++)
            {
                var e = objects[i];
                copy[i] = e is not null && map.TryGetValue(e, out var m) ? m : e;
            }
            result = copy;
            return true;
        }
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                // An element that cannot be cloned keeps the element type's default, and the
                // length and positions stay the same.
                if (TryCloneValue(arr.GetValue(i), et, map, depth + 1, out var e)) copy.SetValue(e, i);
            }
            result = copy;
            return true;
        }
        // Matches List itself, not classes derived from it; those are enumerable, which rules them
        // out of the serializable case below as well.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            var et = t.GetGenericArguments()[0];
            foreach (var item in (IList)v)
                list.Add(TryCloneValue(item, et, map, depth + 1, out var e) ? e : null);
            result = list;
            return true;
        }
        // A class needs a public parameterless constructor to be copied; a struct does not.
        if (IsUserSerializable(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null))
        {
            var copy = Activator.CreateInstance(t)!;
            // For a struct the new instance is a box, and SetValue writes into that box, which is
            // then returned as the result.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!(f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))) continue;
                if (TryCloneValue(f.GetValue(v), f.FieldType, map, depth + 1, out var fv)) f.SetValue(copy, fv);
            }
            result = copy;
            return true;
        }
        // Not a serialized kind (dictionaries, services, delegates): the copy keeps its constructor value.
        return false;
    }

    // Our own [Serializable] data types; library types such as Dictionary carry the attribute too but are not copied.
    static bool IsUserSerializable(Type t) => (bool)UserSerializable.GetValue(t, static x => ComputeUserSerializable(x));

    /// <summary>
    /// The table takes reference types as values, so the bool is stored boxed and cast back on
    /// reading.
    /// </summary>
    static readonly ConditionalWeakTable<Type, object> UserSerializable = new();

    /// <summary>
    /// Requires the attribute on the type itself, not inherited, and turns away delegates,
    /// collections and types in System namespaces.
    /// </summary>
    static bool ComputeUserSerializable(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false)
        && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(IEnumerable).IsAssignableFrom(t)
        && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);

    /// <summary>
    /// Remembers the answer per struct type: one with a float and a string gives false and is
    /// copied whole; adding a Transform field gives true and forces a field-by-field copy. Nested
    /// serializable structs are examined in the same way.
    /// </summary>
    static readonly ConditionalWeakTable<Type, object> RefHolders = new();

    // A struct needs a field-wise copy only when some serialized field may hold a reference to remap.
    static bool HoldsReferences(Type t) =>
        (bool)RefHolders.GetValue(t, static x => x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
            .Any(f => !(f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string) || f.FieldType == typeof(decimal)
                        || (f.FieldType.IsValueType && f.FieldType != x && !(IsUserSerializable(f.FieldType) && HoldsReferences(f.FieldType))))));
}
