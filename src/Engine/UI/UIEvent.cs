using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the
/// others still run; listeners added or removed while it fires take effect from the next firing.
/// Listeners are never copied with an object.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = new();
    // The listeners as of the last change, made at the change (usually at load), so that a firing copies nothing.
    Action[] _snapshot = Array.Empty<Action>();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener is null) return;
        _listeners.Add(listener);
        _snapshot = _listeners.ToArray();
    }

    /// <summary>Removes the last registration of this delegate (by equality); nothing when it is absent.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _snapshot = _listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = Array.Empty<Action>();
    }

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A listener list with one argument (see <see cref="UIEvent"/>).</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = Array.Empty<Action<T>>();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        if (listener is null) return;
        _listeners.Add(listener);
        _snapshot = _listeners.ToArray();
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _snapshot = _listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = Array.Empty<Action<T>>();
    }

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
