/*
 * Drives pointer presses, moves and releases through a headless input world and checks which swipe
 * signals come out. One class covers DragSwipeInput, which measures the drag from an anchor and
 * freezes for half a second after each swipe; the other covers SwipeInput, which forwards what the
 * gesture listeners on its object report. In both, a World helper builds the world and starts
 * recording the signal, so it has to run before the first pointer action. The tests then compare
 * the recorded directions in firing order.
 */
using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Injection;
using Engine.UI.Views;
using Tobrin;
using Xunit;
using SwipeGestureSignal = Tobrin.SwipeInputInstaller.SwipeGestureSignal;

namespace Game.Tests.Input;

public sealed class DragSwipeTests
{
    sealed class DragSwipeBinding : Installer
    {
        /// <summary>
        /// No test resolves DragSwipeInput itself. This binding is what puts it in the world, and
        /// the tests reach it only through pointer input and signals.
        /// </summary>
        public override void InstallBindings() => Container.BindInterfacesAndSelfTo<DragSwipeInput>().AsSingle();
    }

    static InputWorld World(float dt = 1f / 60f)
    {
        var w = new InputWorld(() => new IInstaller[] { InputWorld.Asset<SwipeInputInstaller>(), new DragSwipeBinding() }, dt: dt);
        w.Record<SwipeGestureSignal>();
        return w;
    }

    static List<SwipeKind> Swipes(InputWorld w) => w.FiredOf<SwipeGestureSignal>().Select(s => s.SwipeDirection).ToList();

    /// <summary>
    /// The tolerance is a straight-line distance, not a per-axis one: (60, 80) has length 100 and
    /// so still counts as exactly the tolerance, while (101, 0) is just past it. The sign of each
    /// axis then picks the diagonal.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, SwipeKind.None)]  // exactly the tolerance is not enough
    [InlineData(60f, 80f, SwipeKind.None)]
    [InlineData(101f, 0f, SwipeKind.UpRight)]
    [InlineData(150f, -150f, SwipeKind.DownRight)]
    [InlineData(-150f, -150f, SwipeKind.DownLeft)]
    [InlineData(-150f, 150f, SwipeKind.UpLeft)]
    [InlineData(150f, 150f, SwipeKind.UpRight)]
    // Along an axis no diagonal test holds, so all four read as up-right.
    [InlineData(-200f, 0f, SwipeKind.UpRight)]
    [InlineData(0f, 200f, SwipeKind.UpRight)]
    [InlineData(0f, -200f, SwipeKind.UpRight)]
    public void ADragPastTheToleranceSwipesDiagonally(float dx, float dy, SwipeKind expected)
    {
        using var w = World();
        var start = new Vector2(500, 800);
        w.Press(start);
        w.MoveTo(start + new Vector2(dx, dy));
        w.Release();
        Assert.Equal(expected == SwipeKind.None ? new List<SwipeKind>() : new List<SwipeKind> { expected }, Swipes(w));
        // One haptic is expected in the None rows too, so it belongs to the press and not to the
        // swipe.
        Assert.Equal(new[] { HapticTypes.Success }, w.Haptics.Played);
    }

    /// <summary>
    /// Shows that the anchor is taken anew when the freeze ends, not when the swipe fires. With the
    /// anchor at 310, x = 410 is exactly 100 away and does nothing; 411 is 101 away and fires the
    /// second swipe.
    /// </summary>
    [Fact]
    public void AfterTheFreezeTheAnchorIsWhereThePointerIsThen()
    {
        using var w = World(dt: 0.125f); // the half-second freeze is four frames
        w.Press(new Vector2(0, 0));
        w.MoveTo(new Vector2(150, 0));   // swipe; frozen, frame 0
        w.MoveTo(new Vector2(300, 0));   // frozen, frame 1: 150 from the last anchor, ignored
        w.Hold();
        w.Hold();
        w.MoveTo(new Vector2(310, 0));   // frame 4: the freeze ends, anchored at 310
        Assert.Single(Swipes(w));
        w.MoveTo(new Vector2(410, 0));   // 260 from where the swipe fired, 100 from the new anchor
        Assert.Single(Swipes(w));
        w.MoveTo(new Vector2(411, 0));
        Assert.Equal(2, Swipes(w).Count);
    }

