/*
 * Reflects over a type to find where injected values go, and caches the answer for the life of the
 * process. Of lists the marked fields, properties and methods, while ConstructorOf picks a
 * constructor and keeps it in its own cache, so neither has to be called before the other. Both
 * describe each value wanted as a Slot, and ParametersOf makes the slots for methods and
 * constructors alike. Callers share the cached arrays and must not modify them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Injection;

/// <summary>What a type asks to have injected: members base class first, then methods base class first.</summary>
internal sealed class TypeInjectInfo
{
    /// <summary>
    /// A member slot has exactly one of Field and Property set, which tells how to write it. A
    /// parameter slot has neither, since its place in the array is its position in the call.
    /// </summary>
    internal sealed class Slot
    {
        public required Type Type;
        public required string Name;
        public object? Id;
        public bool Optional;
        public FieldInfo? Field;
        public PropertyInfo? Property;
    }

    internal sealed class Method
    {
        public required MethodInfo Info;
        public required Slot[] Parameters;
    }

    static readonly ConcurrentDictionary<Type, TypeInjectInfo> Cache = new();

    public Slot[] Members = Array.Empty<Slot>();
    public Method[] Methods = Array.Empty<Method>();
    public bool IsEmpty => Members.Length == 0 && Methods.Length == 0;

    public static TypeInjectInfo Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>
    /// DeclaredOnly makes each class report just its own members, so walking the chain lists none
    /// twice and still reaches private members of base classes, which reflection on the derived
    /// type leaves out.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static TypeInjectInfo Build(Type type)
    {
        var chain = new List<Type>();
        // Collected from the type upwards, then reversed, so base members come before derived
        // ones. Within one class, fields precede properties.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var members = new List<Slot>();
        var methods = new List<Method>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Declared))
            {
                var a = f.GetCustomAttribute<InjectAttribute>();
                if (a is null) continue;
                members.Add(new Slot { Type = f.FieldType, Name = f.Name, Id = a.Id, Optional = a.Optional, Field = f });
            }
            foreach (var p in t.GetProperties(Declared))
            {
                var a = p.GetCustomAttribute<InjectAttribute>();
                if (a is null) continue;
                var setter = p.SetMethod ?? p.DeclaringType!.GetProperty(p.Name, Declared)?.SetMethod;
                if (setter is null)
                {
                    // An auto-property without a setter still has a backing field.
                    var backing = t.GetField($"<{p.Name}>k__BackingField", Declared);
                    if (backing is null) continue;
                    members.Add(new Slot { Type = p.PropertyType, Name = p.Name, Id = a.Id, Optional = a.Optional, Field = backing });
                    continue;
                }
                members.Add(new Slot { Type = p.PropertyType, Name = p.Name, Id = a.Id, Optional = a.Optional, Property = p });
            }
            foreach (var m in t.GetMethods(Declared))
            {
                if (m.GetCustomAttribute<InjectAttribute>() is null || m.IsGenericMethodDefinition) continue;
                // An override marked again is injected once, at its base's place.
                if (m.GetBaseDefinition() != m) continue;
                // Parameter slots are resolved here, so later calls for the same type need no
                // further reflection.
                methods.Add(new Method { Info = m, Parameters = ParametersOf(m) });
            }
        }
        return new TypeInjectInfo { Members = members.ToArray(), Methods = methods.ToArray() };
    }

    internal static Slot[] ParametersOf(MethodBase m) =>
        m.GetParameters().Select(p =>
        {
            var a = p.GetCustomAttribute<InjectAttribute>();
            // An unmarked parameter has no Id and is required unless it declares a default value.
            return new Slot { Type = p.ParameterType, Name = p.Name ?? "?", Id = a?.Id, Optional = (a?.Optional ?? false) || p.HasDefaultValue };
        }).ToArray();

    static readonly ConcurrentDictionary<Type, (ConstructorInfo? Ctor, Slot[] Params)> Ctors = new();

    /// <summary>The constructor the container uses: marked [Inject], else the only public one, else the parameterless one, else the widest.</summary>
    public static (ConstructorInfo? Ctor, Slot[] Params) ConstructorOf(Type type) => Ctors.GetOrAdd(type, static t =>
    {
        var all = t.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var pick = all.FirstOrDefault(c => c.IsDefined(typeof(InjectAttribute)));
        var pub = all.Where(c => c.IsPublic).ToArray();
        // Each step runs only if the earlier ones found nothing. With unmarked public constructors
        // (A) and (A, B), there is no single public one and no parameterless one, so the widest,
        // (A, B), wins.
        pick ??= pub.Length == 1 ? pub[0] : null;
        // This searches non-public constructors too, so a private parameterless one is preferred
        // to several public ones.
        pick ??= all.FirstOrDefault(c => c.GetParameters().Length == 0);
        pick ??= pub.OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
        // Ctor is null when nothing qualifies, as for an interface, so callers must check it
        // before invoking.
        return (pick, pick is null ? Array.Empty<Slot>() : ParametersOf(pick));
    });
}
