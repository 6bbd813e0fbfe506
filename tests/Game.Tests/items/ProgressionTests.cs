/*
 * Tests the ladder of unlockable items: the stored "ACTIVE_ITEM" index, the skin the player wears
 * for it, and the panel that shows progress to the next item and pays for it. Each test builds an
 * ItemsWorld with a list of prices, sets the stored index or currency, and only then loads a level
 * or the panel, which read those values. The progression lives in the project context, so it
 * carries over from one loaded scene to the next.
 */
using Engine.Core;
using Engine.Injection;
using Engine.Storage;
using Tobrin.Items;
using Xunit;

namespace Game.Tests.Items;

public sealed class ProgressionTests
{
    /// <summary>
    /// The catalogue stays empty because these tests use only the ladder. Its items are numbered
    /// from 0 in the order of the costs given.
    /// </summary>
    static ItemsWorld World(params int[] costs)
    {
        var w = new ItemsWorld(Array.Empty<(int, int)>());
        w.Ladder(costs);
        return w;
    }

    /// <summary>
    /// Loads a level whose player has the given number of skins, then steps one frame so that the
    /// selector can apply the active index. The returned array is filled by the load callback.
    /// </summary>
    static GameObject[] Level(ItemsWorld w, int skinCount)
    {
        var skins = new GameObject[skinCount];
        w.Host.LoadScene("level", _ =>
        {
            new GameObject("SceneContext").AddComponent<SceneContext>();
            var selector = new GameObject("Player").AddComponent<ItemSelector>();
            for (int i = 0; i < skinCount; i++) skins[i] = new GameObject("Skin " + i, selector.transform);
            selector.skins = skins;
        });
        w.Host.Step();
        return skins;
    }

    /// <summary>
    /// The view is set up and, if asked, switched off while the scene is still being built, so with
    /// activeAtLoad false it is already inactive when the first frame runs.
    /// </summary>
    static ItemUnlockableView Panel(ItemsWorld w, bool activeAtLoad = true)
    {
        ItemUnlockableView? view = null;
        w.Host.LoadScene("UI", _ =>
        {
            new GameObject("SceneContext").AddComponent<SceneContext>();
            view = new GameObject("NextItem").AddComponent<ItemUnlockableView>();
            view.comingSoon = ShopFixture.Picture("soon");
            view.gameObject.SetActive(activeAtLoad);
        });
        w.Host.Step();
        return view!;
    }

    static string Shown(GameObject[] skins) => string.Join(",", skins.Select((s, i) => (s, i)).Where(x => x.s.activeSelf).Select(x => x.i));

