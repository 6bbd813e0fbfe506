/*
 * Describes how one injectable value is obtained and obtains it on request. The container asks
 * Matches whether the binding fits, then calls GetInstances, which hands out the cached values of
 * a shared binding or runs Produce. Produce switches on the provider kind: construction goes back
 * to the owning container, and hierarchy lookups use the recursive Collect search. Values made for
 * the New and new-object kinds, or served under a lifecycle contract, are reported to the owner,
 * which runs their Initialize, Tick and Dispose.
 */
using Engine.Core;

namespace Engine.Injection;

internal enum ProviderKind
{
    New, Instance, Method, ComponentInHierarchy, ComponentsInHierarchy, ComponentSibling,
    ComponentInChildren, ComponentsInChildren, NewComponentOnNewGameObject, Factory,
}

/// <summary>
/// Unset and Transient act alike in Binding: sharing needs Single, or the Instance or Factory kind.
/// </summary>
internal enum ScopeKind { Unset, Single, Transient }

/// <summary>One binding: the contracts it serves, where its values come from, and its scope and conditions.</summary>
internal sealed class Binding
{
    public Binding(DiContainer owner) { Owner = owner; }

    /// <summary>
    /// Values are made by this container even when a child container asked, so their own
    /// dependencies are looked up from here upwards and not in the child.
    /// </summary>
    public readonly DiContainer Owner;
    public readonly List<Type> Contracts = new();
    public Type? Concrete;
    public ProviderKind Kind = ProviderKind.New;
    public object? Instance;
    public Func<InjectContext, object?>? Method;
    public bool IncludeInactive;
    public bool ExcludeSelf;
    public string? GroupName;
    public ScopeKind Scope;
    public object? Id;
    /// <summary>
    /// Null means open to any requester; otherwise the requester must be one of these types or
    /// derive from one.
    /// </summary>
    public List<Type>? WhenInto;
    public bool NonLazy;

    /// <summary>For a factory binding: how its products are made.</summary>
    public Binding? Product;

    /// <summary>
    /// An array because one lookup can yield several components; null until a production has found
    /// something.
    /// </summary>
    object[]? _single;
    bool _resolving;

    /// <summary>
    /// Without a concrete type the first contract is the one made or looked up, so a binding needs
    /// at least one contract.
    /// </summary>
    public Type ConcreteType => Concrete ?? Contracts[0];

    /// <summary>Instance and factory bindings always hand out one value; component lookups default to per request.</summary>
    bool Shared => Scope == ScopeKind.Single || Kind is ProviderKind.Instance or ProviderKind.Factory;

    /// <summary>
    /// Compares the contracts themselves, not what the concrete type implements: a ticking class
    /// bound only as itself gives false and is not made eagerly on that account.
    /// </summary>
    public bool HasLifecycleContract
    {
        get
        {
            foreach (var c in Contracts)
                if (c == typeof(IInitializable) || c == typeof(ITickable) || c == typeof(IDisposable)) return true;
            return false;
        }
    }

    public bool Matches(InjectContext ctx)
    {
        // Ids must be equal on both sides, so a binding with an id never serves a request without
        // one, nor the reverse.
        if (!Equals(Id, ctx.Id)) return false;
        if (WhenInto is null) return true;
        // A direct Resolve has no requester type, so it cannot reach a restricted binding.
        if (ctx.ObjectType is null) return false;
        foreach (var t in WhenInto)
            if (t.IsAssignableFrom(ctx.ObjectType)) return true;
        return false;
    }

    public void GetInstances(InjectContext ctx, List<object> results)
    {
        if (!Shared)
        {
            Produce(ctx, results);
            return;
        }
        if (_single is not null)
        {
            results.AddRange(_single);
            return;
        }
        // Reached when producing the value asks for it again: single A needs B, B needs A, and the
        // second request for A lands here. It adds nothing, so B's slot stays unresolved and the
        // recursion ends.
        if (_resolving)
        {
            Debug.LogError($"Circular dependency on {ctx.DescribeContract()} while injecting {ctx.DescribeRequester()}");
            return;
        }
        // A list of its own, because results may already hold values of other bindings that must
        // not enter this cache.
        var made = new List<object>(1);
        _resolving = true;
        try { Produce(ctx, made); }
        finally { _resolving = false; }
        // A lookup that found nothing is tried again on the next request.
        if (made.Count > 0) _single = made.ToArray();
        results.AddRange(made);
    }

