/*
 * Stores bindings, resolves requests against them and up the parent chain, and fills [Inject]
 * slots by reflection. A context first adds bindings through its installers, then has queued
 * objects and scene components injected, then calls ResolveEager, and later RunInitialize, RunTick
 * and RunDispose. A request goes through TryResolve to a Binding, which calls back into
 * InstantiateType or NewComponentOnNewObject; these resolve further slots, so resolution is
 * recursive. Objects reported to TrackLifecycle share the container's lifetime.
 */
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Injection;

/// <summary>
/// A dependency-injection container. Lookups that find no binding here go on to the parent.
/// Failures are log lines, never exceptions: a required slot left empty names its type and requester.
/// </summary>
public sealed class DiContainer
{
    readonly List<Binding> _bindings = new();
    /// <summary>
    /// Index from contract to bindings, derived from _bindings and rebuilt at the next lookup after
    /// a binding is added.
    /// </summary>
    readonly Dictionary<Type, List<Binding>> _byContract = new();
    bool _indexDirty;

    readonly List<object> _queue = new();
    /// <summary>
    /// Mirrors _queue for a quick test by reference, so objects that compare equal are still queued
    /// separately. The two must change together.
    /// </summary>
    readonly HashSet<object> _queued = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Objects already registered, compared by reference, so one reached through several bindings
    /// is initialized, ticked and disposed once.
    /// </summary>
    readonly HashSet<object> _tracked = new(ReferenceEqualityComparer.Instance);
    readonly List<IInitializable> _initializables = new();
    readonly List<ITickable> _tickables = new();
    /// <summary>
    /// Snapshot that RunTick walks, so a Tick that creates new tickable objects does not disturb
    /// the running loop.
    /// </summary>
    ITickable[] _tickArray = Array.Empty<ITickable>();
    bool _tickDirty;
    readonly List<IDisposable> _disposables = new();
    internal readonly List<Action> EndActions = new();
    /// <summary>
    /// Number of TryResolve calls now nested on this container.
    /// </summary>
    int _depth;

    public DiContainer(DiContainer? parent = null) { Parent = parent; }

    public DiContainer? Parent { get; internal set; }

    /// <summary>The context that owns this container, if any.</summary>
    public Context? Context { get; internal set; }

    /// <summary>Where hierarchy lookups search: the context's scene (null: every loaded scene).</summary>
    internal Scene? HierarchyScene { get; set; }

