/*
 * Plays the shipped level "1" with its interface scene and checks the shop, the next-item panel
 * and the autoplay bot from end to end. A test sets the currency and starts recording signals
 * first, then calls LoadLevelOne, which returns once the shop exists and the first disc is in the
 * hand. From there one test taps real buttons, one fires level signals and one leaves the input to
 * the bot. Results are read from stored records, PlayerPrefs, recorded signals and the visuals
 * worn, so a purchase has to agree in all of them.
 */
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Kavari;
using Kavari.Autoplay;
using Kavari.Scenes;
using Kavari.Scenes.Levels;
using Tobrin;
using Tobrin.Items;
using Xunit;

namespace Game.Tests.Items;

/// <summary>The shop and the next-item panel as the game ships them: level "1" with the real "UI" scene it loads.</summary>
public sealed class ShopInGameTests
{
    /// <summary>
    /// The shop belongs to the "UI" scene, which arrives some frames after the level, so the helper
    /// waits for the object and does not count on a fixed number of frames.
    /// </summary>
    static ShopViewUI LoadLevelOne(LevelFixture level)
    {
        level.Host.LoadScene("1", _ => LevelScene.Build(LevelFile.Load(1)!, 1));
        Assert.True(level.Host.StepUntil(() => EngineObject.FindObjectOfType<ShopViewUI>() is not null), "the UI scene never came");
        level.Host.StepSeconds(0.5f); // the first disc comes into the hand
        return EngineObject.FindObjectOfType<ShopViewUI>()!;
    }

    /// <summary>
    /// Taps the centre of the button's rectangle on screen instead of calling its handler, so the
    /// button must be visible, laid out and not covered for the click to count.
    /// </summary>
    static void Click(LevelFixture level, Button button)
    {
        level.Host.Tap(RectTransform.Of(button.gameObject).GetScreenRect().center);
        level.Host.Step(2);
    }

    // The item index shown by the visual switch of one type below an object, -1 for none.
    static int Worn(Component owner, int typeId)
    {
        // Inactive objects are searched too, as the visuals not worn are switched off. Only each
        // visual's own active flag counts, so the answer does not depend on whether a parent is
        // hidden.
        var activator = owner.GetComponentsInChildren<ItemVisualActivator>(includeInactive: true).Single(a => a.itemType.typeId == typeId);
        var shown = activator.GetComponentsInChildren<ItemVisual>(includeInactive: true).Where(v => v.gameObject.activeSelf).ToList();
        Assert.True(shown.Count <= 1, "more than one item worn");
        return shown.Count == 0 ? -1 : shown[0].ItemId;
    }

