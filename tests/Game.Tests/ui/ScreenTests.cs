/*
 * Checks the pre-game, win and lose screens, the star rating and the final score panel. Tests
 * prepare the settings and stored values, load a UiWorld, fire a level signal, and step through
 * the delays and animations that follow. The recorders made with Record show which signals the
 * screens raise in turn, such as a request for the next or the same level. On the win screen the
 * steps form a chain: delay, scale-in, score panel, count-up and then the button, so a change to
 * one duration shifts the checks after it.
 */
using Engine.UI;
using Kavari;
using Kavari.Autoplay;
using Tobrin;

namespace Game.Tests.UI;

public class ScreenTests
{
    /// <summary>
    /// Three stars need every enemy killed, so 99 of 100 still gives two. Two begin somewhere above
    /// 80 and no later than 90 percent, and one is the least. A level without enemies rates one
    /// star, so the zero total has to be handled before any division.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(8, 10, 1)]
    [InlineData(9, 10, 2)]
    [InlineData(99, 100, 2)]
    [InlineData(100, 100, 3)]
    [InlineData(3, 3, 3)]
    public void Stars_rate_the_share_of_enemies_killed(int killed, int total, int stars) =>
        Assert.Equal(stars, WinUI.StarsFor(killed, total));

    [Fact]
    public void The_pre_game_screen_shows_the_level_and_starts_it_once()
    {
        using var w = new UiWorld();
        // Stored before Load, because the label is expected to be right without any further
        // signal.
        w.Storage.CurrentLevel = 4;
        w.Load();
        var pre = w.Find<PreGameUI>();
        var tutorial = w.Find<TutorialUI>();
        Assert.Equal("LEVEL 4", pre.levelText.text);
        var starts = w.Record<LevelStartSignal>();
        w.Click(pre.startButton);
        w.Host.Step(2);
        // The button is pressed again after the level has started; the list must still hold the
        // single start from the first press.
        w.Click(pre.startButton);
        w.Host.Step(2);
        Assert.Single(starts);
        Assert.False(pre.view.IsVisible);
        Assert.False(tutorial.view.IsVisible);
    }

    [Fact]
    public void The_start_button_after_a_pointer_start_does_nothing()
    {
        using var w = new UiWorld();
        w.Load();
        var pre = w.Find<PreGameUI>();
        w.Fire(new LevelStartSignal());
        // Recording begins after the first start, so the list holds only what the button itself
        // raises.
        var starts = w.Record<LevelStartSignal>();
        w.Click(pre.startButton);
        w.Host.Step(2);
        Assert.Empty(starts);
    }

    [Fact]
    public void With_instant_restart_a_fail_reloads_at_once_and_the_lose_screen_never_shows()
    {
        using var w = new UiWorld();
        w.Load();
        var lose = w.Find<LoseUI>();
        int sameDuringFail = -1;
        var same = w.Record<LevelLoadSameSignal>();
        // This probe subscribes after Load and so runs after the screen's own handler. A count of
        // 1 shows that the reload was requested while the fail was still being handled; the
        // initial -1 would remain if the probe had not run.
        w.Bus.Subscribe<LevelFailSignal>(() => sameDuringFail = same.Count);
        w.Fire(new LevelFailSignal());
        Assert.Single(same);
        Assert.Equal(1, sameDuringFail);
        // Long enough for a delayed lose screen to turn up, had one still been scheduled.
        w.Host.StepSeconds(3f);
        Assert.True(lose.view.IsHidden);
    }

    [Fact]
    public void The_lose_screen_waits_then_shows_its_retry_once_the_panel_is_in()
    {
        using var w = new UiWorld();
        w.General.levelSettings.instantRestart = false;
        w.Visual.showLoseUIAfter = 1f;
        w.Storage.CurrentLevel = 4;
        w.Load();
        var lose = w.Find<LoseUI>();
        var same = w.Record<LevelLoadSameSignal>();
        w.Fire(new LevelFailSignal());
        // The delay is 1 s: hidden at 0.9 s, visible at 1.1 s without its button, and with the
        // button at 1.4 s, when the panel has come in.
        w.Host.StepSeconds(0.9f);
        Assert.True(lose.view.IsHidden);
        w.Host.StepSeconds(0.2f);
        Assert.True(lose.view.IsVisible);
        Assert.Equal("LEVEL 4 FAIL", lose.levelCompleteText.text);
        Assert.False(lose.loadNextButton.gameObject.activeSelf);
        w.Host.StepSeconds(0.3f);
        Assert.True(lose.loadNextButton.gameObject.activeSelf);
        w.Host.StepSeconds(0.5f);
        w.Click(lose.loadNextButton);
        w.Host.Step(2);
        Assert.Single(same);
        Assert.True(lose.view.IsHidden);
    }

