using Engine.Core;

namespace Engine.Scenes;

/// <summary>A scene load or unload under way. A coroutine may yield it to wait until it is done.</summary>
public sealed class AsyncOperation
{
    bool _allow = true;
    Action<AsyncOperation>? _completed;

    internal AsyncOperation() { }

    /// <summary>0 to 0.9 while loading; held at 0.9 while activation is not allowed; 1 when done.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; private set; }

    public int priority { get; set; }

    /// <summary>Hold to keep a loaded scene from activating.</summary>
    public bool allowSceneActivation
    {
        get => _allow;
        set => _allow = value;
    }

    /// <summary>Raised after the scene activated (or unloaded); a handler added when done runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) { value(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    internal Scene? Scene;
    internal LoadSceneMode Mode;
    internal bool IsUnload;
    internal int RequestFrame;

    internal void Finish()
    {
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