    /// <summary>
    /// With three items the last index is 2, so 1 still has a next item (index 2) while 2 and 9
    /// have none. Index 9 also matches no skin, so none is shown.
    /// </summary>
    [Theory]
    [InlineData(null, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(9, 9, false)]
    [InlineData(-3, 0, true)] // a damaged index reads as the start
    public void TheStoredIndexPicksTheWornSkinAndTheNextItem(int? stored, int index, bool hasNext)
    {
        using var w = World(100, 200, 300);
        if (stored is int s) PlayerPrefs.SetInt("ACTIVE_ITEM", s);
        var skins = Level(w, 3);
        var p = w.Progression;
        Assert.Equal(index, p.ActiveItemIndex);
        // The fallback of -99 tells a missing key from a stored 0. The row with -3 expects -3
        // here: the bad value is read as 0 and warned about, but not overwritten.
        Assert.Equal(stored ?? 0, PlayerPrefs.GetInt("ACTIVE_ITEM", -99)); // created on the first read
        Assert.Equal(index < 3 ? index.ToString() : "", Shown(skins));
        Assert.Equal(hasNext, p.HasLockedItem());
        if (hasNext) Assert.Equal(index + 1, p.GetNextItem().itemIndex);
        // With no stored value the comparison with null is false, so only the row with -3 expects
        // the warning.
        Assert.Equal(stored < 0, w.Host.HasLog(LogType.Warning, "ACTIVE_ITEM"));
    }

    [Theory]
    [InlineData(40, 130, "100%", 30, 1)]
    [InlineData(40, 100, "100%", 0, 1)]   // exactly the price pays
    [InlineData(40, 80, "80%", 80, 0)]
    [InlineData(0, 0, "0%", 0, 0)]
    public void TheBarRunsFromLevelStartToNowAndAFullBarPays(int atStart, int atEnd, string text, int currencyAfter, int indexAfter)
    {
        // The active index is 0, so the next item is the second one, priced 100. Currency
        // therefore reads directly as a percentage, and a payment takes exactly 100: 130 leaves
        // 30.
        using var w = World(50, 100, 300);
        PlayerPrefs.SetInt("ACTIVE_ITEM", 0);
        w.Progress.Currency = atStart;
        var view = Panel(w);
        Assert.Equal(atStart / 100f, view.InitProgress, 3);
        w.Host.StepSeconds(0.6f);

        w.Progress.Currency = atEnd; // the level's score arrives
        view.Prepare(3, atEnd - atStart);
        Assert.Equal($"{atEnd}/100", view.CurrencyProgressText);
        Assert.Equal("fg 1", view.FgSprite!.name);
        int done = 0;
        view.Show(() => done++);
        // Show pays at once, yet the bar still starts from the level-start share and fills to the
        // earned one. Its end value must not be worked out from the currency left after paying, or
        // 130 would end at 30% and not at 100%.
        Assert.Equal(atStart / 100f, view.SliderValue, 3);
        Assert.Equal(atStart / 100f, view.FillAmount, 3);
        Assert.Equal(currencyAfter, w.Progress.Currency);
        Assert.Equal(indexAfter, w.Progression.ActiveItemIndex);

        w.Host.StepSeconds(0.25f);
        int mid = int.Parse(view.ProgressText.TrimEnd('%'));
        // The range includes both ends, so the row that goes from 0 to 0 passes as well.
        Assert.InRange(mid, atStart, Math.Min(atEnd, 100));
        w.Host.StepSeconds(0.4f);
        Assert.Equal(text, view.ProgressText);
        Assert.Equal(Math.Min(atEnd / 100f, 1f), view.SliderValue, 3);
        Assert.Equal(view.SliderValue, view.FillAmount, 3);
        Assert.Equal(0, done); // the panel never reports completion
        // The payment changes the stored currency without sending a CurrencyUpdateSignal.
        Assert.Equal(0, w.CurrencySignals);

        Assert.Equal(indexAfter.ToString(), Shown(Level(w, 3))); // the next level wears it
    }

    [Fact]
    public void ThePanelActiveAtLoadOnlyDisplaysAndPaysWhenTheWinScreenShowsIt()
    {
        using var w = World(50, 100);
        w.Progress.Currency = 120;
        var view = Panel(w);
        w.Host.StepSeconds(0.6f);
        Assert.Equal((120, 0), (w.Progress.Currency, w.Progression.ActiveItemIndex)); // nothing spent unseen
        // 120 of 100 would be 1.2; the progress is capped at 1.
        Assert.Equal(1f, view.InitProgress);
        Assert.Equal("100%", view.ProgressText);

        view.Prepare(0, 0);
        view.Show();
        // 120 less the price of 100 leaves 20, and index 1 is the last of the two items, which
        // sets up the "COMING SOON!" case below.
        Assert.Equal((20, 1), (w.Progress.Currency, w.Progression.ActiveItemIndex));
        w.Host.StepSeconds(0.6f);
        Assert.Equal("100%", view.ProgressText);

        // Shown again with nothing left to earn: "COMING SOON!", nothing paid.
        view.gameObject.SetActive(false);
        view.gameObject.SetActive(true);
        view.Show();
        Assert.Equal(ItemUnlockableView.ComingSoonText, view.ProgressText);
        Assert.Equal("soon", view.BgSprite!.name);
        Assert.Equal((20, 1), (w.Progress.Currency, w.Progression.ActiveItemIndex));
    }

    [Fact]
    public void AFreeItemIsPaidAtOnceWithOneWarning()
    {
        using var w = World(50, 0, 0);
        var view = Panel(w, activeAtLoad: false);
        // A price of 0 has to give full progress and not a division by zero.
        Assert.Equal(1f, view.GetProgress());
        view.Show();
        view.Show();
        // Each Show pays for one free item, so two calls go from index 0 to 2 with the currency
        // still at 0. The warning below is expected once for both.
        Assert.Equal((0, 2), (w.Progress.Currency, w.Progression.ActiveItemIndex));
        Assert.Single(w.Host.LogsOf(LogType.Warning), l => l.Message.Contains("treating it as free"));
    }
}