    [Fact]
    public void The_win_screen_waits_rates_prepares_the_panel_and_shows_next_when_the_score_is_counted()
    {
        using var w = new UiWorld();
        w.Visual.showWinUIAfter = 0.5f;
        w.Storage.CurrentLevel = 4;
        // CurrentEntity is clamped to the total, so the total of 10 has to be in place before the
        // 9 is written.
        w.Storage.TotalEntities = 10;
        w.Load(withItemPanel: true);
        var win = w.Find<WinUI>();
        var final = w.Find<FinalScoreUI>();
        var stars = w.Find<StarManager>().GetComponentsInChildren<Star>(true);
        w.Fire(new LevelStartSignal());
        w.Storage.CurrentEntity = 9;
        w.Storage.CurrentScore = 95;
        var next = w.Record<LevelLoadNextSignal>();

        w.Fire(new LevelCompleteSignal());
        w.Host.StepSeconds(0.45f);
        Assert.True(win.view.IsHidden);
        w.Host.StepSeconds(0.1f);
        Assert.True(win.view.IsVisible);
        Assert.Equal("LEVEL 4 COMPLETE", win.levelText.text);
        // The panel is reset before the screen appears, so it counts up from zero and does not
        // flash the final numbers.
        Assert.Equal("x0", final.entityText.text);
        Assert.Equal("0", final.scoreText.text);
        Assert.False(win.winButton.gameObject.activeSelf);

        // Panel scale-in 0.5 s, score panel 1 s, score count-up 0.25 s.
        w.Host.StepSeconds(1.6f);
        // The screen opened at 0.5 s and its chain lasts 0.5 + 1 + 0.25 = 1.75 s, so the button is
        // due at 2.25 s. It is now 2.15 s, and the next check is at 2.45 s.
        Assert.False(win.winButton.gameObject.activeSelf);
        w.Host.StepSeconds(0.3f);
        Assert.True(win.winButton.gameObject.activeSelf);
        Assert.Equal("95", final.scoreText.text);
        w.Host.StepSeconds(0.5f);
        Assert.Equal("x9", final.entityText.text);
        // Nine of ten kills is a share of 90 percent, which gives two full stars and leaves the
        // third empty.
        Assert.Equal(new[] { 1f, 1f, 0f }, stars.Select(s => s.starFill.fillAmount));

        w.Click(win.winButton);
        w.Host.Step(2);
        Assert.Single(next);
        Assert.True(win.view.IsHidden);
    }

    [Fact]
    public void A_win_screen_without_panels_shows_next_right_after_the_scale_in()
    {
        using var w = new UiWorld();
        // Removed at once, while the scene is being built, so the screen has no score panel to
        // wait for and its button follows the scale-in of half a second.
        w.Load(() => EngineObject.DestroyImmediate(EngineObject.FindObjectOfType<FinalScoreUI>(true)!));
        var win = w.Find<WinUI>();
        w.Fire(new LevelCompleteSignal());
        w.Host.StepSeconds(0.45f);
        Assert.False(win.winButton.gameObject.activeSelf);
        w.Host.StepSeconds(0.15f);
        Assert.True(win.winButton.gameObject.activeSelf);
    }

