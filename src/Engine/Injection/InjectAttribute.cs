namespace Engine.Injection;

/// <summary>
/// Marks a field, property, method (usually <c>Construct</c>), constructor or parameter for injection.
/// A required slot that finds nothing is an error line; an optional one is left as it was.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Parameter)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>Leave the slot empty, without a message, when nothing is bound.</summary>
    public bool Optional { get; set; }

    /// <summary>Only bindings made with the same id (compared with Equals) serve this slot.</summary>
    public object? Id { get; set; }
}

/// <summary>Called once after the whole context is installed and injected (after the scene's Awake and OnEnable).</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>Called every frame before Update while the context lives.</summary>
public interface ITickable
{
    void Tick();
}
