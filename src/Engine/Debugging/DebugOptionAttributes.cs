namespace Engine.Debugging;

/// <summary>The group an option is listed under in the debug options panel.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class CategoryAttribute : Attribute
{
    public CategoryAttribute(string category) { Category = category; }
    public string Category { get; }
}

/// <summary>Order within a category: lower first.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class SortAttribute : Attribute
{
    public SortAttribute(int priority) { Priority = priority; }
    public int Priority { get; }
}

/// <summary>The bounds a numeric option is kept within when changed from the panel.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NumberRangeAttribute : Attribute
{
    public NumberRangeAttribute(double min, double max) { Min = min; Max = max; }
    public double Min { get; }
    public double Max { get; }
}

/// <summary>How much one press of the panel's minus or plus changes a numeric option (default 1).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class IncrementAttribute : Attribute
{
    public IncrementAttribute(double increment) { Increment = increment; }
    public double Increment { get; }
}

/// <summary>The label shown in place of the member's own name.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class DisplayNameAttribute : Attribute
{
    public DisplayNameAttribute(string name) { Name = name; }
    public string Name { get; }
}