    [Fact]
    public void A_pending_screen_is_dropped_when_the_interface_scene_ends()
    {
        using var w = new UiWorld();
        w.Visual.showWinUIAfter = 0.5f;
        w.Load();
        var next = w.Record<LevelLoadNextSignal>();
        w.Fire(new LevelCompleteSignal());
        // The scene goes away while the win screen is still waiting for its 0.5 s, and the step
        // below runs past that moment. A delayed call that reached the destroyed view would show
        // up as an error in the log.
        w.Host.LoadScene("elsewhere", _ => new GameObject("empty"));
        w.Host.StepSeconds(1f);
        Assert.DoesNotContain(w.Host.Logs, l => l.Type == LogType.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_autoplay_bot_presses_the_end_screens_button(bool win)
    {
        using var w = new UiWorld();
        w.General.levelSettings.instantRestart = false;
        w.Visual.showLoseUIAfter = 0f;
        // The bot wraps the current input source and takes its place before the interface loads,
        // so the press travels the same way as a player's input.
        var bot = new AutoplayBot(w.Host.Runtime.InputSource);
        w.Host.Runtime.InputSource = bot;
        w.Load();
        var next = w.Record<LevelLoadNextSignal>();
        var same = w.Record<LevelLoadSameSignal>();
        if (win) w.Fire(new LevelCompleteSignal()); else w.Fire(new LevelFailSignal());
        Assert.True(w.Host.StepUntil(() => next.Count + same.Count > 0, 600));
        // Exactly one signal of the right kind: a win asks for the next level and a fail for the
        // same one, never both.
        Assert.Equal(win ? 1 : 0, next.Count);
        Assert.Equal(win ? 0 : 1, same.Count);
    }
}

public class StarAndScorePanelTests
{
    [Fact]
    public void Stars_fill_one_after_another()
    {
        using var w = new UiWorld();
        w.Load();
        var manager = w.Find<StarManager>();
        var stars = manager.GetComponentsInChildren<Star>(true);
        Assert.Equal(3, manager.Stars.Count);
        // Each star takes 0.5 s and waits for the one before. At 0.45 s the first is nearly full
        // and the second empty, at 0.95 s the second is under way, and at 1.55 s all three are
        // full.
        manager.ShowStars(3, 0.5f);
        w.Host.StepSeconds(0.45f);
        Assert.InRange(stars[0].starFill.fillAmount, 0.5f, 1f);
        Assert.Equal(0f, stars[1].starFill.fillAmount);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(1f, stars[0].starFill.fillAmount);
        Assert.True(stars[1].starFill.fillAmount > 0.5f);
        Assert.Equal(0f, stars[2].starFill.fillAmount);
        w.Host.StepSeconds(0.6f);
        Assert.All(stars, s => Assert.Equal(1f, s.starFill.fillAmount));
    }

    [Fact]
    public void An_inactive_star_manager_fills_nothing_and_too_few_stars_are_reported()
    {
        using var w = new UiWorld();
        w.Load();
        var manager = w.Find<StarManager>();
        var stars = manager.GetComponentsInChildren<Star>(true);
        manager.gameObject.SetActive(false);
        // A request made while the manager is inactive is dropped, not kept: switching it on again
        // and waiting fills nothing.
        manager.ShowStars(3, 0.5f);
        manager.gameObject.SetActive(true);
        w.Host.StepSeconds(1.5f);
        Assert.All(stars, s => Assert.Equal(0f, s.starFill.fillAmount));

        // Asking for five with three present logs a warning and fills those three, without running
        // past the end of the list.
        manager.ShowStars(5, 0.1f);
        w.Host.StepSeconds(0.5f);
        Assert.True(w.Host.HasLog(LogType.Warning, "only 3"));
        Assert.All(stars, s => Assert.Equal(1f, s.starFill.fillAmount));
    }

    [Fact]
    public void A_quick_fill_still_punches_for_half_a_second()
    {
        using var w = new UiWorld();
        w.Load();
        var star = w.Find<StarManager>().GetComponentsInChildren<Star>(true)[0];
        bool full = false;
        star.FillStar(0.01f, () => full = true);
        w.Host.Step(2);
        // The callback belongs to the fill, not to the punch: it has fired after two frames while
        // the scale is still moving.
        Assert.True(full);
        int moving = 0;
        Vector3 last = star.starFill.transform.localScale;
        // Counts the frames in which the scale changed. If the punch took its length from the 0.01
        // s fill, hardly any of the 24 would move.
        for (int i = 0; i < 24; i++)
        {
            w.Host.Step();
            if (star.starFill.transform.localScale != last) moving++;
            last = star.starFill.transform.localScale;
        }
        Assert.True(moving > 15, $"{moving} frames of punch");
        w.Host.StepSeconds(0.2f);
        Assert.Equal(Vector3.One, star.starFill.transform.localScale);
    }

    /// <summary>
    /// The number of coins is the score divided by ten, rounded down and capped at 20: 95 gives 9,
    /// and both 200 and 1000 give 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(95, 9)]
    [InlineData(200, 20)]
    [InlineData(1000, 20)]
    public void The_score_panel_sprays_a_coin_per_ten_points_up_to_twenty(int score, int coins)
    {
        using var w = new UiWorld();
        w.Load();
        var final = w.Find<FinalScoreUI>();
        var updates = w.Record<CurrencyUpdateSignal>();
        int completions = 0;
        final.Prepare(3, score);
        Assert.Equal(Vector3.Zero, final.transform.localScale);
        final.Show(() => completions++);
        // The panel takes 1 s and the count-up 0.25 s, so completion is due at 1.25 s: not yet at
        // 1.1 s, and exactly once by 1.4 s.
        w.Host.StepSeconds(1.1f);
        Assert.Equal(0, completions);
        w.Host.StepSeconds(0.3f);
        Assert.Equal(1, completions);
        Assert.Equal(score.ToString(), final.scoreText.text);
        Assert.Equal(coins, final.transform.childCount - CountBefore(final));
        w.Host.StepSeconds(2f);
        // Every coin raises one currency update and one success haptic, and is gone from the panel
        // afterwards. The caller was told of completion earlier, while the coins were still in
        // flight.
        Assert.Equal(coins, updates.Count);
        Assert.Equal(coins, w.Haptics.Played.Count(h => h == Engine.Devices.HapticTypes.Success));
        Assert.Equal(CountBefore(final), final.transform.childCount);
        Assert.Equal("x3", final.entityText.text);
    }

    [Fact]
    public void Coins_need_a_positive_scale()
    {
        using var w = new UiWorld();
        w.Load();
        var final = w.Find<FinalScoreUI>();
        int before = final.transform.childCount;
        // A scale of zero or below spawns nothing, whatever the score.
        final.CollectCoins(500, 0);
        final.CollectCoins(500, -10);
        Assert.Equal(before, final.transform.childCount);
    }

    // The panel's own labels and decorations, without coins.
    static int CountBefore(FinalScoreUI final)
    {
        // Coins are told from the panel's own children by the start of their name alone, so
        // renaming the spawned objects would upset the coin counts in the tests.
        int n = 0;
        for (int i = 0; i < final.transform.childCount; i++)
            if (!final.transform.GetChild(i).gameObject.name.StartsWith("Spray Coin", StringComparison.Ordinal)) n++;
        return n;
    }
}
