using System.Numerics;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>Marks a private field as copied by <see cref="EngineObject.Instantiate{T}(T)"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Keeps a public field out of copies made by <see cref="EngineObject.Instantiate{T}(T)"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }

/// <summary>
/// Base of everything the engine owns: objects, components, settings assets, meshes, materials.
/// Ended objects test as absent through <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;

    public string name = "";

    /// <summary>True once the object has ended (destroyed, or its scene unloaded).</summary>
    public bool IsDestroyed { get; internal set; }

    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    public override string ToString() => IsDestroyed ? $"{name} (destroyed)" : name;

    /// <summary>Called once when the object ends, after its callbacks; engine objects release what they own here.</summary>
    internal virtual void OnEnded() { }

    internal virtual string DescribeForLog() => $"{GetType().Name} '{name}'";

    /// <summary>Ends an object at the end of this frame (idempotent).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Ends an object after <paramref name="t"/> seconds of scaled time; with several calls the earliest wins.</summary>
    public static void Destroy(EngineObject? obj, float t)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.ScheduleDestroy(obj, t);
    }

    /// <summary>Ends an object now. For tools and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its hierarchy) across single-mode scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go.IsDestroyed) return;
        EngineRuntime.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject =>
        Cloner.Instantiate(original, null, null, null, false, true);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, null, null, parent, worldPositionStays, true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, position, rotation, parent, true, true);

    /// <summary>First live component of type T in the loaded scenes (hierarchy order).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Scenes.FindFirst<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Scenes.FindAll<T>(includeInactive).ToArray();

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/>, into a list the caller keeps (cleared first): no allocation once it has grown.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        EngineRuntime.Current.Scenes.FindAll(results, includeInactive);
    }

    public static EngineObject? FindObjectOfType(Type type, bool includeInactive = false) =>
        EngineRuntime.Current.Scenes.FindFirst(type, includeInactive);
}

public static class EngineObjectExtensions
{
    /// <summary>The one liveness test: not null and not ended.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