    void Produce(InjectContext ctx, List<object> results)
    {
        // Marks where this binding's values begin, so the tracking loop below skips those added by
        // earlier bindings.
        int start = results.Count;
        bool made = false;
        switch (Kind)
        {
            case ProviderKind.Instance:
                if (Instance is not null)
                {
                    // The instance may still wait in the injection queue; filling it now means the
                    // requester does not receive it with empty slots.
                    Owner.InjectIfQueued(Instance);
                    results.Add(Instance);
                }
                break;
            case ProviderKind.New:
            {
                var o = Owner.InstantiateType(ConcreteType, ctx.ExtraArgs);
                if (o is not null) { results.Add(o); made = true; }
                break;
            }
            case ProviderKind.Method:
            {
                // The method may return null, which counts as finding nothing.
                var o = Method!(ctx);
                if (o is not null) results.Add(o);
                break;
            }
            case ProviderKind.ComponentInHierarchy:
            case ProviderKind.ComponentsInHierarchy:
            {
                bool first = Kind == ProviderKind.ComponentInHierarchy;
                foreach (var root in Owner.HierarchyRoots())
                {
                    // Collect does not test the active flag of its start object, so inactive roots
                    // are filtered here.
                    if (!IncludeInactive && !root.activeSelf) continue;
                    if (Collect(root, ConcreteType, IncludeInactive, true, results, first) && first) break;
                }
                break;
            }
            case ProviderKind.ComponentSibling:
            {
                var go = RequireRequesterObject(ctx);
                var c = go?.GetComponent(ConcreteType);
                if (c is not null) results.Add(c);
                break;
            }
            case ProviderKind.ComponentInChildren:
            case ProviderKind.ComponentsInChildren:
            {
                var go = RequireRequesterObject(ctx);
                if (go is not null) Collect(go, ConcreteType, IncludeInactive, !ExcludeSelf, results, Kind == ProviderKind.ComponentInChildren);
                break;
            }
            case ProviderKind.NewComponentOnNewGameObject:
            {
                var c = Owner.NewComponentOnNewObject(ConcreteType, GroupName, ctx.ExtraArgs);
                if (c is not null) { results.Add(c); made = true; }
                break;
            }
            case ProviderKind.Factory:
            {
                var f = Owner.MakeFactory(ConcreteType, Product!);
                if (f is not null) results.Add(f);
                break;
            }
        }
        // Objects that were only looked up or handed in are tracked just when bound to a lifecycle
        // contract; otherwise the container would run the lifecycle of things it did not make.
        // Values InstantiateType has already tracked are ignored the second time.
        if (made || HasLifecycleContract)
            for (int i = start; i < results.Count; i++) Owner.TrackLifecycle(results[i]);
    }

    static GameObject? RequireRequesterObject(InjectContext ctx)
    {
        var go = ctx.RequesterObject;
        // Warns only for a required request with a live target. Constructor arguments have no
        // target yet, so they pass without this message.
        if (go is null && !ctx.Optional && ctx.ObjectInstance is not null)
            Debug.LogWarning($"{ctx.DescribeContract()} is bound to a component lookup on the requester's object, but {ctx.DescribeRequester()} is not a component");
        return go;
    }

    /// <summary>
    /// Depth-first search from <paramref name="go"/>. "Active only" skips objects whose own active flag
    /// is off below the start object, so an inactive requester still finds its active children.
    /// </summary>
    internal static bool Collect(GameObject go, Type type, bool includeInactive, bool includeSelf, List<object> results, bool firstOnly)
    {
        // A destroyed object hides its whole subtree. The result is true only when firstOnly is
        // set and a match was added; when collecting all it is false however many were found.
        if (go.IsDestroyed) return false;
        if (includeSelf)
        {
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed || !type.IsInstanceOfType(c)) continue;
                results.Add(c);
                if (firstOnly) return true;
            }
        }
        foreach (var child in go.transform.Children)
        {
            var cg = child.gameObject;
            if (!includeInactive && !cg.activeSelf) continue;
            // includeSelf is true for children, so leaving out the own object applies to the start
            // object alone.
            if (Collect(cg, type, includeInactive, true, results, firstOnly) && firstOnly) return true;
        }
        return false;
    }
}
