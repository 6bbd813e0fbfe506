/*
 * Checks the floating popups, the message view with its status text, and the loading cover. Popups
 * share a fixed pool of labels that is used as a ring, so several tests look at what happens when
 * labels overlap in time or are taken again. Each test loads a UiWorld, shows something by a
 * signal or a direct call, and steps to chosen moments of the animation. The step lengths are
 * picked to fall on either side of an animation's end, so changing a duration means working them
 * out again.
 */
using Engine.Maths;
using Engine.UI;
using Tobrin;
using static Tobrin.GamePopupUI;

namespace Game.Tests.UI;

public class PopupTests
{
    static readonly Vector3 Ahead = new(0, 0, 10);

    [Fact]
    public void The_pool_is_a_ring_and_switched_off_popups_do_not_move_it()
    {
        using var w = new UiWorld();
        w.Load();
        var popups = w.Find<GamePopupUI>();
        int n = popups.popupTexts.Length;
        for (int i = 0; i < n; i++) popups.ShowPopup(Ahead, $"p{i}", Color.white, PopupAnimation.MoveUpAndFade);
        // LastIndex is the slot the next popup will take: after n popups it has wrapped to 0, and
        // one more fills label 0 and moves it to 1.
        Assert.Equal(0, popups.LastIndex);
        popups.ShowPopup(Ahead, "again", Color.white, PopupAnimation.MoveUpAndFade);
        Assert.Equal("again", popups.popupTexts[0].text);
        Assert.Equal(1f, popups.popupCgs[0].alpha);
        Assert.Equal(1, popups.LastIndex);

        // The switch is read when the signal arrives, so turning it off after loading works. A
        // refused popup must leave both the index and the next label untouched.
        w.Visual.showPopup = false;
        w.Fire(new GamePopupSignal { WorldPosition = Ahead, Message = "off", TextColor = Color.white });
        Assert.Equal(1, popups.LastIndex);
        Assert.NotEqual("off", popups.popupTexts[1].text);
    }

    /// <summary>
    /// The columns are the rise in canvas units and the final scale. ScalePop stays in place and
    /// shrinks to nothing, while the other two climb and return to full scale, so for them it is
    /// alpha alone that hides the label.
    /// </summary>
    [Theory]
    [InlineData(PopupAnimation.MoveUpAndFade, 300f, 1f)]
    [InlineData(PopupAnimation.ScalePop, 0f, 0f)]
    [InlineData(PopupAnimation.ScaleUpDownAndFade, 150f, 1f)]
    public void Each_animation_ends_invisible_where_it_should(PopupAnimation animation, float rise, float endScale)
    {
        using var w = new UiWorld();
        w.Load();
        var popups = w.Find<GamePopupUI>();
        var start = w.Camera.WorldToScreenPoint(Ahead);
        w.Fire(new GamePopupSignal { WorldPosition = Ahead, Message = "Headshot!", TextColor = Color.red, PopupAnimation = animation });
        var text = popups.popupTexts[0];
        Assert.Equal("Headshot!", text.text);
        Assert.Equal(Color.red, text.color);
        // At 0.6 s the label must still be seen, and at 1.7 s in total it must be gone.
        w.Host.StepSeconds(0.6f);
        Assert.True(popups.popupCgs[0].alpha > 0f);
        w.Host.StepSeconds(1.1f);
        Assert.Equal(0f, popups.popupCgs[0].alpha, 3);
        // The rise is in canvas units: it keeps its share of the screen at any window size.
        float scale = popups.GetComponentInParent<Canvas>()!.scaleFactor;
        // With a scale factor of 0.5, a rise of 300 units would end 150 pixels above the start.
        Assert.Equal(start.Y + rise * scale, text.transform.position.Y, 1);
        Assert.Equal(endScale, text.transform.localScale.X, 3);
    }