    /// <summary>
    /// The freeze outlasts a release. The swipe is frame 0, the release 1, the second press 2, the
    /// move to 560 is 3 and the hold is 4, where the anchor is set. From 560, x = 650 is 90 away
    /// and 661 is 101.
    /// </summary>
    [Fact]
    public void APressDuringTheFreezeIsIgnoredAndTheReleaseKeepsTheAnchor()
    {
        using var w = World(dt: 0.125f);
        w.Press(new Vector2(0, 0));
        w.MoveTo(new Vector2(150, 0));   // swipe
        w.Release();
        w.Press(new Vector2(500, 0));    // frozen: no haptic, no anchor
        w.MoveTo(new Vector2(560, 0));   // frozen
        w.Hold();                        // the freeze ends here, anchored at 560
        w.MoveTo(new Vector2(650, 0));   // 150 from the press, 90 from the anchor
        Assert.Single(Swipes(w));
        Assert.Equal(new[] { HapticTypes.Success }, w.Haptics.Played);
        w.MoveTo(new Vector2(661, 0));
        Assert.Equal(2, Swipes(w).Count);
    }

    [Theory]
    [InlineData("F")]
    [InlineData("C")]
    public void AnEndedLevelSilencesTheDragUntilTheNextStart(string end)
    {
        using var w = World();
        w.FireLevelSignals(end);
        w.Press(new Vector2(0, 0));
        w.MoveTo(new Vector2(300, 0));
        w.Release();
        Assert.Empty(Swipes(w));
        // The same 300-unit drag that was ignored above now has to swipe, so only the start signal
        // can have lifted the silence.
        w.Fire<LevelStartSignal>();
        w.Press(new Vector2(0, 0));
        w.MoveTo(new Vector2(300, 0));
        Assert.Single(Swipes(w));
    }
}

public sealed class SwipeInputTests
{
    static (InputWorld, SwipeInput, GestureListener[]) World(int listeners)
    {
        SwipeInput input = null!;
        var found = new GestureListener[listeners];
        // The callback has to run inside the InputWorld constructor, because the tuple returned
        // below hands out the input and the listeners it fills in. Listeners are added before
        // SwipeInput, so they are already on the object when it arrives.
        var w = new InputWorld(() => new IInstaller[] { InputWorld.Asset<SwipeInputInstaller>() }, _ =>
        {
            var go = new GameObject("Swipes");
            for (int i = 0; i < listeners; i++) found[i] = go.AddComponent<GestureListener>();
            input = go.AddComponent<SwipeInput>();
        });
        w.Record<SwipeGestureSignal>();
        return (w, input, found);
    }

    static void Swipe(InputWorld w, Vector2 by)
    {
        var from = new Vector2(500, 800);
        w.Press(from);
        w.MoveTo(from + by);
        w.Release();
    }

    [Fact]
    public void EveryListenersSwipeIsForwardedWhileEnabledAndTapsAreNot()
    {
        var (w, input, listeners) = World(2);
        using var _ = w;
        // The two listeners now read one drag differently: (150, 150) gives UpRight from the first
        // and Up from this one. That makes it visible that both are forwarded, in listener order.
        listeners[1].eightDirections = false;
        Swipe(w, new Vector2(150, 150));
        w.Press(new Vector2(300, 300));
        w.Release();
        input.enabled = false;
        Swipe(w, new Vector2(-200, 0));
        input.enabled = true;
        // Exactly two Down signals are expected, one per listener. A component that hooked its
        // listeners a second time on being enabled again would give more.
        Swipe(w, new Vector2(0, -200));
        Assert.Equal(new[] { SwipeKind.UpRight, SwipeKind.Up, SwipeKind.Down, SwipeKind.Down },
            w.FiredOf<SwipeGestureSignal>().Select(s => s.SwipeDirection));
    }

    [Fact]
    public void WithoutListenersItDoesNothing()
    {
        var (w, input, _) = World(0);
        using var __ = w;
        // Switching off and on runs both the disabling and the enabling path with zero listeners;
        // neither may log a warning or an error.
        input.enabled = false;
        input.enabled = true;
        Swipe(w, new Vector2(200, 0));
        Assert.Empty(w.FiredOf<SwipeGestureSignal>());
        Assert.DoesNotContain(w.Host.Logs, l => l.Type is LogType.Warning or LogType.Error);
    }
}
