using System.Globalization;
using System.Reflection;
using Engine.Core;

namespace Engine.Debugging;

public enum DebugOptionKind
{
    /// <summary>A writable bool: pressing flips it.</summary>
    Toggle,
    /// <summary>A writable number: minus and plus step it within its range.</summary>
    Number,
    /// <summary>A value shown as text (read-only properties and types the panel cannot edit).</summary>
    Value,
    /// <summary>A parameterless operation run by pressing it.</summary>
    Action,
}

/// <summary>One entry of an options container: a public property or a parameterless public operation.</summary>
public sealed class DebugOption
{
    readonly object _container;
    readonly PropertyInfo? _property;
    readonly MethodInfo? _method;

    DebugOption(object container, MemberInfo member, DebugOptionKind kind)
    {
        _container = container;
        _property = member as PropertyInfo;
        _method = member as MethodInfo;
        Kind = kind;
        MemberName = member.Name;
        Name = member.GetCustomAttribute<DisplayNameAttribute>()?.Name ?? member.Name;
        Category = member.GetCustomAttribute<CategoryAttribute>()?.Category ?? "Default";
        Sort = member.GetCustomAttribute<SortAttribute>()?.Priority ?? 0;
        var range = member.GetCustomAttribute<NumberRangeAttribute>();
        Min = range?.Min ?? double.NegativeInfinity;
        Max = range?.Max ?? double.PositiveInfinity;
        Increment = member.GetCustomAttribute<IncrementAttribute>()?.Increment ?? 1.0;
        Token = member.MetadataToken;
    }

    public DebugOptionKind Kind { get; }
    public string MemberName { get; }
    /// <summary>The display name, or the member's own name.</summary>
    public string Name { get; }
    public string Category { get; }
    public int Sort { get; }
    public double Min { get; }
    public double Max { get; }
    public double Increment { get; }
    internal int Token { get; }

    static readonly Type[] NumberTypes =
        { typeof(int), typeof(long), typeof(short), typeof(byte), typeof(float), typeof(double), typeof(decimal), typeof(uint), typeof(ulong), typeof(ushort), typeof(sbyte) };

    static bool IsInteger(Type t) => t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    /// <summary>
    /// The container's entries: public instance properties with a public getter and public instance
    /// operations without parameters that return nothing, declared below <see cref="object"/>; ordered by
    /// category name, then sort number, properties before operations, then declaration order.
    /// </summary>
    public static List<DebugOption> Collect(object container)
    {
        var list = new List<DebugOption>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = container.GetType();
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
            bool writable = p.SetMethod is { IsPublic: true };
            var kind = !writable ? DebugOptionKind.Value
                : p.PropertyType == typeof(bool) ? DebugOptionKind.Toggle
                : Array.IndexOf(NumberTypes, p.PropertyType) >= 0 ? DebugOptionKind.Number
                : DebugOptionKind.Value;
            list.Add(new DebugOption(container, p, kind));
        }
        foreach (var m in type.GetMethods(flags))
        {
            if (m.IsSpecialName || m.DeclaringType == typeof(object) || m.IsGenericMethodDefinition) continue;
            if (m.GetParameters().Length > 0 || m.ReturnType != typeof(void)) continue;
            list.Add(new DebugOption(container, m, DebugOptionKind.Action));
        }
        list.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.Category, b.Category);
            if (c != 0) return c;
            c = a.Sort.CompareTo(b.Sort);
            if (c != 0) return c;
            c = (a.Kind == DebugOptionKind.Action).CompareTo(b.Kind == DebugOptionKind.Action);
            return c != 0 ? c : a.Token.CompareTo(b.Token);
        });
        return list;
    }

    /// <summary>The current value (null for operations and when the getter fails).</summary>
    public object? Value
    {
        get
        {
            if (_property is null) return null;
            try { return _property.GetValue(_container); }
            catch (TargetInvocationException) { return null; }
        }
    }

    /// <summary>The value as the panel shows it.</summary>
    public string ValueText => Value switch
    {
        null => _property is null ? "" : "-",
        bool b => b ? "ON" : "OFF",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "",
    };

    /// <summary>What pressing the entry does: flips a toggle, runs an operation.</summary>
    public void Press()
    {
        switch (Kind)
        {
            case DebugOptionKind.Toggle:
                Set(!(Value is true));
                break;
            case DebugOptionKind.Action:
                Guard(() => _method!.Invoke(_container, null));
                break;
        }
    }

    /// <summary>Moves a number by <paramref name="steps"/> increments, kept inside its range (and its type's).</summary>
    public void Step(int steps)
    {
        if (Kind != DebugOptionKind.Number || Value is not { } v) return;
        var t = _property!.PropertyType;
        double now = Convert.ToDouble(v, CultureInfo.InvariantCulture);
        double next = Math.Clamp(now + steps * Increment, Min, Max);
        if (IsInteger(t)) next = Math.Round(next);
        double lo = t == typeof(decimal) ? (double)decimal.MinValue : Convert.ToDouble(t.GetField("MinValue")!.GetValue(null), CultureInfo.InvariantCulture);
        double hi = t == typeof(decimal) ? (double)decimal.MaxValue : Convert.ToDouble(t.GetField("MaxValue")!.GetValue(null), CultureInfo.InvariantCulture);
        next = Math.Clamp(next, lo, hi);
        object boxed;
        try { boxed = Convert.ChangeType(next, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { return; } // the type's very edge, where double cannot say it exactly
        Set(boxed);
    }

    void Set(object value) => Guard(() => _property!.SetValue(_container, value));

    // An option that fails must not take the panel down with it: the error is logged as it was raised.
    void Guard(Action a)
    {
        try { a(); }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
    }
}
