/*
 * Checks the in-game HUD and the currency counter by writing to StorageManager or firing signals,
 * then stepping the host and reading labels, scales and view states. Storage writes alone are
 * enough to move the HUD, as its labels change without the test firing a signal for them. Currency
 * takes a longer path: a popup signal launches a coin, and the stored amount grows when that coin
 * lands, or at once when popups are off. Several assertions sit just before and just after an
 * animation's end, so the step lengths matter.
 */
using Engine.UI.Views;
using Tobrin;

namespace Game.Tests.UI;

public class HudTests
{
    [Fact]
    public void Level_start_shows_the_levels_and_the_kill_counter_and_kills_punch_the_icon_only_when_rising()
    {
        using var w = new UiWorld();
        w.Storage.CurrentLevel = 4;
        w.Storage.TotalEntities = 7;
        w.Load();
        var hud = w.Find<GameUI>();
        Assert.True(hud.gameView.IsHidden);

        w.Fire(new LevelStartSignal());
        Assert.Equal("4", hud.currentLevel.text);
        Assert.Equal("5", hud.nextLevel.text);
        Assert.Equal("0/7", hud.entityText.text);
        Assert.True(hud.gameView.IsShowing);

        // The label changes within the storage write itself, before any frame is stepped; the icon
        // punch needs frames, so it is sampled at 0.1 s and again at 0.6 s, when it is back at 1.
        w.Storage.CurrentEntity = 3;
        Assert.Equal("3/7", hud.entityText.text);
        w.Host.StepSeconds(0.1f);
        Assert.True(hud.entityImg.transform.localScale.X > 1.05f);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(1f, hud.entityImg.transform.localScale.X, 3);

        // A falling count, 3 to 2, must update the text yet leave the icon at rest at the moment a
        // punch would be visible.
        w.Storage.CurrentEntity = 2;
        w.Host.StepSeconds(0.1f);
        Assert.Equal("2/7", hud.entityText.text);
        Assert.Equal(1f, hud.entityImg.transform.localScale.X, 3);

        // Reaching the total, 7 of 7, swaps the counter text for the tick.
        w.Storage.CurrentEntity = 7;
        Assert.False(hud.entityText.gameObject.activeSelf);
        Assert.True(hud.entityTickImg.gameObject.activeSelf);
    }

    [Fact]
    public void Kills_in_quick_succession_leave_the_icon_at_its_rest_scale()
    {
        using var w = new UiWorld();
        w.Storage.TotalEntities = 9;
        w.Load();
        var hud = w.Find<GameUI>();
        w.Fire(new LevelStartSignal());
        // Kills arrive every 0.1 s, while the previous punch is still running. If a new punch took
        // the enlarged scale as its base, the icon would drift and not settle at 1.
        for (int i = 1; i <= 4; i++)
        {
            w.Storage.CurrentEntity = i;
            w.Host.StepSeconds(0.1f);
        }
        w.Host.StepSeconds(1f);
        Assert.Equal(1f, hud.entityImg.transform.localScale.X, 3);
    }

    [Fact]
    public void A_level_without_enemies_shows_the_tick_from_the_start()
    {
        // TotalEntities is not set here, and the tick still waits for LevelStartSignal: it is
        // inactive after loading.
        using var w = new UiWorld();
        w.Load();
        var hud = w.Find<GameUI>();
        Assert.False(hud.entityTickImg.gameObject.activeSelf);
        w.Fire(new LevelStartSignal());
        Assert.True(hud.entityTickImg.gameObject.activeSelf);
        Assert.False(hud.entityText.gameObject.activeSelf);
    }

    [Fact]
    public void Score_and_progress_follow_their_signals()
    {
        using var w = new UiWorld();
        w.Load();
        var hud = w.Find<GameUI>();
        w.Fire(new LevelStartSignal());
        w.Storage.CurrentScore = 120;
        w.Host.Step();
        // One frame into the count-up the label must be strictly between 0 and 120, which shows
        // that the score is animated rather than set.
        int mid = int.Parse(hud.scoreText.text);
        Assert.InRange(mid, 1, 119);
        // The target changes while the count to 120 is still running; the label must end on 150,
        // not on the earlier target.
        w.Storage.CurrentScore = 150;
        w.Host.StepSeconds(0.4f);
        Assert.Equal("150", hud.scoreText.text);

        w.Fire(new ProgressUpdateSignal { Progress = 0.5f });
        Assert.Equal(0.5f, hud.progressor.targetValue);
        w.Fire(new LevelCompleteSignal());
        // No frame is stepped after the signal, so a view that is still hiding is accepted as well
        // as a hidden one.
        Assert.True(hud.gameView.IsHiding || hud.gameView.IsHidden);
    }

