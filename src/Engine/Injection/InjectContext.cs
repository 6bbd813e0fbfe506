using Engine.Core;

namespace Engine.Injection;

/// <summary>One request for a value: what is asked for, with which id, and by whom.</summary>
public sealed class InjectContext
{
    public InjectContext(DiContainer container, Type memberType)
    {
        Container = container;
        MemberType = memberType;
    }

    public DiContainer Container { get; }
    public Type MemberType { get; }
    public object? Id { get; init; }
    public bool Optional { get; init; }

    /// <summary>The object being injected (null for a plain Resolve call).</summary>
    public object? ObjectInstance { get; init; }

    /// <summary>The type being injected; consumer-restricted bindings test it.</summary>
    public Type? ObjectType { get; init; }

    public string? MemberName { get; init; }

    /// <summary>Caller arguments (factories, Instantiate) that take precedence over bindings.</summary>
    internal TypedArg[]? ExtraArgs { get; init; }

    /// <summary>The scene object of the requesting component, when it is one.</summary>
    public GameObject? RequesterObject => (ObjectInstance as Component)?.GameObjectOrNull;

    internal string DescribeRequester()
    {
        string member = MemberName is null ? "" : $" ('{MemberName}')";
        return ObjectInstance switch
        {
            EngineObject eo => eo.DescribeForLog() + member,
            null when ObjectType is not null => ObjectType.Name + member,
            null => "a direct resolve",
            _ => ObjectInstance.GetType().Name + member,
        };
    }

    internal string DescribeContract() => Id is null ? $"'{TypeName(MemberType)}'" : $"'{TypeName(MemberType)}' with id '{Id}'";

    internal static string TypeName(Type t)
    {
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}

/// <summary>A caller argument with the type it was given as (a null value still has a type).</summary>
internal readonly record struct TypedArg(Type Type, object? Value);
