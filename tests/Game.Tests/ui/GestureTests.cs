/*
 * Checks the gesture cursor, the swipe hint and the draggable element inside a loaded UiWorld.
 * Tests set the switches, load the interface scene, fire signals or call the pointer handlers
 * directly, and step time where an animation has to run. Positions on screen are in pixels while
 * the movements are given in canvas units, so the canvas scale factor links the two.
 */
using Engine.UI;
using Engine.UI.Views;
using Tobrin;
using GestureType = Tobrin.GameGestureUI.GestureType;

namespace Game.Tests.UI;

public class GestureTests
{
    [Fact]
    public void With_gestures_off_the_cursor_stays_inactive_and_unchanged()
    {
        using var w = new UiWorld();
        // Set before Load, so the interface starts up with gestures off and the signal below must
        // change neither the image nor its sprite.
        w.Visual.showGestures = false;
        w.Load();
        var g = w.Find<GameGestureUI>();
        w.Fire(new GameGestureSignal { GestureType = GestureType.Tap, ScreenPosition = new Vector3(100, 100, 0) });
        Assert.False(g.cursorImage.gameObject.activeSelf);
        Assert.Null(g.cursorImage.sprite);
    }

    [Fact]
    public void The_ring_of_the_last_tap_is_drawn_under_the_end_screens()
    {
        using var w = new UiWorld();
        w.Load();
        // Siblings are drawn in index order, so a lower index puts the cursor beneath the win and
        // lose screens.
        int gesture = w.Find<GameGestureUI>().transform.GetSiblingIndex();
        Assert.True(gesture < w.Find<WinUI>().transform.GetSiblingIndex());
        Assert.True(gesture < w.Find<LoseUI>().transform.GetSiblingIndex());
    }

    [Fact]
    public void The_cursor_follows_the_gesture_signals()
    {
        using var w = new UiWorld();
        w.Load();
        var g = w.Find<GameGestureUI>();
        var img = g.cursorImage;
        Assert.False(img.enabled);

        w.Fire(new GameGestureSignal { GestureType = GestureType.Tap, ScreenPosition = new Vector3(120, 300, 0) });
        Assert.True(img.enabled);
        Assert.Same(g.tapSprite, img.sprite);
        Assert.Equal(new Vector2(120, 300), new Vector2(img.transform.position.X, img.transform.position.Y));

        // A value outside the enum leaves the last sprite in place and does not throw or clear the
        // image.
        g.UpdateGesture((GestureType)42, new Vector3(10, 10, 0));
        Assert.Same(g.tapSprite, img.sprite);

        w.Fire(new GameGestureSignal { GestureType = GestureType.None });
        Assert.False(img.enabled);
        Assert.Null(img.sprite);

        // The swipe starts at y = 100 and climbs 200 canvas units, so with a scale factor of 0.5
        // it would end at 200 pixels.
        w.Fire(new GameGestureSignal { GestureType = GestureType.SwipeUp, ScreenPosition = new Vector3(200, 100, 0) });
        Assert.Same(g.swipeSprite, img.sprite);
        w.Host.StepSeconds(0.6f);
        // The rise is 200 canvas units.
        Assert.Equal(100f + 200f * img.GetComponentInParent<Canvas>()!.scaleFactor, img.transform.position.Y, 1);
        // When the swipe has run out the sprite is cleared but the image stays enabled, so enabled
        // alone does not tell that a gesture is on show.
        Assert.True(img.enabled);
        Assert.Null(img.sprite);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_swipe_hint_goes_away_at_once_when_the_level_ends(bool complete)
    {
        using var w = new UiWorld();
        SwipeGestureView hint = null!;
        w.Load(() =>
        {
            var go = new GameObject("Hint");
            var view = go.AddComponent<UIView>();
            view.startVisible = true;
            hint = go.AddComponent<SwipeGestureView>();
            hint.gestureView = view;
        });
        // With instant restart on, a fail asks for a reload at once; switching it off leaves the
        // hint's own reaction to be tested.
        w.General.levelSettings.instantRestart = false;
        if (complete) w.Fire(new LevelCompleteSignal()); else w.Fire(new LevelFailSignal());
        // No frame is stepped after the signal, so the hint has to be fully hidden at once and not
        // be fading out.
        Assert.True(hint.gestureView.IsHidden);
    }

    [Fact]
    public void A_drag_moves_the_element_by_the_pointer_over_the_canvas_scale()
    {
        using var w = new UiWorld();
        DraggableUI drag = null!;
        Canvas canvas = null!;
        w.Load(() =>
        {
            var root = new GameObject("Drag Canvas");
            canvas = root.AddComponent<Canvas>();
            canvas.scaleFactor = 2f;
            var item = new GameObject("Item", root.transform);
            RectTransform.Of(item).SetAnchor(new Vector2(0.5f), Vector2.Zero, new Vector2(100));
            item.AddComponent<Image>().solidWhenNoSprite = true;
            drag = item.AddComponent<DraggableUI>();
        });
        Assert.Same(canvas, drag.mainCanvas);
        // The test adds no CanvasGroup to the item, so the draggable has to bring its own.
        var group = drag.GetComponent<CanvasGroup>()!;
        int started = 0, ended = 0;
        drag.onDragStart = () => started++;
        drag.onDragEnd = () => ended++;

        var data = new PointerEventData();
        drag.OnPointerDown(data);
        drag.OnBeginDrag(data);
        // The dragged element stops catching raycasts, so that what lies under the pointer can be
        // hit; the end of the drag has to turn this on again.
        Assert.False(group.blocksRaycasts);
        data.delta = new Vector2(100, -40);
        drag.OnDrag(data);
        // The pointer moved (100, -40) pixels, and divided by the scale factor of 2 that is (50,
        // -20) canvas units. Without the division the element would run ahead of the pointer.
        Assert.Equal(new Vector2(50, -20), RectTransform.Of(drag.gameObject).anchoredPosition);
        w.Host.StepSeconds(0.2f);
        // Alpha is animated, not set: it needs the 0.2 s step to reach 0.6, and another after the
        // drag to return to 1.
        Assert.Equal(0.6f, group.alpha, 3);
        drag.OnEndDrag(data);
        w.Host.StepSeconds(0.2f);
        Assert.Equal(1f, group.alpha, 3);
        Assert.True(group.blocksRaycasts);
        Assert.Equal((1, 1), (started, ended));
    }
}
