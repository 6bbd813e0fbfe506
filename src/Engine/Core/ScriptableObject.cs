namespace Engine.Core;

/// <summary>
/// A settings asset: a plain data object that lives outside scenes. Loaded by resource path
/// (see <c>Resources</c>) or made in code with <see cref="CreateInstance{T}"/>.
/// </summary>
public abstract class ScriptableObject : EngineObject
{
    public static T CreateInstance<T>() where T : ScriptableObject, new()
    {
        var t = new T();
        t.name = typeof(T).Name;
        return t;
    }

    public static ScriptableObject CreateInstance(Type type)
    {
        var t = (ScriptableObject)Activator.CreateInstance(type)!;
        t.name = type.Name;
        return t;
    }
}
