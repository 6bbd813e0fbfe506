using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Pointer-button and key transitions in the order the window delivered them, handed to the frame
/// snapshot at most one transition per button or key per frame. A window delivers events in bursts
/// between two frames; comparing states once a frame loses a press and its release that arrive in the
/// same burst, so every tap is queued here and spread over the following frames instead.
/// </summary>
public sealed class InputEventQueue
{
    // A person cannot click this often between two frames; beyond it the window is flooding.
    const int MaxPending = 64;

    readonly struct Transition
    {
        public Transition(bool down, Vector2? position)
        {
            Down = down;
            Position = position;
        }

        public bool Down { get; }
        public Vector2? Position { get; }
    }

    readonly Queue<Transition>[] _buttons = { new(), new(), new() };
    readonly Dictionary<KeyCode, Queue<Transition>> _keys = new();
    readonly List<KeyCode> _keyOrder = new();

    /// <summary>A pointer button (0 primary, 1 secondary, 2 middle) went down or up at a bottom-left pixel position.</summary>
    public void Button(int button, bool down, Vector2 position)
    {
        if ((uint)button >= (uint)_buttons.Length) return;
        Enqueue(_buttons[button], new Transition(down, position));
    }

    public void Key(KeyCode key, bool down)
    {
        if (key == KeyCode.None) return;
        if (!_keys.TryGetValue(key, out var q))
        {
            q = new Queue<Transition>();
            _keys[key] = q;
            _keyOrder.Add(key);
        }
        Enqueue(q, new Transition(down, null));
    }

    static void Enqueue(Queue<Transition> q, Transition t)
    {
        if (q.Count < MaxPending) q.Enqueue(t);
    }

    /// <summary>Whether transitions wait for later frames.</summary>
    public bool HasPending
    {
        get
        {
            foreach (var q in _buttons)
                if (q.Count > 0) return true;
            foreach (var q in _keys.Values)
                if (q.Count > 0) return true;
            return false;
        }
    }

    /// <summary>
    /// Applies this frame's share to <paramref name="state"/>: for each button and key, the oldest waiting
    /// transition that changes it (a press of a held button or a release of a free one changes nothing and
    /// is dropped). Returns where the primary button's transition happened, if one was applied.
    /// </summary>
    public Vector2? ApplyTo(InputState state)
    {
        Vector2? at = null;
        for (int b = 0; b < _buttons.Length; b++)
        {
            if (Next(_buttons[b], state.GetButton(b)) is not { } t) continue;
            if (t.Down) state.PressButton(b);
            else state.ReleaseButton(b);
            if (b == 0) at = t.Position;
        }
        foreach (var key in _keyOrder)
        {
            if (Next(_keys[key], state.GetKey(key)) is not { } t) continue;
            if (t.Down) state.PressKey(key);
            else state.ReleaseKey(key);
        }
        return at;
    }

    static Transition? Next(Queue<Transition> q, bool held)
    {
        while (q.Count > 0)
        {
            var t = q.Dequeue();
            if (t.Down != held) return t;
        }
        return null;
    }
}