    [Theory]
    [InlineData(PopupAnimation.MoveUpAndFade)]
    [InlineData(PopupAnimation.ScaleUpDownAndFade)]
    public void A_popup_over_something_near_the_top_stays_under_the_hud(PopupAnimation animation)
    {
        using var w = new UiWorld();
        w.Load();
        var popups = w.Find<GamePopupUI>();
        float scale = popups.GetComponentInParent<Canvas>()!.scaleFactor;
        // The margin is in canvas units and the screen height in pixels, hence the scale.
        float hudBottom = Screen.height - popups.topMargin * scale;
        // A point a tenth of the screen under its top edge.
        var high = w.Camera.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height * 0.9f, 0)).GetPoint(10f);
        popups.ShowPopup(high, "Headshot!", Color.white, animation);
        var t = popups.popupTexts[0].transform;
        float startY = t.position.Y;
        // The limit is checked on every frame, since a label that overshoots and comes back would
        // pass a check made at the end.
        for (int i = 0; i < 100; i++)
        {
            w.Host.Step();
            Assert.True(t.position.Y <= hudBottom + 0.01f, $"{t.position.Y} above {hudBottom}");
        }
        // Holding the label still at the limit would pass the loop, so this asks for a start low
        // enough to leave room for a climb.
        if (animation == PopupAnimation.MoveUpAndFade) Assert.True(t.position.Y > startY, "it still rises");
    }

    [Fact]
    public void Quick_scale_pops_each_finish_on_their_own_label()
    {
        using var w = new UiWorld();
        w.Load();
        var popups = w.Find<GamePopupUI>();
        popups.ShowPopup(Ahead, "a", Color.white, PopupAnimation.ScalePop);
        w.Host.StepSeconds(0.2f);
        popups.ShowPopup(Ahead, "b", Color.white, PopupAnimation.ScalePop);
        // Label "a" is now 1.65 s old and finished, while "b", started 0.2 s later, is 1.45 s old
        // and still opaque. If the end of "a" acted on the newest label, "b" would vanish here
        // instead.
        w.Host.StepSeconds(1.45f);
        Assert.Equal(0f, popups.popupCgs[0].alpha);
        Assert.Equal(1f, popups.popupCgs[1].alpha);
        w.Host.StepSeconds(0.3f);
        Assert.Equal(0f, popups.popupCgs[1].alpha);
        Assert.Equal(0f, popups.popupTexts[1].transform.localScale.X, 3);
    }

    [Fact]
    public void A_reused_label_is_not_blanked_by_its_previous_fade()
    {
        using var w = new UiWorld();
        w.Load();
        var popups = w.Find<GamePopupUI>();
        int n = popups.popupTexts.Length;
        for (int i = 0; i < n; i++) popups.ShowPopup(Ahead, $"p{i}", Color.white, PopupAnimation.MoveUpAndFade);
        w.Host.StepSeconds(0.5f);
        // The pool is full, so this takes label 0 while its first animation is half a second in.
        popups.ShowPopup(Ahead, "fresh", Color.white, PopupAnimation.MoveUpAndFade);
        w.Host.StepSeconds(0.5f);
        // The first animation would now be 1 s old and the new one is 0.5 s old. Alpha is still 1
        // only if taking the label again stopped the earlier fade.
        Assert.Equal(1f, popups.popupCgs[0].alpha, 3);
    }

    [Fact]
    public void An_empty_pool_skips_the_popup_with_a_warning()
    {
        using var w = new UiWorld();
        w.Load(() => { });
        var popups = w.Find<GamePopupUI>();
        // With no labels there is no slot to take, so the pool has to be checked before the index
        // is used.
        popups.popupTexts = Array.Empty<Engine.UI.Text>();
        popups.ShowPopupDebug();
        Assert.True(w.Host.HasLog(LogType.Warning, "popup pool"));
    }
}

public class MessageTests
{
    /// <summary>
    /// The second message does not restart the clock: "B" arrives at 1 s and is already leaving at
    /// 2.05 s, when the time of "A" has run out. While "B" is up autoHide is off, and it has to be
    /// on again after the hide.
    /// </summary>
    [Fact]
    public void A_message_following_another_is_hidden_when_the_first_ones_time_runs_out()
    {
        using var w = new UiWorld();
        w.Load();
        var msg = w.Find<GameMessageUI>();
        w.Fire(new GameMessageSignal { Message = "A", TextColor = Color.white });
        w.Host.StepSeconds(1f);
        w.Fire(new GameMessageSignal { Message = "B", TextColor = Color.yellow });
        Assert.Equal("B", msg.message.text);
        Assert.Equal(Color.yellow, msg.message.color);
        Assert.True(msg.view.IsVisible);
        Assert.False(msg.view.autoHide);
        w.Host.StepSeconds(1.05f);
        // Either state will do, as the hide animation may still be running at this moment.
        Assert.True(msg.view.IsHiding || msg.view.IsHidden);
        Assert.True(msg.view.autoHide);
    }

    [Fact]
    public void With_messages_off_only_the_status_text_shows_and_restarts()
    {
        using var w = new UiWorld();
        w.Visual.showMessage = false;
        w.Load();
        var msg = w.Find<GameMessageUI>();
        var status = w.Find<CountdownUI>();
        w.Fire(new GameMessageSignal { Message = "GO", TextColor = Color.white });
        Assert.True(msg.view.IsHidden);
        Assert.Equal("GO", status.statusText.text);
        Assert.True(status.statusView.IsShowing);
        w.Host.StepSeconds(0.5f);
        // IsShowing is true only while the view is coming in. It has settled after half a second,
        // so a true value after the next signal proves that the animation began again.
        Assert.False(status.statusView.IsShowing);
        w.Fire(new GameMessageSignal { Message = "AGAIN", TextColor = Color.white });
        Assert.True(status.statusView.IsShowing);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_loading_cover_hides_at_level_start_only_while_it_is_coming_in(bool showLoading, bool hiddenAfter)
    {
        using var w = new UiWorld();
        w.Visual.showLoadingUI = showLoading;
        w.Load();
        var cover = w.Find<Tarnel.LoadUI>().view;
        Assert.Equal(showLoading, cover.IsVisible);
        // After Load the cover is fully in, or was never shown, but it is not coming in.
        // LevelStart therefore leaves a visible cover up.
        Assert.False(cover.IsShowing);
        w.Fire(new LevelStartSignal());
        Assert.Equal(hiddenAfter, cover.IsHidden);
    }
}
