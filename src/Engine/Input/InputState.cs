using System.Numerics;

namespace Engine.Input;

/// <summary>Feeds the input snapshot once per frame: the window backend, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's raw input into <paramref name="state"/> (call its setters).</summary>
    void Poll(InputState state);
}

public sealed class NullInputSource : IInputSource
{
    public void Poll(InputState state) { }
}

/// <summary>
/// The frame's input snapshot: one primary pointer and the keyboard. Positions are pixels with the
/// origin at the bottom left. Every reader in a frame sees the same values.
/// </summary>
public sealed class InputState
{
    const int KeyCount = 128;
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _pressed = new bool[KeyCount];
    readonly bool[] _released = new bool[KeyCount];
    readonly bool[] _buttonHeld = new bool[3];
    readonly bool[] _buttonPressed = new bool[3];
    readonly bool[] _buttonReleased = new bool[3];

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    Vector2 _lastPosition;
    float _scroll;
    public float ScrollDelta { get => EdgesHidden ? 0f : _scroll; private set => _scroll = value; }

    public bool PointerPressed => !EdgesHidden && _buttonPressed[0];
    public bool PointerHeld => _buttonHeld[0];
    public bool PointerReleased => !EdgesHidden && _buttonReleased[0];

    bool _anyKeyPressed;
    public bool AnyKeyPressed { get => !EdgesHidden && _anyKeyPressed; private set => _anyKeyPressed = value; }

    /// <summary>
    /// While set, this frame's presses and releases read as absent (held states stay): scenes activated
    /// at the end of a frame must not take that frame's press for their own.
    /// </summary>
    internal bool EdgesHidden { get; set; }

    internal void BeginPoll()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_buttonPressed);
        Array.Clear(_buttonReleased);
        ScrollDelta = 0;
        AnyKeyPressed = false;
    }

    internal void EndPoll()
    {
        PointerDelta = PointerPosition - _lastPosition;
        _lastPosition = PointerPosition;
    }

    /// <summary>Sets the pointer position for this frame (bottom-left pixels).</summary>
    public void SetPointerPosition(Vector2 position) => PointerPosition = position;

    /// <summary>A button went down this frame (it counts as held this frame too).</summary>
    public void PressButton(int button)
    {
        if ((uint)button >= 3) return;
        _buttonPressed[button] = true;
        _buttonHeld[button] = true;
        if (button == 0) AnyKeyPressed = true;
    }

    /// <summary>A button went up this frame.</summary>
    public void ReleaseButton(int button)
    {
        if ((uint)button >= 3) return;
        _buttonReleased[button] = true;
        _buttonHeld[button] = false;
    }

    public void PressKey(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        _pressed[k] = true;
        _held[k] = true;
        AnyKeyPressed = true;
    }

    public void ReleaseKey(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        _released[k] = true;
        _held[k] = false;
    }

    public void AddScroll(float delta) => _scroll += delta;

    public bool GetKey(KeyCode key) => (uint)key < KeyCount && _held[(int)key];
    public bool GetKeyDown(KeyCode key) => !EdgesHidden && (uint)key < KeyCount && _pressed[(int)key];
    public bool GetKeyUp(KeyCode key) => !EdgesHidden && (uint)key < KeyCount && _released[(int)key];
    public bool GetButton(int b) => (uint)b < 3 && _buttonHeld[b];
    public bool GetButtonDown(int b) => !EdgesHidden && (uint)b < 3 && _buttonPressed[b];
    public bool GetButtonUp(int b) => !EdgesHidden && (uint)b < 3 && _buttonReleased[b];

    /// <summary>Clears this frame's edges; the runtime calls it before asking the source.</summary>
    internal void Prepare() => BeginPoll();
}