    [Fact]
    public void A_failed_level_keeps_the_hud()
    {
        using var w = new UiWorld();
        // With instant restart on, a fail fires the reload signal at once, so it is turned off to
        // watch the HUD after a fail.
        w.General.levelSettings.instantRestart = false;
        w.Load();
        var hud = w.Find<GameUI>();
        w.Fire(new LevelStartSignal());
        w.Host.StepSeconds(1f);
        w.Fire(new LevelFailSignal());
        w.Host.StepSeconds(1f);
        Assert.True(hud.gameView.IsVisible);
    }
}

public class CurrencyTests
{
    [Fact]
    public void Without_coin_popups_a_currency_signal_credits_at_once()
    {
        using var w = new UiWorld();
        w.Visual.showCurrencyPopup = false;
        w.Storage.Currency = 100;
        w.Load();
        var counter = w.Find<CurrencyUI>();
        var updates = w.Record<CurrencyUpdateSignal>();
        w.Fire(new CurrencyAddPopupSignal { WorldPosition = new Vector3(0, 0, 5), CurrencyValue = 25 });
        // The amount is credited inside Fire, 100 + 25 = 125, with one update signal and no coin
        // launched; just the label needs time to catch up.
        Assert.Equal(125, w.Storage.Currency);
        Assert.Single(updates);
        Assert.Equal(0, counter.CoinsInFlight);
        w.Host.StepSeconds(0.2f);
        Assert.Equal("125", counter.currencyText.text);
    }

    [Fact]
    public void Each_coin_credits_its_own_value_when_it_reaches_the_icon()
    {
        using var w = new UiWorld();
        w.Storage.Currency = 990;
        w.Load();
        var counter = w.Find<CurrencyUI>();
        var updates = w.Record<CurrencyUpdateSignal>();
        Assert.Equal("990", counter.currencyText.text);

        // The coins start 0.3 s apart so that their landings can be told apart. At 1.1 s the first
        // has landed and the second, 0.8 s old, is still flying; at 1.6 s both are in. The balance
        // goes 990, 1000, 1005, which shows that each coin carries its own value.
        w.Fire(new CurrencyAddPopupSignal { WorldPosition = new Vector3(0, 0, 5), CurrencyValue = 10 });
        w.Host.StepSeconds(0.3f);
        w.Fire(new CurrencyAddPopupSignal { WorldPosition = new Vector3(1, 0, 5), CurrencyValue = 5 });
        Assert.Equal(2, counter.CoinsInFlight);
        Assert.Equal(990, w.Storage.Currency);

        w.Host.StepSeconds(0.8f);
        Assert.Equal(1000, w.Storage.Currency);
        Assert.Single(updates);
        Assert.Equal(1, counter.CoinsInFlight);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(1005, w.Storage.Currency);
        Assert.Equal(2, updates.Count);
        Assert.Equal(0, counter.CoinsInFlight);
        // 1005 is abbreviated to one decimal, hence 1.0K.
        Assert.Equal("1.0K", counter.currencyText.text);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(1f, counter.finalCurrencyTransform.localScale.X, 3);
    }

    [Fact]
    public void Coins_still_flying_when_the_interface_scene_ends_are_credited_without_a_signal()
    {
        using var w = new UiWorld();
        w.Storage.Currency = 50;
        w.Load();
        w.Fire(new CurrencyAddPopupSignal { WorldPosition = new Vector3(0, 0, 5), CurrencyValue = 7 });
        w.Fire(new CurrencyAddPopupSignal { WorldPosition = new Vector3(0, 0, 5), CurrencyValue = 3 });
        w.Host.StepSeconds(0.2f);
        // Recording starts after both coins are launched and before the scene changes, so the list
        // would catch a signal fired during teardown. The balance must still reach 50 + 7 + 3 =
        // 60, or the player would lose the coins in flight.
        var updates = w.Record<CurrencyUpdateSignal>();
        w.Host.LoadScene("elsewhere", _ => new GameObject("empty"));
        w.Host.Step(2);
        Assert.Equal(60, w.Storage.Currency);
        Assert.Empty(updates);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_counter_hides_during_play_unless_it_is_kept_in_game(bool keepInGame)
    {
        using var w = new UiWorld();
        w.Visual.showCurrencyUiInGame = keepInGame;
        w.General.levelSettings.instantRestart = false;
        w.Load();
        var view = w.Find<CurrencyUI>().currencyView;
        w.Fire(new LevelStartSignal());
        w.Host.StepSeconds(0.5f);
        // Half a second lets the hide finish. The setting decides visibility during play; after a
        // win or a fail the counter must be visible for both rows.
        Assert.Equal(keepInGame, view.IsVisible);
        w.Fire(new LevelCompleteSignal());
        w.Host.StepSeconds(0.5f);
        Assert.True(view.IsVisible);
        w.Fire(new LevelStartSignal());
        w.Host.StepSeconds(0.5f);
        w.Fire(new LevelFailSignal());
        w.Host.StepSeconds(0.5f);
        Assert.True(view.IsVisible);
    }
}
