/*
 * Checks how a UIView passes between hidden, showing, visible and hiding, together with auto-hide
 * and the message bus that announces the changes. The Fixture builds a view with half-second
 * animations and a box that catches the pointer, and writes the bus messages into a list. Tests
 * call Show or Hide, step the host by seconds, and compare state, events and hit tests. The bus is
 * static and outlives a host, so handlers are unsubscribed during cleanup.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Engine.UI.Views;
using Xunit;
using static Engine.Tests.UI.UIHost;

namespace Engine.Tests.UI;

public class UIViewTests
{
    static readonly Vector2 Centre = new(270, 480);

    sealed class Fixture : IDisposable
    {
        public readonly UIHost Ui;
        public UIView View = null!;
        public readonly List<string> Bus = new();
        /// <summary>
        /// Kept in a field so that Dispose can unsubscribe the same delegate that was subscribed.
        /// </summary>
        readonly Action<UIMessage> _handler;

        public Fixture(bool startVisible = false)
        {
            Ui = new UIHost(540, 960, root =>
            {
                var v = Node(root, "Win", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
                View = v.gameObject.AddComponent<UIView>();
                View.startVisible = startVisible;
                View.showAnimation = ViewAnimation.Pop(0.5f);
                View.hideAnimation = ViewAnimation.Fade(0.5f);
                Box(v.transform, "Panel", 300, 300);
            });
            // Subscribed after the scene has loaded, so Bus records only what happens from then
            // on.
            _handler = m => Bus.Add($"{m.type}:{m.name}:{(m.source is null ? "no source" : "source")}");
            UIMessageBus.Subscribe(_handler);
        }

        public TestHost Host => Ui.Host;
        public void Dispose() { UIMessageBus.Unsubscribe(_handler); Ui.Dispose(); }
    }

    [Fact]
    public void An_animated_show_is_showing_until_it_completes_and_an_instant_one_never_is()
    {
        using var f = new Fixture();
        int finished = 0;
        f.View.OnShowFinished.AddListener(() => finished++);
        Assert.True(f.View.IsHidden);
        Assert.False(EventSystem.IsPointerOverAnyElement(Centre));

        f.View.Show();
        Assert.True(f.View.IsShowing);
        f.Host.StepSeconds(0.25f);
        Assert.True(f.View.IsShowing);
        Assert.True(f.View.IsVisible);
        // The upper bound is above 1, so a pop that overshoots its final value also passes.
        Assert.InRange(f.View.progress, 0.05f, 1.2f);
        Assert.True(EventSystem.IsPointerOverAnyElement(Centre));
        f.Host.StepSeconds(0.3f);
        Assert.Equal(ViewState.Visible, f.View.state);
        Assert.False(f.View.IsShowing);
        Assert.Equal(1, finished);

        f.View.Show(); // already visible: nothing
        f.View.Hide(instant: true);
        f.View.Show(instant: true);
        Assert.Equal(ViewState.Visible, f.View.state);
        Assert.Equal(2, finished);
        // The repeated Show adds no messages, while the instant hide and show still publish both
        // their start and their end.
        Assert.Equal(new[]
        {
            "ViewShowStarted:Win:no source", "ViewShown:Win:no source",
            "ViewHideStarted:Win:no source", "ViewHidden:Win:no source",
            "ViewShowStarted:Win:no source", "ViewShown:Win:no source",
        }, f.Bus);
    }

    [Fact]
    public void A_hide_during_the_show_turns_back_and_a_hiding_view_lets_the_pointer_through()
    {
        using var f = new Fixture();
        int hidden = 0;
        f.View.OnHideFinished.AddListener(() => hidden++);
        f.View.Show();
        f.Host.StepSeconds(0.1f);
        // Read before Hide, which turns progress back. With 0.2 reached the hide needs 0.1 s, so
        // stepping 0.15 s is enough although the full fade takes 0.5 s.
        float reached = f.View.progress;
        f.View.Hide();
        Assert.True(f.View.IsHiding);
        Assert.False(f.View.IsShowing);
        Assert.False(EventSystem.IsPointerOverAnyElement(Centre));
        f.View.Hide(); // already hiding: nothing
        // Only the part already shown is played back: 0.5 s times the progress reached.
        f.Host.StepSeconds(0.5f * reached + 0.05f);
        Assert.True(f.View.IsHidden);
        Assert.Equal(1, hidden);
        // The view's object stays active while hidden.
        Assert.True(f.View.gameObject.activeInHierarchy);
        Assert.True(f.View.isActiveAndEnabled);
    }

    [Theory]
    // auto-hide on at show, switched at run time after the show, instant show
    [InlineData(true, null, false, true)]
    [InlineData(false, null, false, false)]
    [InlineData(true, false, false, true)]   // the flag is read when the show completes
    [InlineData(true, null, true, true)]     // an instant show hides itself too (loading cover)
    public void Auto_hide_starts_a_hide_after_the_delay_once_the_show_completed(bool autoHide, bool? switchedAfterShow, bool instant, bool hides)
    {
        using var f = new Fixture();
        f.View.autoHide = autoHide;
        f.View.autoHideDelay = 1f;
        f.View.Show(instant);
        f.Host.StepSeconds(0.6f);
        // This runs at 0.6 s, after the animated show completed at 0.5 s, so clearing the flag
        // leaves the pending hide in place.
        if (switchedAfterShow is { } s) f.View.autoHide = s;
        float shownAt = instant ? 0f : 0.5f;
        // Brings the clock to 0.9 s after the show completed: 1.4 s in total for an animated show,
        // 0.9 s for an instant one.
        f.Host.StepSeconds(shownAt + 0.9f - 0.6f);
        Assert.True(f.View.IsVisible); // 1 s has not passed since the show completed
        // Now 2.1 s have passed since the show completed, more than the 1 s delay and the 0.5 s
        // hide together.
        f.Host.StepSeconds(1.2f);
        Assert.Equal(hides, f.View.IsHidden);
    }

    [Fact]
    public void A_later_show_or_hide_cancels_the_pending_auto_hide()
    {
        using var f = new Fixture();
        f.View.autoHide = true;
        f.View.autoHideDelay = 1f;
        f.View.Show(instant: true);
        Assert.True(f.View.autoHidePending);
        f.Host.StepSeconds(0.5f);
        // The message pattern: switch auto-hide off, hide instantly and show again.
        f.View.autoHide = false;
        f.View.Hide(instant: true);
        f.View.Show(instant: true);
        Assert.False(f.View.autoHidePending);
        // Half of the old 1 s delay was left, so 2 s is long enough for a surviving auto-hide to
        // take effect.
        f.Host.StepSeconds(2f);
        Assert.True(f.View.IsVisible);
    }

    [Fact]
    public void A_view_can_start_visible()
    {
        using var f = new Fixture(startVisible: true);
        // The state is read with no Show call and no frame stepped after loading.
        Assert.Equal(ViewState.Visible, f.View.state);
        Assert.True(EventSystem.IsPointerOverAnyElement(Centre));
    }

    [Fact]
    public void The_message_bus_delivers_to_a_snapshot_in_order_and_survives_a_throwing_handler()
    {
        using var host = new TestHost();
        var got = new List<string>();
        Action<UIMessage> late = m => got.Add("late");
        // Subscribing during delivery tests the snapshot: late misses the first message and gets
        // the second, after b because it joined last.
        Action<UIMessage> a = m => { got.Add("a " + m.name); UIMessageBus.Subscribe(late); };
        Action<UIMessage> bad = _ => throw new InvalidOperationException("boom");
        Action<UIMessage> b = m => got.Add("b " + m.name);
        UIMessageBus.Subscribe(a);
        UIMessageBus.Subscribe(bad);
        UIMessageBus.Subscribe(b);
        try
        {
            UIMessageBus.Publish(UIMessageType.Custom, "first");
            Assert.Equal(new[] { "a first", "b first" }, got);
            // The exception from bad is logged as an error and does not stop delivery to b.
            Assert.True(host.HasLog(LogType.Error, "boom"));
            Assert.True(UIMessageBus.Unsubscribe(a));
            Assert.False(UIMessageBus.Unsubscribe(a));
            got.Clear();
            UIMessageBus.Publish(UIMessageType.Custom, "second");
            Assert.Equal(new[] { "b second", "late" }, got);
        }
        finally
        {
            UIMessageBus.Unsubscribe(bad);
            UIMessageBus.Unsubscribe(b);
            UIMessageBus.Unsubscribe(late);
        }
    }
}
