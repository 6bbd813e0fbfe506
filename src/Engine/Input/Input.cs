using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>The frame's input snapshot: primary pointer (left mouse button or first touch) and keys.</summary>
public static class Input
{
    static InputState S => EngineRuntime.Current.Input;

    /// <summary>Pointer position in pixels, origin bottom left (z is 0).</summary>
    public static Vector3 mousePosition => new(S.PointerPosition, 0f);

    public static Vector2 pointerPosition => S.PointerPosition;
    public static Vector2 pointerDelta => S.PointerDelta;

    public static bool GetMouseButtonDown(int button) => S.GetButtonDown(button);
    public static bool GetMouseButton(int button) => S.GetButton(button);
    public static bool GetMouseButtonUp(int button) => S.GetButtonUp(button);

    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    public static bool anyKeyDown => S.AnyKeyPressed;
    public static float mouseScrollDelta => S.ScrollDelta;

    /// <summary>1 while the pointer is down, else 0.</summary>
    public static int touchCount => S.PointerHeld || S.PointerReleased ? 1 : 0;
}

/// <summary>Input played from a script: what is queued is applied at the next frame's snapshot.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<InputState>> _next = new();
    Vector2 _position;

    public Vector2 Position => _position;

    public void MoveTo(Vector2 p) { _position = p; }

    /// <summary>Presses the primary pointer at p in the next frame.</summary>
    public void Press(Vector2 p)
    {
        _position = p;
        _next.Enqueue(s => s.PressButton(0));
    }

    /// <summary>Releases the primary pointer in the next frame.</summary>
    public void Release()
    {
        _next.Enqueue(s => s.ReleaseButton(0));
    }

    public void Release(Vector2 p)
    {
        _position = p;
        Release();
    }

    public void PressKey(KeyCode k) => _next.Enqueue(s => s.PressKey(k));
    public void ReleaseKey(KeyCode k) => _next.Enqueue(s => s.ReleaseKey(k));

    /// <summary>Separates queued events into the following frame.</summary>
    public void NextFrame() => _next.Enqueue(null!);

    public void Poll(InputState state)
    {
        state.SetPointerPosition(_position);
        while (_next.Count > 0)
        {
            var a = _next.Dequeue();
            if (a is null) break;
            a(state);
        }
    }
}
