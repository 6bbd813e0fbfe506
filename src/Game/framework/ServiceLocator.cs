namespace Orvane.Lite.AntiPattern;

/// <summary>A process-wide registry of services by the type they are registered under.</summary>
public sealed class ServiceLocator
{
    readonly Dictionary<Type, object?> _registeredServices = new();
    readonly List<object> _indestructibleInstances = new();

    static ServiceLocator()
    {
        // One engine runtime lives for the whole process; tests make a fresh one per case.
        EngineRuntime.Created += _ => Instance.Reset();
    }

    ServiceLocator() { }

    public static ServiceLocator Instance { get; } = new();

    /// <summary>The first registration of a type wins.</summary>
    public void RegisterService<T>(T service)
    {
        if (_registeredServices.ContainsKey(typeof(T)))
        {
            Debug.LogWarning("Service of type " + typeof(T).FullName + " already registered!");
            return;
        }
        _registeredServices[typeof(T)] = service;
    }

    public bool TryGetService<T>(out T? service)
    {
        if (_registeredServices.TryGetValue(typeof(T), out var found))
        {
            service = (T?)found;
            return true;
        }
        Debug.LogWarning("Service of type " + typeof(T).FullName + " not found!");
        service = default;
        return false;
    }

    public void AddToIndestructible(object obj)
    {
        if (!_indestructibleInstances.Contains(obj)) _indestructibleInstances.Add(obj);
    }

    public void RemoveFromNonDestroyable(object obj) => _indestructibleInstances.Remove(obj);

    internal IReadOnlyList<object> IndestructibleInstances => _indestructibleInstances;

    internal void Reset()
    {
        _registeredServices.Clear();
        _indestructibleInstances.Clear();
    }
}
