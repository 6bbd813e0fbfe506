/*
 * Tests buying, wearing and browsing items in the shop. ShopTests drives the components directly:
 * a purchase takes the price, the grid hops a highlight between locked items with growing pauses,
 * and the last pick is unlocked, made active in the storage and signalled. ShopScreenTests walks
 * the same path with taps on screen positions. Each test fills an ItemsWorld with records and
 * currency first and opens the shop after, because the cells and prices are set up from them.
 * Tests that time the hops use a short fixed frame, so that game time can be compared with the
 * expected pauses.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Tobrin.Items;
using Xunit;
using ItemData = Tobrin.Items.ItemsStorage.ItemData;

namespace Game.Tests.Items;

public sealed class ShopTests
{
    /// <summary>
    /// The pauses are 0.1 + 0.025k seconds, so the first, 0.125, is 25 frames and the next, 0.150,
    /// is 30.
    /// </summary>
    const float Dt = 0.005f; // every pause is a whole number of frames

    /// <summary>
    /// Ids below unlocked are open and the rest locked. Records(0, 3, unlocked: 2, active: 0) gives
    /// items 0 and 1 open, 2 locked and 0 worn; an active of -1 matches no id, so nothing is worn.
    /// </summary>
    static ItemData[] Records(int typeId, int count, int unlocked, int active = -1) =>
        Enumerable.Range(0, count).Select(i => new ItemData(typeId, i, i >= unlocked, i == active)).ToArray();

    static IEnumerable<(int, int)> Items(int typeId, int count) => Enumerable.Range(0, count).Select(i => (typeId, i));

    /// <summary>The last highlight of each frame, in order, with the first one of the first frame in front.</summary>
    static List<(float time, int itemId)> Hops()
    {
        var h = RecordingCell.Highlights;
        var hops = new List<(float, int)> { h[0] };
        // The first highlight and the first hop fall in the same frame, with no pause between
        // them. Grouping by time keeps only the later of the two, which is why the very first
        // entry is put in front by hand.
        hops.AddRange(h.GroupBy(x => x.time).Select(g => g.Last()));
        return hops;
    }

    [Fact]
    public void BuyingSpendsThePriceHopsTheHighlightAndUnlocksTheLastPick()
    {
        using var w = new ItemsWorld(Items(0, 3).Concat(Items(1, 1)), dt: Dt);
        w.Progress.Currency = 500;
        var shop = ShopFixture.Open(w);
        var buy = shop.Buys[0];
        Assert.Equal("50", buy.CostText);
        Assert.True(buy.IsBuyTappable);

        buy.OnBuyClicked();
        Assert.Equal(450, w.Progress.Currency);
        Assert.Equal(1, w.CurrencySignals);
        Assert.False(buy.IsBuyTappable);
        Assert.True(w.Host.HasLog(LogType.Info, "Buying"));
        Assert.True(shop.Grids[0].IsUnlocking);

        w.Host.StepSeconds(1f);
        var hops = Hops();
        // Three locked items give 2 * 3 = 6 hops. The first two share a frame, which leaves four
        // measurable pauses.
        Assert.Equal(6, hops.Count);
        // After Skip(2), index i belongs to hop i + 2, so hops[i + 1] is the hop just before it.
        var pauses = hops.Skip(2).Select((h, i) => h.time - hops[i + 1].time).ToArray();
        Assert.Equal(new[] { 0.125f, 0.150f, 0.175f, 0.200f }, pauses, new Near(Dt * 1.01f));
        Assert.All(hops.Skip(1), h => Assert.NotEqual(hops[0].itemId, h.itemId));

        int won = hops[^1].itemId;
        Assert.Equal(won, w.Storage.GetActiveItem(0));
        Assert.Equal(new[] { (0, won) }, w.Changes);
        var cell = shop.Cell(0, won);
        Assert.Equal($"fg 0.{won}", cell.PreviewSprite!.name);
        Assert.Equal(shop.Grids[0].unlockedColor, cell.BackgroundColor);
        Assert.True(cell.IsMarkedActive && cell.IsTappable);
        Assert.DoesNotContain(shop.Grids[0].itemViewerUis, c => c.IsRandomSelected);
        // The price follows the number of unlocked items of the type: 50 with none, 150 with one,
        // 250 with two. The remaining 450 covers 150, so the button comes back on.
        Assert.Equal("150", buy.CostText);
        Assert.True(buy.IsBuyTappable);
        Assert.False(shop.Grids[0].IsUnlocking);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    [InlineData(2, 4)]
    [InlineData(4, 5)]
    [InlineData(5, 6)]
    public void TheUnlockRunsTwoHopsPerLockedItemAndNeverWinsTheFirstHighlight(int locked, int seed)
    {
        using var w = new ItemsWorld(Items(0, locked), dt: Dt, seed: seed);
        var shop = ShopFixture.Open(w);
        int completions = 0;
        // Calling the grid directly leaves price and button out of the test, so no currency is
        // needed.
        shop.Grids[0].UnlockRandom(() => completions++);
        // Adds up all pauses, including the one after the last hop. For two locked items, k runs
        // from 1 to 3: 0.125 + 0.150 + 0.175 = 0.45 seconds.
        float total = Enumerable.Range(1, 2 * locked - 1).Sum(k => 0.1f + 0.025f * k);
        w.Host.StepSeconds(total - 2 * Dt);
        Assert.Equal(0, completions); // the last pause is still running

        // Moves from two frames before the expected end to two frames after it, which allows for
        // rounding in the frame times.
        w.Host.StepSeconds(4 * Dt);
        Assert.Equal(1, completions);
        var hops = Hops();
        Assert.Equal(2 * locked, hops.Count);
        int won = w.Storage.GetActiveItem(0);
        Assert.Equal(hops[^1].itemId, won);
        Assert.NotEqual(hops[0].itemId, won);
        Assert.Single(w.Storage.GetItemDatas(0), d => !d.itemLocked);
    }

    [Fact]
    public void TheLastLockedItemIsUnlockedAtOnceAndNothingLeftCompletesWithALine()
    {
        using var w = new ItemsWorld(Items(0, 3), Records(0, 3, unlocked: 2, active: 0));
        w.Progress.Currency = 250;
        var shop = ShopFixture.Open(w);
        var buy = shop.Buys[0];
        Assert.Equal("250", buy.CostText);

        buy.OnBuyClicked();
        // With a single locked item there is nothing to choose between, so no cell is highlighted
        // and the unlock is complete when the click returns, without a frame being run.
        Assert.Empty(RecordingCell.Highlights);
        Assert.Equal(0, w.Progress.Currency);
        Assert.Equal(2, w.Storage.GetActiveItem(0));
        Assert.Equal(new[] { (0, 2) }, w.Changes);
        Assert.Equal("N/A", buy.CostText);
        Assert.False(buy.IsBuyTappable); // completion switched it on, the fresh price switched it off

        int completions = 0;
        shop.Grids[0].UnlockRandom(() => completions++);
        // The callback runs even when nothing is left to unlock; a caller waiting for it would
        // otherwise wait forever.
        Assert.Equal(1, completions);
        Assert.True(w.Host.HasLog(LogType.Info, "No Unlocked items remaining"));

        buy.OnBuyClicked(); // a click that should not reach a sold-out button spends nothing
        Assert.Equal(0, w.Progress.Currency);
        Assert.True(w.Host.HasLog(LogType.Warning, "Nothing to buy"));
    }

    [Fact]
    public void DuplicateRecordsInTheSaveStillEndTheUnlock()
    {
        // Two locked records with one id (a hand-edited save): no other item exists to hop to.
        using var w = new ItemsWorld(Items(0, 1), new[] { new ItemData(0, 0, true, false), new ItemData(0, 0, true, false) }, dt: Dt);
        var shop = ShopFixture.Open(w);
        Assert.True(w.Host.HasLog(LogType.Warning, "Saved data does not match"));
        int completions = 0;
        shop.Grids[0].UnlockRandom(() => completions++);
        // Two locked records would take 0.45 seconds by the usual pauses, so two seconds is ample
        // for an unlock that ends at all.
        w.Host.StepSeconds(2f);
        Assert.Equal(1, completions);
        Assert.Equal(0, w.Storage.GetActiveItem(0));
    }

    [Theory]
    [InlineData(50, true)]
    [InlineData(49, false)]
    [InlineData(0, false)]
    public void OnlyACurrencyBelowThePriceIsRefused(int currency, bool buys)
    {
        using var w = new ItemsWorld(Items(0, 3), dt: Dt);
        w.Progress.Currency = currency;
        var shop = ShopFixture.Open(w);
        var buy = shop.Buys[0];
        Assert.Equal(buys, buy.IsBuyTappable);
        // Calls the handler directly, past the state of the button, so the refusal has to come
        // from the handler's own currency check. At 50 the exact price is accepted; at 49 nothing
        // is spent or signalled.
        buy.OnBuyClicked();
        Assert.Equal(buys ? currency - 50 : currency, w.Progress.Currency);
        Assert.Equal(buys ? 1 : 0, w.CurrencySignals);
        Assert.Equal(!buys, w.Host.HasLog(LogType.Warning, "Not enough currency"));
        if (buys) return;

        w.Progress.Currency = 1000;
        buy.Init(shop.Body); // enough now, but only a finished purchase switches the button on
        Assert.False(buy.IsBuyTappable);
    }

    [Theory]
    [InlineData(4, 6, false)]
    [InlineData(6, 6, false)]
    [InlineData(7, 6, true)]
    public void CellsPairWithItemsByPositionAndSpareCellsComeSoon(int items, int cells, bool warns)
    {
        using var w = new ItemsWorld(Items(0, items), Records(0, items, unlocked: 1, active: 0));
        var shop = ShopFixture.Open(w, cells);
        var grid = shop.Grids[0];
        Assert.Equal(warns, w.Host.HasLog(LogType.Warning, "Not Enough UI for items"));
        // The records cover every catalogue item, so the only warning expected is the one about
        // too few cells.
        Assert.False(w.Host.HasLog(LogType.Warning, "Saved data does not match"));

        var first = shop.Cell(0, 0);
        Assert.Equal(("fg 0.0", true, true), (first.PreviewSprite!.name, first.IsMarkedActive, first.IsTappable));
        Assert.Equal(grid.unlockedColor, first.BackgroundColor);
        var locked = shop.Cell(0, 1);
        Assert.Equal(("bg 0.1", 1, false, false), (locked.PreviewSprite!.name, locked.ItemId, locked.IsMarkedActive, locked.IsTappable));
        Assert.Equal(grid.lockedColor, locked.BackgroundColor);
        // Only the case of 4 items and 6 cells enters this loop, for cells 4 and 5.
        for (int i = items; i < cells; i++)
        {
            var spare = shop.Cell(0, i);
            Assert.Equal(("soon", -1, -1, false, false), (spare.PreviewSprite!.name, spare.TypeId, spare.ItemId, spare.IsTappable, spare.IsMarkedActive));
            Assert.Equal(grid.lockedColor, spare.BackgroundColor);
        }
        // With 7 items and 6 cells, item 6 has no cell; in the other cases the last item is found.
        Assert.Equal(items <= cells, grid.itemViewerUis.Any(c => c.ItemId == items - 1)); // extra items are not shown
    }

    [Fact]
    public void TappingAnUnlockedCellWearsItAndSignals()
    {
        var stored = Records(0, 2, 0).Concat(Records(1, 3, unlocked: 3, active: 0));
        using var w = new ItemsWorld(Items(0, 2).Concat(Items(1, 3)), stored);
        var shop = ShopFixture.Open(w);
        // Type 1 is not the tab shown at first, so it is opened before one of its cells is tapped.
        shop.Tabs.UpdateTab(1);
        shop.Cell(1, 2).OnTap();
        Assert.Equal(new[] { (1, 2) }, w.Changes);
        Assert.True(shop.Cell(1, 2).IsMarkedActive);
        Assert.False(shop.Cell(1, 0).IsMarkedActive);
        Assert.Equal(2, w.Storage.GetActiveItem(1));

        shop.Cell(0, 1).OnTap(); // locked cells take no taps
        Assert.Single(w.Changes);
    }

    [Fact]
    public void TabsShowOneTypeAndTheShopReopensOnTheLastTab()
    {
        using var w = new ItemsWorld(Items(0, 2).Concat(Items(1, 2)), dt: Dt);
        var shop = ShopFixture.Open(w);
        w.Host.Step();
        Assert.Equal(0, shop.Tabs.CurrentId); // first opening shows type 0
        Assert.Same(shop.Grids[0], shop.Body.ActiveItemLoader);
        var tabs = shop.Tabs._tabButtonUis;
        Assert.Equal(new[] { "TYPE 0", "TYPE 1" }, tabs.Select(t => t.itemText!.text));

        tabs[1].OnTabButtonClick();
        // A tab switches the grid and its buy button together: both of type 0 go off, both of type
        // 1 come on.
        Assert.Equal((false, true, false, true), (shop.Grids[0].gameObject.activeSelf, shop.Grids[1].gameObject.activeSelf, shop.Buys[0].gameObject.activeSelf, shop.Buys[1].gameObject.activeSelf));
        Assert.Same(shop.Grids[1], shop.Body.ActiveItemLoader);
        // The selected tab has the primary colour behind a secondary caption, and the other tab
        // has the two swapped.
        Assert.Equal((shop.Primary, shop.Secondary), (tabs[1].BackgroundColor, tabs[1].CaptionColor));
        Assert.Equal((shop.Secondary, shop.Primary), (tabs[0].BackgroundColor, tabs[0].CaptionColor));

        shop.View.UnloadShop();
        shop.Tabs.UpdateTab(7); // no grid of that type: the active grid stays
        Assert.Same(shop.Grids[1], shop.Body.ActiveItemLoader);
        shop.Tabs.UpdateTab(1);
        shop.View.LoadShop();
        Assert.True(shop.View.shopView.IsVisible);
        Assert.Equal(1, shop.Tabs.CurrentId);
    }

    /// <summary>
    /// The names must match the cases of the switch in the test below; a name without a case would
    /// leave the unlock uninterrupted.
    /// </summary>
    public static TheoryData<string> Interruptions => new() { "tab", "close", "scene" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void LeavingTheGridMidUnlockFinishesThePaidUnlockAtOnce(string how)
    {
        using var w = new ItemsWorld(Items(0, 3).Concat(Items(1, 1)), dt: Dt);
        w.Progress.Currency = 100;
        var shop = ShopFixture.Open(w);
        var buy = shop.Buys[0];
        buy.OnBuyClicked();
        // At 0.2 seconds the first pause of 0.125 is over and the second, which ends at 0.275, is
        // still running. The price is already paid, but nothing is unlocked or active yet.
        w.Host.StepSeconds(0.2f);
        Assert.Equal(-1, w.Storage.GetActiveItem(0));

        switch (how)
        {
            case "tab": shop.Tabs.UpdateTab(1); break;
            case "close": shop.View.UnloadShop(); break;
            case "scene": w.Host.LoadScene("other", _ => { }); w.Host.Step(); break;
        }
        Assert.Equal(50, w.Progress.Currency);
        int won = w.Storage.GetActiveItem(0);
        Assert.NotEqual(-1, won);
        Assert.Equal(new[] { (0, won) }, w.Changes);
        Assert.NotEqual(RecordingCell.Highlights[0].itemId, won); // the remaining hops ran, without their pauses
        Assert.Equal(won, RecordingCell.Highlights[^1].itemId);
        // After a scene change the button has gone with its scene, so its text and state are
        // checked only when the shop is still loaded.
        if (how != "scene")
        {
            Assert.Equal("150", buy.CostText); // completion ran
            Assert.False(buy.IsBuyTappable); // ...and the new price is too dear
        }
        // The whole unlock would have taken 0.875 seconds, so a leftover of the interrupted run
        // would have ended and signalled again within this second.
        w.Host.StepSeconds(1f);
        Assert.Single(w.Changes); // nothing runs twice
    }

    sealed class Near : IEqualityComparer<float>
    {
        /// <summary>
        /// Set by the caller to slightly more than one frame, since a hop can only be seen at a
        /// frame's time and may land a frame off.
        /// </summary>
        readonly float _tol;
        public Near(float tol) { _tol = tol; }
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= _tol;
        /// <summary>
        /// A constant hash keeps the contract that equal values share a hash, as two different
        /// floats can be equal within the tolerance.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}

public sealed class ShopScreenTests
{
    /// <summary>
    /// Taps the centre of the component's rectangle on screen, then runs two frames before the
    /// caller checks the result. The target must be showing at that moment, because the tap is
    /// aimed at a position and not at the object.
    /// </summary>
    static void Tap(ItemsWorld w, Component c)
    {
        var r = RectTransform.Of(c.gameObject).GetScreenRect();
        w.Host.Tap(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        w.Host.Step(2);
    }

    [Fact]
    public void ThePlayerShopsWithTaps()
    {
        var stored = new[] { new ItemData(0, 0, false, true), new ItemData(0, 1, false, false), new ItemData(0, 2, true, false), new ItemData(1, 0, true, false), new ItemData(1, 1, true, false) };
        using var w = new ItemsWorld(new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 1) }, stored);
        w.Progress.Currency = 400;
        var shop = ShopFixture.Open(w);
        shop.View.UnloadShop();
        // Thirty frames at the default step are half a second, time for the closing shop to become
        // fully hidden.
        w.Host.Step(30);
        Assert.True(shop.View.shopView.IsHidden);

        Tap(w, shop.View.shopButton!);
        w.Host.Step(30);
        Assert.True(shop.View.shopView.IsVisible);
        Assert.Equal("250", shop.Buys[0].costText!.text);

        Tap(w, shop.Cell(0, 1));
        Assert.Equal(new[] { (0, 1) }, w.Changes);
        Tap(w, shop.Cell(0, 2)); // locked: the button is off
        Assert.Single(w.Changes);

        // The buy button of type 1 is active only while its tab is open, so the tab has to be
        // tapped before the button can be.
        Tap(w, shop.Tabs._tabButtonUis[1].tabButton!);
        Assert.Same(shop.Grids[1], shop.Body.ActiveItemLoader);
        Assert.Equal((shop.Primary, shop.Secondary), (shop.Tabs._tabButtonUis[1].bgImg!.color, shop.Tabs._tabButtonUis[1].itemText!.color));
        Assert.Equal("50", shop.Buys[1].costText!.text);

        Tap(w, shop.Buys[1].buyButton!);
        Assert.Equal(350, w.Progress.Currency);
        Assert.False(shop.Buys[1].buyButton!.interactable);
        Tap(w, shop.View.backButton!); // closing ends the paid unlock at once
        Assert.NotEqual(-1, w.Storage.GetActiveItem(1));
        // The purchase left 350, which covers the new price of 150, so completion leaves the
        // button on.
        Assert.True(shop.Buys[1].buyButton!.interactable);
        Assert.Equal("150", shop.Buys[1].costText!.text);
    }
}
