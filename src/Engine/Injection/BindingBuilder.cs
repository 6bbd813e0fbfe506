namespace Engine.Injection;

/// <summary>Fluent set-up of one binding. Every call returns the builder, so the calls may come in any order.</summary>
public sealed class BindingBuilder<T>
{
    internal readonly Binding B;
    internal BindingBuilder(Binding b) { B = b; }

    /// <summary>The concrete type made or looked up for the contracts.</summary>
    public BindingBuilder<T> To<TConcrete>() where TConcrete : T => To(typeof(TConcrete));

    public BindingBuilder<T> To(Type concrete)
    {
        B.Concrete = concrete;
        return this;
    }

    public BindingBuilder<T> FromInstance(T instance)
    {
        B.Kind = ProviderKind.Instance;
        B.Instance = instance;
        return this;
    }

    /// <summary>Made by the container (constructor and [Inject] slots filled).</summary>
    public BindingBuilder<T> FromNew() => Kind(ProviderKind.New);

    public BindingBuilder<T> FromMethod(Func<InjectContext, T> method)
    {
        B.Kind = ProviderKind.Method;
        B.Method = ctx => method(ctx);
        return this;
    }

    /// <summary>The first component of the type among the context's scene objects, in hierarchy order.</summary>
    public BindingBuilder<T> FromComponentInHierarchy(bool includeInactive = true) => Kind(ProviderKind.ComponentInHierarchy, includeInactive);

    /// <summary>Every component of the type among the context's scene objects (a list binding).</summary>
    public BindingBuilder<T> FromComponentsInHierarchy(bool includeInactive = true) => Kind(ProviderKind.ComponentsInHierarchy, includeInactive);

    /// <summary>Per request: the component of the type on the requesting component's own object.</summary>
    public BindingBuilder<T> FromComponentSibling() => Kind(ProviderKind.ComponentSibling);

    /// <summary>Per request: the first one on the requester's object or below it.</summary>
    public BindingBuilder<T> FromComponentInChildren(bool includeInactive = true) => Kind(ProviderKind.ComponentInChildren, includeInactive);

    /// <summary>
    /// Per request: every one on the requester's object and below it (a list binding);
    /// <paramref name="excludeSelf"/> leaves out the components on the requester's own object.
    /// </summary>
    public BindingBuilder<T> FromComponentsInChildren(bool excludeSelf = false, bool includeInactive = true)
    {
        Kind(ProviderKind.ComponentsInChildren, includeInactive);
        B.ExcludeSelf = excludeSelf;
        return this;
    }

    /// <summary>A new object carrying a new component of the concrete type, injected before its Awake.</summary>
    public BindingBuilder<T> FromNewComponentOnNewGameObject() => Kind(ProviderKind.NewComponentOnNewGameObject);

    /// <summary>New objects go under a root object of that name in the context's scene (made when missing).</summary>
    public BindingBuilder<T> UnderTransformGroup(string groupName)
    {
        B.GroupName = groupName;
        return this;
    }

    public BindingBuilder<T> AsSingle()
    {
        B.Scope = ScopeKind.Single;
        return this;
    }

    public BindingBuilder<T> AsTransient()
    {
        B.Scope = ScopeKind.Transient;
        return this;
    }

    public BindingBuilder<T> WithId(object id)
    {
        B.Id = id;
        return this;
    }

    /// <summary>Serves only requests from that type (or types derived from it).</summary>
    public BindingBuilder<T> WhenInjectedInto<TConsumer>() => WhenInjectedInto(typeof(TConsumer));

    public BindingBuilder<T> WhenInjectedInto(params Type[] consumers)
    {
        (B.WhenInto ??= new List<Type>()).AddRange(consumers);
        return this;
    }

    /// <summary>Made when the context resolves, even if nothing asks for it.</summary>
    public BindingBuilder<T> NonLazy()
    {
        B.NonLazy = true;
        return this;
    }

    BindingBuilder<T> Kind(ProviderKind kind, bool includeInactive = false)
    {
        B.Kind = kind;
        B.IncludeInactive = includeInactive;
        return this;
    }
}

/// <summary>Fluent set-up of a factory binding; the factory itself is one shared instance.</summary>
public sealed class FactoryBindingBuilder<TValue>
{
    readonly Binding _factory;
    internal FactoryBindingBuilder(Binding factory) { _factory = factory; }

    Binding Product => _factory.Product!;

    /// <summary>The concrete type the factory makes.</summary>
    public FactoryBindingBuilder<TValue> To<TConcrete>() where TConcrete : TValue
    {
        Product.Concrete = typeof(TConcrete);
        return this;
    }

    public FactoryBindingBuilder<TValue> FromNew()
    {
        Product.Kind = ProviderKind.New;
        return this;
    }

    /// <summary>Each product is a new component on a new scene object.</summary>
    public FactoryBindingBuilder<TValue> FromNewComponentOnNewGameObject()
    {
        Product.Kind = ProviderKind.NewComponentOnNewGameObject;
        return this;
    }

    public FactoryBindingBuilder<TValue> UnderTransformGroup(string groupName)
    {
        Product.GroupName = groupName;
        return this;
    }

    public FactoryBindingBuilder<TValue> WithId(object id)
    {
        _factory.Id = id;
        return this;
    }

    public FactoryBindingBuilder<TValue> WhenInjectedInto<TConsumer>()
    {
        (_factory.WhenInto ??= new List<Type>()).Add(typeof(TConsumer));
        return this;
    }
}
