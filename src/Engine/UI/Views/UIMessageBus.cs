using Engine.Core;

namespace Engine.UI.Views;

public enum UIMessageType
{
    ButtonClicked,
    ViewShowStarted,
    ViewShown,
    ViewHideStarted,
    ViewHidden,
    Gesture,
    Custom,
}

/// <summary>
/// One interface event. <see cref="name"/> always names the sender. Only button clicks (and custom
/// messages that pass one) carry a <see cref="source"/> object, so that listeners reacting to "an
/// element was used" (a haptic tap) do not fire on every screen change; view messages carry the view in
/// <see cref="view"/> instead.
/// </summary>
// A struct: views send one at every show and hide.
public readonly struct UIMessage
{
    public UIMessage(UIMessageType type, string name, GameObject? source = null, UIView? view = null, object? data = null)
    {
        this.type = type;
        this.name = name;
        this.source = source;
        this.view = view;
        this.data = data;
    }

    public readonly UIMessageType type;
    public readonly string name;
    public readonly GameObject? source;
    public readonly UIView? view;
    /// <summary>Extra payload (a gesture's <see cref="GestureInfo"/>, a custom value).</summary>
    public readonly object? data;

    public override string ToString() => $"{type} '{name}'";
}

/// <summary>
/// The process-wide bus of interface event messages (it outlives scenes). Delivery is synchronous, over
/// a snapshot of the handlers subscribed at that moment, in subscription order; a handler that throws
/// is logged and the others still run.
/// </summary>
public static class UIMessageBus
{
    static readonly List<Action<UIMessage>> Handlers = new();
    static readonly object Gate = new();

    public static void Subscribe(Action<UIMessage> handler)
    {
        if (handler is null) return;
        lock (Gate)
        {
            Handlers.Add(handler);
            _snapshot = null;
        }
    }

    /// <summary>Removes one subscription of this delegate; false when it was not subscribed.</summary>
    public static bool Unsubscribe(Action<UIMessage> handler)
    {
        lock (Gate)
        {
            int i = Handlers.LastIndexOf(handler);
            if (i < 0) return false;
            Handlers.RemoveAt(i);
            _snapshot = null;
            return true;
        }
    }

    public static int SubscriberCount { get { lock (Gate) return Handlers.Count; } }

    /// <summary>Whether a message would reach anyone (senders skip making one otherwise).</summary>
    public static bool HasSubscribers { get { lock (Gate) return Handlers.Count > 0; } }

    // The handlers as of the last change: a publish walks it as it was, without a copy of its own.
    static Action<UIMessage>[]? _snapshot;

    public static void Publish(UIMessage message)
    {
        Action<UIMessage>[] snapshot;
        lock (Gate)
        {
            if (Handlers.Count == 0) return;
            snapshot = _snapshot ??= Handlers.ToArray();
        }
        foreach (var h in snapshot)
        {
            try { h(message); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static void Publish(UIMessageType type, string name, GameObject? source = null, object? data = null) =>
        Publish(new UIMessage(type, name, source, null, data));
}