    /// <summary>Install and injection of the context are done; queued objects are injected at once from now on.</summary>
    public bool IsResolved { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IsDisposed { get; private set; }

    // Binding

    internal Binding AddBinding(IEnumerable<Type> contracts, Type? concrete)
    {
        // Bindings keep the order in which they were added, and that order decides which of
        // several equal candidates is used.
        var b = new Binding(this) { Concrete = concrete };
        b.Contracts.AddRange(contracts);
        _bindings.Add(b);
        _indexDirty = true;
        return b;
    }

    /// <summary>
    /// No concrete type is set, so T itself is made unless To or a From call says otherwise.
    /// </summary>
    public BindingBuilder<T> Bind<T>() => new(AddBinding(new[] { typeof(T) }, null));

    /// <summary>One binding serving several contract types (one shared instance with AsSingle).</summary>
    public BindingBuilder<object> Bind(params Type[] contracts) => new(AddBinding(contracts, null));

    /// <summary>
    /// T itself is not a contract here, so Resolve of T does not find this binding;
    /// BindInterfacesAndSelfTo adds it.
    /// </summary>
    public BindingBuilder<T> BindInterfacesTo<T>() => new(AddBinding(typeof(T).GetInterfaces(), typeof(T)));

    public BindingBuilder<T> BindInterfacesAndSelfTo<T>() =>
        new(AddBinding(new[] { typeof(T) }.Concat(typeof(T).GetInterfaces()), typeof(T)));

    public BindingBuilder<T> BindInstance<T>(T instance) => Bind<T>().FromInstance(instance);

    /// <summary>Fills the object's [Inject] slots when the context resolves (at once if it already has).</summary>
    public void QueueForInject(object instance)
    {
        if (instance is null) return;
        if (IsResolved)
        {
            Inject(instance);
            return;
        }
        // The set refuses a second entry, so an object queued twice is injected once.
        if (_queued.Add(instance)) _queue.Add(instance);
    }

    internal void InjectIfQueued(object instance)
    {
        // Called when a bound instance is about to be handed out, to inject it ahead of its turn.
        // It leaves the queue before injection, so a cycle back to the same object does not inject
        // it again.
        if (_queued.Count == 0 || !_queued.Remove(instance)) return;
        _queue.Remove(instance);
        Inject(instance);
    }

    internal void InjectQueued()
    {
        // Reads the head afresh each time, because injecting one object can pull others out of the
        // queue or add new ones.
        while (_queue.Count > 0)
        {
            var o = _queue[0];
            _queue.RemoveAt(0);
            _queued.Remove(o);
            Inject(o);
        }
    }

    public FactoryBindingBuilder<TValue> BindFactory<TValue, TFactory>() where TFactory : PlaceholderFactory<TValue> =>
        AddFactory<TValue>(typeof(TFactory));

    public FactoryBindingBuilder<TValue> BindFactory<TParam1, TValue, TFactory>() where TFactory : PlaceholderFactory<TParam1, TValue> =>
        AddFactory<TValue>(typeof(TFactory));

    public FactoryBindingBuilder<TValue> BindFactory<TParam1, TParam2, TValue, TFactory>() where TFactory : PlaceholderFactory<TParam1, TParam2, TValue> =>
        AddFactory<TValue>(typeof(TFactory));

    public FactoryBindingBuilder<TValue> BindFactory<TParam1, TParam2, TParam3, TValue, TFactory>() where TFactory : PlaceholderFactory<TParam1, TParam2, TParam3, TValue> =>
        AddFactory<TValue>(typeof(TFactory));

    FactoryBindingBuilder<TValue> AddFactory<TValue>(Type factoryType)
    {
        // Two bindings are made. The factory binding is registered under the factory type; the
        // product binding only hangs from it and never enters _bindings, so binding a factory does
        // not make TValue itself resolvable.
        var b = AddBinding(new[] { factoryType }, factoryType);
        b.Kind = ProviderKind.Factory;
        b.Product = new Binding(this) { Concrete = typeof(TValue), Kind = ProviderKind.New, Scope = ScopeKind.Transient };
        b.Product.Contracts.Add(typeof(TValue));
        return new FactoryBindingBuilder<TValue>(b);
    }

    /// <summary>Declares a signal on the bus installed in this container or above; the declaration ends with this container.</summary>
    public SignalDeclarationBuilder DeclareSignal<T>()
    {
        var bus = FindSignalBus();
        if (bus is null)
        {
            Debug.LogError($"Signal '{InjectContext.TypeName(typeof(T))}' declared, but no signal bus is installed (SignalBusInstaller.Install)");
            return new SignalDeclarationBuilder(null);
        }
        return new SignalDeclarationBuilder(bus.Declare(typeof(T), this));
    }

    /// <summary>
    /// Also searches the parents, so a scene can declare signals on a bus installed in the project
    /// container.
    /// </summary>
    internal SignalBus? FindSignalBus() => TryResolve<SignalBus>();

    // Lookup

    List<Binding>? Lookup(Type contract)
    {
        if (_indexDirty)
        {
            _byContract.Clear();
            foreach (var b in _bindings)
                foreach (var c in b.Contracts)
                {
                    if (!_byContract.TryGetValue(c, out var list)) _byContract[c] = list = new List<Binding>(1);
                    // A contract listed twice in one binding must not index it twice, or the
                    // binding would look ambiguous and give its values twice in a collection.
                    if (!list.Contains(b)) list.Add(b);
                }
            _indexDirty = false;
        }
        return _byContract.TryGetValue(contract, out var l) ? l : null;
    }

    /// <summary>Whether a binding for the type (with no id) exists here or above.</summary>
    public bool HasBinding<T>() => HasBinding(typeof(T), null);

    /// <summary>
    /// Looks only at type and id. A binding restricted to certain consumers counts too, even if it
    /// would not serve a given request.
    /// </summary>
    public bool HasBinding(Type contract, object? id)
    {
        for (var c = this; c is not null; c = c.Parent)
        {
            var list = c.Lookup(contract);
            if (list is null) continue;
            foreach (var b in list)
                if (Equals(b.Id, id)) return true;
        }
        return false;
    }

    /// <summary>Resolves one value for the request; false when nothing serves it (no message).</summary>
    public bool TryResolve(InjectContext ctx, out object? value)
    {
        value = null;
        var type = ctx.MemberType;
        // A request for the container gets the one that was asked, ahead of any binding, and not
        // the parent that may own other values.
        if (type == typeof(DiContainer) && ctx.Id is null)
        {
            value = this;
            return true;
        }
        // Stops cycles among transient bindings, which the check in Binding does not see. The
        // counter is tested before it is raised, so 65 nested calls run and the 66th is refused.
        if (_depth > 64)
        {
            Debug.LogError($"Injection nested too deep resolving {ctx.DescribeContract()} for {ctx.DescribeRequester()} (a dependency cycle?)");
            return false;
        }
        _depth++;
        try
        {
            // A binding for the collection type itself wins. Otherwise the element's bindings are
            // gathered, and with none the result is an empty collection and true, so such a slot
            // is not reported as unresolved.
            if (CollectionElement(type) is { } element && !HasBinding(type, ctx.Id))
            {
                var all = new List<object>();
                // The requester is carried over, so consumer restrictions and lookups on the
                // requester's object work for each element.
                ResolveAllInto(new InjectContext(this, element)
                {
                    Id = ctx.Id, Optional = true, ObjectInstance = ctx.ObjectInstance, ObjectType = ctx.ObjectType, MemberName = ctx.MemberName,
                }, all);
                value = MakeCollection(type, element, all);
                return true;
            }
            // The nearest container with a matching binding decides; the parent is asked only when
            // nothing here matches.
            for (var c = this; c is not null; c = c.Parent)
            {
                var list = c.Lookup(type);
                if (list is null) continue;
                Binding? pick = null;
                int matches = 0;
                foreach (var b in list)
                {
                    if (!b.Matches(ctx)) continue;
                    bool restricted = b.WhenInto is not null;
                    // A consumer-restricted binding is more specific than an open one.
                    if (pick is null || (restricted && pick.WhenInto is null)) { pick = b; matches = 1; }
                    else if (restricted == (pick.WhenInto is not null)) matches++;
                }
                if (pick is null) continue;
                if (matches > 1)
                    Debug.LogWarning($"Several bindings serve {ctx.DescribeContract()} for {ctx.DescribeRequester()}; the first is used");
                var found = new List<object>(1);
                pick.GetInstances(ctx, found);
                // A binding that matched but produced nothing ends the search; the parents are not
                // tried instead.
                if (found.Count == 0) return false;
                value = found[0];
                return true;
            }
            return false;
        }
        finally { _depth--; }
    }

    /// <summary>
    /// Unlike a single request, this adds up the values of all matching bindings, this container's
    /// first and then each parent's.
    /// </summary>
    void ResolveAllInto(InjectContext ctx, List<object> results)
    {
        for (var c = this; c is not null; c = c.Parent)
        {
            var list = c.Lookup(ctx.MemberType);
            if (list is null) continue;
            foreach (var b in list)
                if (b.Matches(ctx)) b.GetInstances(ctx, results);
        }
    }

    static Type? CollectionElement(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>)
            || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    static object MakeCollection(Type type, Type element, List<object> items)
    {
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        // Built as a list of the element type because a list of objects could not be assigned to
        // the slot. It also fits each interface that CollectionElement accepts.
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items.Count)!;
        foreach (var i in items) list.Add(i);
        return list;
    }