    [Fact]
    public void The_pre_game_shop_buys_and_dresses_the_player_without_starting_the_level_then_play_starts()
    {
        using var level = new LevelFixture();
        // Enough for both purchases below: 1000 - 50 for a disc is 950, and 950 - 50 for a hat is
        // 900.
        level.Storage.Currency = 1000;
        var starts = level.Record<LevelStartSignal>();
        var changes = level.Record<ItemsInstaller.ItemSignals.ActiveItemChanged>();
        var shop = LoadLevelOne(level);
        var shooter = EngineObject.FindObjectOfType<WeaponShooter>()!;
        var player = EngineObject.FindObjectOfType<Kavari.Player>()!;
        var pre = EngineObject.FindObjectOfType<PreGameUI>()!;
        // A button without width would have no real centre to tap, so this is checked before the
        // first click.
        Assert.True(RectTransform.Of(shop.shopButton!.gameObject).GetScreenRect().width > 0);
        Assert.True(shop.shopButton.transform.IsChildOf(pre.view.transform), "the shop button is not on the pre-game screen");
        Assert.Equal(-1, Worn(shooter.ActiveWeapon!, 0));
        Assert.Equal(-1, Worn(player, 1));

        Click(level, shop.shopButton);
        level.Host.StepSeconds(0.5f);
        Assert.True(shop.shopView.IsVisible);
        Assert.Empty(starts); // the press on the shop button was not the start tap
        var tabs = shop.tabButtonsParentUI;
        Assert.Equal(new[] { "DISCS", "HATS" }, tabs._tabButtonUis.Select(t => t.itemText!.text));
        var body = tabs.shopBodyUI;
        Assert.All(body.itemLoaderUis, g => Assert.Equal(9, g.itemViewerUis.Length));

        // Discs: the first tab. One random unlock at the first price.
        var discs = body.ActiveItemLoader!;
        Assert.Equal(0, discs.itemType.typeId);
        // There is a buy button for each type, but only the one of the open tab is active; Single
        // fails if a tab change leaves two showing.
        var buy = body.randomBuyButtons.Single(b => b.gameObject.activeSelf);
        Assert.Equal("50", buy.CostText);
        Click(level, buy.buyButton!);
        // The price is taken and saved at the click, before the unlock animation has run.
        Assert.Equal(950, level.Storage.Currency);
        Assert.Equal(950, PlayerPrefs.GetInt("CURRENCYKEY"));
        // Lets the random unlock run to its end; the stored record, the signal and the worn disc
        // are checked only after it.
        level.Host.StepSeconds(4f);
        Assert.False(discs.IsUnlocking);
        var won = ItemsWorld.Stored.Where(r => r.typeId == 0 && !r.itemLocked).ToList();
        Assert.Single(won);
        Assert.True(won[0].itemActive);
        // The recording began before the scene was loaded, so this also shows that loading sends
        // no change signal of its own.
        Assert.Equal(new[] { (0, won[0].itemId) }, changes.Select(c => (c.TypeId, c.ItemId)));
        Assert.Equal(won[0].itemId, Worn(shooter.ActiveWeapon!, 0)); // the disc in the hand at once
        // The price rises with each purchase of a type: the second disc costs 150, while the first
        // hat still costs 50, as the balance of 900 below shows.
        Assert.Equal("150", buy.CostText);

        // Hats: the second tab; the bought hat goes on the player's head.
        Click(level, tabs._tabButtonUis[1].tabButton!);
        var hatBuy = body.randomBuyButtons.Single(b => b.gameObject.activeSelf);
        Assert.Equal(1, hatBuy.itemType.typeId);
        Click(level, hatBuy.buyButton!);
        level.Host.StepSeconds(3f);
        Assert.Equal(900, level.Storage.Currency);
        var hat = ItemsWorld.Stored.Single(r => r.typeId == 1 && !r.itemLocked);
        Assert.Equal(hat.itemId, Worn(player, 1));
        Assert.Equal(2, changes.Count);

        // Tapping the unlocked disc again keeps it worn and says so once more.
        Click(level, tabs._tabButtonUis[0].tabButton!);
        var cell = discs.itemViewerUis.Single(c => c.ItemId == won[0].itemId);
        Assert.True(cell.IsTappable && cell.IsMarkedActive);
        Click(level, cell.button!);
        // The signal before this one was for the hat, type 1. A last entry of type 0 can only come
        // from this tap, even though the disc was already active.
        Assert.Equal((0, won[0].itemId), (changes[^1].TypeId, changes[^1].ItemId));

        Click(level, shop.backButton!);
        level.Host.StepSeconds(0.5f);
        Assert.True(shop.shopView.IsHidden);
        Assert.Empty(starts);

        // A tap on the road now starts the level; the pre-game screen and its shop button go.
        level.Host.Tap(new Vector2(Screen.width * 0.5f, Screen.height * 0.6f));
        level.Host.Step(2);
        // The same recording was empty after the shop was closed, so the start comes from this tap
        // on the road.
        Assert.NotEmpty(starts);
        level.Host.StepSeconds(0.5f);
        Assert.True(pre.view.IsHidden);
        Assert.Equal(900, level.Storage.Currency);
        Assert.DoesNotContain(level.Host.Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Loading_the_interface_changes_neither_currency_nor_progression_until_the_win_screen_pays()
    {
        using var level = new LevelFixture();
        level.Storage.Currency = 1000; // enough for the next badge
        // Fixes the starting index, so that a payment shows up as a step from 0 to 1.
        PlayerPrefs.SetInt(ItemsManagerSimple.ACTIVE_ITEM_INDEX, 0);
        LoadLevelOne(level);
        level.Host.StepSeconds(1f);
        Assert.Equal(1000, PlayerPrefs.GetInt("CURRENCYKEY"));
        Assert.Equal(0, PlayerPrefs.GetInt("ACTIVE_ITEM"));
        // Starting the level must not pay either, so both values are checked again after it.
        level.Bus.Fire(new LevelStartSignal());
        level.Host.StepSeconds(1f);
        Assert.Equal(1000, PlayerPrefs.GetInt("CURRENCYKEY"));
        Assert.Equal(0, PlayerPrefs.GetInt("ACTIVE_ITEM"));

        // The win screen's panel pays once: the level's completion shows it.
        var progression = EngineObject.FindObjectOfType<ItemsManagerSimple>(includeInactive: true)!;
        // Read before the level is completed: once the panel has paid, GetNextItem would return
        // the item after this one.
        int cost = progression.GetNextItem().itemCost;
        level.Bus.Fire(new LevelCompleteSignal());
        level.Host.StepSeconds(3f);
        Assert.Equal(1, PlayerPrefs.GetInt("ACTIVE_ITEM"));
        // Completion also banks the level's score, so the balance is the old 1000 plus the score
        // less one price. A second payment would break this sum.
        Assert.Equal(1000 + level.Storage.CurrentScore - cost, PlayerPrefs.GetInt("CURRENCYKEY"));
    }

    [Fact]
    public void The_autoplay_bot_shops_before_its_first_level_then_starts_it()
    {
        using var level = new LevelFixture();
        level.Storage.Currency = 60; // one purchase at the first price
        // The bot is given the current input source and then takes its place, so it must be
        // created before the assignment below. The fixed seed keeps its choices the same on each
        // run.
        var bot = new AutoplayBot(level.Host.Runtime.InputSource, seed: 3);
        level.Host.Runtime.InputSource = bot;
        var starts = level.Record<LevelStartSignal>();
        var changes = level.Record<ItemsInstaller.ItemSignals.ActiveItemChanged>();
        var shop = LoadLevelOne(level);
        bool shopOpenAtStart = false;
        // Subscribed only now because it reads the shop that loading returned. The flag is only
        // ever set, never cleared, so one start signal with the shop still open is enough to fail
        // the test.
        level.Bus.Subscribe<LevelStartSignal>(() => shopOpenAtStart |= !shop.shopView.IsHidden);

        Assert.True(level.Host.StepUntil(() => starts.Count > 0, maxFrames: 60 * 20), "the level never started");
        Assert.False(shopOpenAtStart);
        // 60 covers one purchase at 50; the 10 left cannot pay for a second one of either type.
        Assert.Equal((1, 1), (bot.ShopVisits, bot.ShopPurchases));
        Assert.Equal(10, level.Storage.Currency);
        var bought = Assert.Single(ItemsWorld.Stored, r => !r.itemLocked);
        Assert.True(bought.itemActive);
        Assert.NotEmpty(changes);
        // The number of signals is left open, but each one has to name the item that was bought.
        Assert.All(changes, c => Assert.Equal((bought.typeId, bought.itemId), (c.TypeId, c.ItemId)));
        Assert.DoesNotContain(level.Host.Logs, l => l.Type == LogType.Error);
    }
}
