/*
 * Turns a Create call with zero to three arguments into one request against a container binding.
 * Setup supplies the container and the product binding, and has to run before Create. The generic
 * classes wrap their arguments as typed values and pass them to CreateInternal, which asks the
 * binding for instances and hands back the first. A missing setup or an empty result is logged and
 * comes back as null.
 */
using Engine.Core;

namespace Engine.Injection;

public interface IFactory<out TValue> { TValue Create(); }
public interface IFactory<in TParam1, out TValue> { TValue Create(TParam1 param1); }
public interface IFactory<in TParam1, in TParam2, out TValue> { TValue Create(TParam1 param1, TParam2 param2); }
public interface IFactory<in TParam1, in TParam2, in TParam3, out TValue> { TValue Create(TParam1 param1, TParam2 param2, TParam3 param3); }

/// <summary>
/// Base of factories bound with <see cref="DiContainer.BindFactory{TValue, TFactory}"/>: the caller's
/// arguments are matched by type to the product's constructor and [Inject] slots; the container fills the rest.
/// </summary>
public abstract class PlaceholderFactoryBase
{
    DiContainer? _container;
    Binding? _product;

    internal void Setup(DiContainer container, Binding product)
    {
        _container = container;
        _product = product;
    }

    private protected object? CreateInternal(TypedArg[] args)
    {
        if (_container is null || _product is null)
        {
            Debug.LogError($"{GetType().Name} was not made by a container binding; it cannot create anything");
            return null;
        }
        // ObjectType is the factory's own runtime type, so a consumer-restricted binding tests the
        // factory, not the caller of Create.
        var ctx = new InjectContext(_container, _product.ConcreteType) { ObjectType = GetType(), ExtraArgs = args.Length == 0 ? null : args };
        var made = new List<object>(1);
        _product.GetInstances(ctx, made);
        if (made.Count == 0)
        {
            Debug.LogError($"{GetType().Name} could not create '{InjectContext.TypeName(_product.ConcreteType)}'");
            return null;
        }
        return made[0];
    }
}

public class PlaceholderFactory<TValue> : PlaceholderFactoryBase, IFactory<TValue>
{
    /// <summary>
    /// A null result passes the cast when TValue is a reference type; unboxing it to a non-nullable
    /// value type throws NullReferenceException.
    /// </summary>
    public virtual TValue Create() => (TValue)CreateInternal(Array.Empty<TypedArg>())!;
}

public class PlaceholderFactory<TParam1, TValue> : PlaceholderFactoryBase, IFactory<TParam1, TValue>
{
    public virtual TValue Create(TParam1 param1) => (TValue)CreateInternal(new[] { new TypedArg(typeof(TParam1), param1) })!;
}

public class PlaceholderFactory<TParam1, TParam2, TValue> : PlaceholderFactoryBase, IFactory<TParam1, TParam2, TValue>
{
    /// <summary>
    /// Arguments carry their declared types, not runtime types: with string and int parameters,
    /// Create(null, 5) passes (string, null) and (int, 5).
    /// </summary>
    public virtual TValue Create(TParam1 param1, TParam2 param2) =>
        (TValue)CreateInternal(new[] { new TypedArg(typeof(TParam1), param1), new TypedArg(typeof(TParam2), param2) })!;
}

public class PlaceholderFactory<TParam1, TParam2, TParam3, TValue> : PlaceholderFactoryBase, IFactory<TParam1, TParam2, TParam3, TValue>
{
    public virtual TValue Create(TParam1 param1, TParam2 param2, TParam3 param3) =>
        (TValue)CreateInternal(new[] { new TypedArg(typeof(TParam1), param1), new TypedArg(typeof(TParam2), param2), new TypedArg(typeof(TParam3), param3) })!;
}
