using System.Numerics;
using Engine.Core;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Mouse (left button, or the first touch, is the primary pointer) and keyboard; y flipped to bottom-left
/// pixels. Buttons and keys come from the window's event stream where it can be chained, so a press and
/// its release between two frames still count; otherwise from raylib's per-frame states.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    static readonly (KeyCode Engine, KeyboardKey Key)[] Keys = BuildKeys();
    readonly InputEventQueue _events = new();
    bool _touchDown, _attachTried, _fromEvents;

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        // The three loops rely on consecutive values in both enums: i = 3 pairs Alpha3 with
        // KeyboardKey.Three.
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    void Attach()
    {
        _attachTried = true;
        // raylib's key codes are the window library's.
        var map = Keys.ToDictionary(k => (int)k.Key, k => k.Engine);
        _fromEvents = GlfwEventHook.TryAttach(_events, map, out var reason);
        if (!_fromEvents)
            Debug.Log($"Input: the window's event stream cannot be chained ({reason}); a press and release within one frame may be missed");
    }

    public void Poll(InputState state)
    {
        if (!_attachTried) Attach();
        int h = RL.GetScreenHeight();
        bool touch = RL.GetTouchPointCount() > 0;
        Vector2 p = touch ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        state.SetPointerPosition(new Vector2(p.X, h - p.Y));

        if (_fromEvents)
        {
            // A click is seen where it happened, even when it reaches the game a frame or two later.
            if (_events.ApplyTo(state) is { } at && !touch) state.SetPointerPosition(at);
        }
        else
        {
            for (int b = 0; b < 3; b++)
            {
                var mb = b switch { 0 => MouseButton.Left, 1 => MouseButton.Right, _ => MouseButton.Middle };
                if (RL.IsMouseButtonPressed(mb)) state.PressButton(b);
                if (RL.IsMouseButtonReleased(mb)) state.ReleaseButton(b);
            }
        }
        // A touch screen reports touches as the left button on most platforms; this covers the rest.
        if (touch && !_touchDown && !RL.IsMouseButtonDown(MouseButton.Left)) state.PressButton(0);
        if (!touch && _touchDown && !RL.IsMouseButtonDown(MouseButton.Left)) state.ReleaseButton(0);
        _touchDown = touch;

        if (!_fromEvents)
        {
            foreach (var (k, key) in Keys)
            {
                if (RL.IsKeyPressed(key)) state.PressKey(k);
                if (RL.IsKeyReleased(key)) state.ReleaseKey(k);
            }
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) state.AddScroll(wheel);
    }
}