    /// <summary>The bound value; an error line and default when nothing is bound.</summary>
    public T Resolve<T>()
    {
        var ctx = new InjectContext(this, typeof(T));
        if (TryResolve(ctx, out var v)) return (T)v!;
        Debug.LogError($"Unable to resolve {ctx.DescribeContract()}");
        return default!;
    }

    /// <summary>
    /// Finds only bindings whose id equals the given one; there is no fallback to bindings without
    /// an id.
    /// </summary>
    public T ResolveId<T>(object id)
    {
        var ctx = new InjectContext(this, typeof(T)) { Id = id };
        if (TryResolve(ctx, out var v)) return (T)v!;
        Debug.LogError($"Unable to resolve {ctx.DescribeContract()}");
        return default!;
    }

    /// <summary>The bound value, or default without a message.</summary>
    public T? TryResolve<T>() => TryResolve(new InjectContext(this, typeof(T)) { Optional = true }, out var v) ? (T?)v : default;

    public List<T> ResolveAll<T>()
    {
        var all = new List<object>();
        // The request names no consumer, so bindings restricted with WhenInjectedInto are left
        // out.
        ResolveAllInto(new InjectContext(this, typeof(T)) { Optional = true }, all);
        return all.Cast<T>().ToList();
    }

    // Injection

