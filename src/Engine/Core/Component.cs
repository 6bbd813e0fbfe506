/*
 * Gives a component its link to the owning GameObject and answers tag, transform and lookup
 * requests by passing them to that object. The link is empty until Attach sets it; until then
 * gameObject throws InvalidOperationException, and so does each member that goes through it.
 * Engine code that must cope with an unattached component reads GameObjectOrNull instead.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>Something attached to a <see cref="GameObject"/>. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal GameObject? GameObjectOrNull => _gameObject;

    public Transform transform => gameObject.transform;

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>
    /// Replaces the owner and copies the object's name as it is now; name is a plain field, so
    /// renaming the object later does not change this copy.
    /// </summary>
    internal void Attach(GameObject go)
    {
        _gameObject = go;
        name = go.name;
    }

    /// <summary>
    /// Reads the field and not the throwing property, so an error about an unattached component can
    /// still be logged by its type name.
    /// </summary>
    internal override string DescribeForLog() => _gameObject is null ? GetType().Name : $"{GetType().Name} on '{_gameObject.GetPath()}'";

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);
    public T[] GetComponentsInDescendants<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInDescendants<T>(includeInactive);

    /// <summary>Called by the cloner on a fresh copy after its serialized fields were copied, before any callback.</summary>
    protected internal virtual void OnCloned(Component original) { }

}