    /// <summary>Fills the object's [Inject] fields, properties and methods (base class first).</summary>
    public void Inject(object target) => InjectMembers(target, null, null);

    /// <summary>As <see cref="Inject(object)"/>, with caller arguments used before bindings (matched by type).</summary>
    public void Inject(object target, params object[] extraArgs) => InjectMembers(target, Typed(extraArgs), null);

    /// <summary>Injects every component of the object and its descendants, inactive ones included.</summary>
    public void InjectGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Works on copies of the lists, since injected code may add components or children.
        // Contexts are passed over, and a component destroyed by an earlier injection is skipped.
        foreach (var c in go.Components.ToArray())
            if (c is not Transform && c is not Engine.Injection.Context && !c.IsDestroyed) Inject(c);
        foreach (var child in go.transform.Children.ToArray()) InjectGameObject(child.gameObject);
    }

    /// <summary>
    /// A null argument has no type of its own and is entered as object, so it can fill only a slot
    /// declared as object.
    /// </summary>
    static TypedArg[]? Typed(object[]? args) => args is null || args.Length == 0 ? null : args.Select(a => new TypedArg(a?.GetType() ?? typeof(object), a)).ToArray();

    static bool TakeArg(TypedArg[]? args, bool[]? used, TypeInjectInfo.Slot slot, out object? value)
    {
        value = null;
        // A slot with an id asks for a particular binding, so caller arguments never fill it.
        if (args is null || slot.Id is not null) return false;
        for (int i = 0; i < args.Length; i++)
        {
            // Each argument is used once, in the order given: with 3 and 7, the first int slot
            // gets 3 and the second gets 7.
            if (used![i] || !slot.Type.IsAssignableFrom(args[i].Type)) continue;
            used[i] = true;
            value = args[i].Value;
            return true;
        }
        return false;
    }

    object? ResolveSlot(object? target, Type ownerType, TypeInjectInfo.Slot slot, TypedArg[]? args, bool[]? used, out bool ok)
    {
        // ok tells a missing value from a null one: a null caller argument returns null with ok
        // still true.
        ok = true;
        if (TakeArg(args, used, slot, out var v)) return v;
        var ctx = new InjectContext(this, slot.Type)
        {
            Id = slot.Id, Optional = slot.Optional, ObjectInstance = target, ObjectType = ownerType, MemberName = slot.Name,
        };
        if (TryResolve(ctx, out v)) return v;
        ok = false;
        if (!slot.Optional)
            Debug.LogError($"Unable to resolve {ctx.DescribeContract()} for {ctx.DescribeRequester()}", target as EngineObject);
        return null;
    }

    void InjectMembers(object target, TypedArg[]? args, bool[]? used)
    {
        var type = target.GetType();
        var info = TypeInjectInfo.Of(type);
        // InstantiateType passes the marks left by the constructor, so an argument spent there is
        // not offered again to a field or method.
        used ??= args is null ? null : new bool[args.Length];
        // Fields and properties come before methods, so an [Inject] method can already read them.
        foreach (var slot in info.Members)
        {
            var v = ResolveSlot(target, type, slot, args, used, out bool ok);
            // An unresolved slot is not written and keeps what the constructor or initializer gave
            // it.
            if (!ok) continue;
            try
            {
                if (slot.Field is not null) slot.Field.SetValue(target, v);
                else slot.Property!.SetValue(target, v);
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException)
            {
                Debug.LogError($"Injecting '{slot.Name}' of {type.Name} failed: {(e.InnerException ?? e).Message}", target as EngineObject);
            }
        }
        foreach (var m in info.Methods)
        {
            var values = new object?[m.Parameters.Length];
            for (int i = 0; i < values.Length; i++)
            {
                var p = m.Parameters[i];
                values[i] = ResolveSlot(target, type, p, args, used, out bool ok);
                // The method is still called when a parameter is unresolved; that parameter gets
                // its type's default, such as 0 or null.
                if (!ok) values[i] = p.Type.IsValueType ? Activator.CreateInstance(p.Type) : null;
            }
            try { m.Info.Invoke(target, values); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, target as EngineObject); }
        }
        // Checked last, once constructor, members and methods have all had their chance to take an
        // argument.
        if (args is not null && used is not null && used.Any(u => !u))
            Debug.LogWarning($"Arguments given to {type.Name} were not used: " +
                             string.Join(", ", args.Where((_, i) => !used[i]).Select(a => InjectContext.TypeName(a.Type))));
    }

    /// <summary>Makes a plain object: constructor arguments and [Inject] slots from the caller's arguments first, then bindings.</summary>
    public T Instantiate<T>(params object[] extraArgs) => (T)InstantiateType(typeof(T), Typed(extraArgs))!;

    public object? Instantiate(Type type, params object[] extraArgs) => InstantiateType(type, Typed(extraArgs));

    internal object? InstantiateType(Type type, TypedArg[]? args)
    {
        if (type.IsAbstract || type.IsInterface)
        {
            Debug.LogError($"Cannot make an instance of '{InjectContext.TypeName(type)}': it is abstract; bind it To a concrete type or a lookup");
            return null;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            Debug.LogError($"Cannot make component '{type.Name}' with new; find it in the scene or use FromNewComponentOnNewGameObject");
            return null;
        }
        var used = args is null ? null : new bool[args.Length];
        object obj;
        if (typeof(ScriptableObject).IsAssignableFrom(type))
        {
            // No constructor is chosen for these objects, so all caller arguments are left for the
            // [Inject] members.
            obj = ScriptableObject.CreateInstance(type);
        }
        else
        {
            var (ctor, parameters) = TypeInjectInfo.ConstructorOf(type);
            if (ctor is null)
            {
                Debug.LogError($"Cannot make an instance of '{InjectContext.TypeName(type)}': it has no usable constructor");
                return null;
            }
            var values = new object?[parameters.Length];
            for (int i = 0; i < values.Length; i++)
            {
                var p = parameters[i];
                // The target is null because the object does not exist yet; a lookup on the
                // requester's object therefore finds nothing for a constructor parameter.
                values[i] = ResolveSlot(null, type, p, args, used, out bool ok);
                if (!ok) values[i] = p.Type.IsValueType ? Activator.CreateInstance(p.Type) : null;
            }
            // An exception in the constructor is logged and gives null, which a binding treats as
            // nothing made.
            try { obj = ctor.Invoke(values); }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
                return null;
            }
        }
        // Members must be filled before tracking, because tracking calls Initialize at once when
        // the container is already initialized.
        InjectMembers(obj, args, used);
        TrackLifecycle(obj);
        return obj;
    }

    /// <summary>Copies a template and injects the copy with this container before its Awake.</summary>
    public GameObject InstantiatePrefab(GameObject template, Transform? parent = null) =>
        Cloner.Instantiate(template, null, null, parent, false, true, InjectGameObject);

    public GameObject InstantiatePrefab(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Instantiate(template, position, rotation, parent, true, true, InjectGameObject);

    /// <summary>Copies the template of a component and returns the copy's matching component, injected before its Awake.</summary>
    public T InstantiatePrefabForComponent<T>(T templateComponent, Transform? parent = null) where T : Component =>
        Cloner.Instantiate(templateComponent, null, null, parent, false, true, InjectGameObject);

    internal Component? NewComponentOnNewObject(Type type, string? group, TypedArg[]? args)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            Debug.LogError($"'{InjectContext.TypeName(type)}' is not a component type that can be added to a new object");
            return null;
        }
        var runtime = EngineRuntime.Current;
        // Falls back to the active scene when the container has no scene or its scene was
        // unloaded.
        var scene = HierarchyScene is { IsUnloaded: false } s ? s : runtime.Scenes.ActiveScene;
        Transform? parent = null;
        if (!string.IsNullOrEmpty(group))
        {
            // The group is looked up by name among the scene's roots, so later objects with the
            // same group name share one parent.
            var g = scene.Roots.FirstOrDefault(r => r.name == group && !r.IsDestroyed) ?? new GameObject(group, scene);
            parent = g.transform;
        }
        // The object stays marked as building while its component is added, injected and parented.
        // Only then is it activated, so its callbacks see filled slots and the final parent.
        var go = new GameObject(type.Name, scene, building: true);
        // Also accepts a non-public parameterless constructor.
        var c = go.AddComponentInstance((Component)Activator.CreateInstance(type, nonPublic: true)!, runCallbacks: false);
        InjectMembers(c, args, null);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.Building = false;
        // Under an inactive parent the object is not activated here, though its component is still
        // tracked and returned.
        if (go.IsLive && go.activeInHierarchy) runtime.ActivateSubtree(go);
        TrackLifecycle(c);
        return c;
    }

    internal object? MakeFactory(Type factoryType, Binding product)
    {
        var f = InstantiateType(factoryType, null);
        // The factory gets its own [Inject] slots first, then this container and the product
        // binding from which it makes values.
        if (f is PlaceholderFactoryBase pf) pf.Setup(this, product);
        return f;
    }

    internal IEnumerable<GameObject> HierarchyRoots()
    {
        // Roots are yielded one at a time, so a search for the first match can stop early. Without
        // a scene of its own the container offers the loaded scenes first and the persistent one
        // last.
        if (HierarchyScene is { } s)
        {
            foreach (var r in s.Roots.ToArray()) yield return r;
            yield break;
        }
        var scenes = EngineRuntime.Current.Scenes;
        foreach (var sc in scenes.Loaded.ToArray())
            foreach (var r in sc.Roots.ToArray()) yield return r;
        foreach (var r in scenes.Persistent.Roots.ToArray()) yield return r;
    }

    // Life cycle of container-made objects

    internal void TrackLifecycle(object o)
    {
        // Objects without a lifecycle interface, or already registered, are ignored, so calling
        // this again for the same object does nothing.
        if (o is not (IInitializable or ITickable or IDisposable) || !_tracked.Add(o)) return;
        if (o is ITickable t) { _tickables.Add(t); _tickDirty = true; }
        if (o is IDisposable d) _disposables.Add(d);
        if (o is IInitializable i)
        {
            _initializables.Add(i);
            // Objects made after RunInitialize have missed that pass and are started immediately.
            if (IsInitialized) Guard(i.Initialize, o);
        }
    }

    static void Guard(Action a, object o)
    {
        // Each callback is caught separately, so one that throws does not keep the others from
        // running.
        try { a(); }
        catch (Exception e) { Debug.LogException(e, o as EngineObject); }
    }

    /// <summary>Makes the objects of bindings that must exist from the start (lifecycle contracts, NonLazy).</summary>
    internal void ResolveEager()
    {
        // Iterates over a copy, because making an object can add bindings.
        foreach (var b in _bindings.ToArray())
        {
            if (!b.NonLazy && !b.HasLifecycleContract) continue;
            var ctx = new InjectContext(this, b.Contracts[0]) { Optional = true, Id = b.Id };
            var sink = new List<object>(1);
            // Goes to the binding directly, without Matches, so bindings restricted to a consumer
            // are made too. The values are dropped here; a shared binding keeps them in its cache.
            b.GetInstances(ctx, sink);
        }
        IsResolved = true;
    }

    internal void RunInitialize()
    {
        if (IsInitialized || IsDisposed) return;
        // Count is read on each turn, so objects tracked during this pass are initialized in it as
        // well. The flag is set only afterwards; set earlier, TrackLifecycle would start such
        // objects and the loop would start them again.
        for (int i = 0; i < _initializables.Count; i++) Guard(_initializables[i].Initialize, _initializables[i]);
        IsInitialized = true;
    }

    internal void RunTick()
    {
        if (IsDisposed) return;
        // The array is rebuilt only after a change, which saves an allocation per frame. An object
        // added during a tick first runs at the next one.
        if (_tickDirty)
        {
            _tickArray = _tickables.ToArray();
            _tickDirty = false;
        }
        var ticks = _tickArray;
        for (int i = 0; i < ticks.Length; i++)
        {
            try { ticks[i].Tick(); }
            catch (Exception e) { Debug.LogException(e, ticks[i] as EngineObject); }
        }
    }

    /// <summary>The context ended: Dispose in reverse order, then its signal declarations go.</summary>
    internal void RunDispose()
    {
        if (IsDisposed) return;
        // Set before any Dispose runs, so a call back into this method returns at once.
        IsDisposed = true;
        // Constructor and member dependencies that the container makes are tracked before the
        // object needing them, so the reverse order disposes the user before what it uses.
        for (int i = _disposables.Count - 1; i >= 0; i--) Guard(_disposables[i].Dispose, _disposables[i]);
        foreach (var a in EndActions) Guard(a, this);
        _disposables.Clear();
        _tickables.Clear();
        _tickArray = Array.Empty<ITickable>();
        _initializables.Clear();
        EndActions.Clear();
    }
}
