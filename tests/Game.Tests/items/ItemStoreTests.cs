/*
 * Tests the item store, the price rule that reads it and the component that shows the active
 * item's visual. ItemsWorld seeds the stored records and sets up storage, cost and manager over
 * them; tests then change the store and compare the whole saved list as text. The store keeps a
 * loaded copy in memory: queries refresh it, while changes write it back as it stands, so the
 * order of calls matters. The visual tests add a scene whose activator re-reads the store on item
 * signals.
 */
using Engine.Core;
using Engine.Injection;
using Tobrin.Items;
using Xunit;
using ItemData = Tobrin.Items.ItemsStorage.ItemData;

namespace Game.Tests.Items;

public sealed class ItemStoreTests
{
    [Fact]
    public void FirstRunStoresOneLockedInactiveRecordPerItemInCatalogueOrder()
    {
        using var w = new ItemsWorld(ItemsWorld.ThreeAndTwo);
        // Each entry reads type.item, then L for locked or U for unlocked, then * if active.
        // ItemData takes its arguments in the same order, so (0, 0, false, true) shows as 0.0U*.
        Assert.Equal("0.0L 1.0L 0.1L 0.2L 1.1L", ItemsWorld.Show(ItemsWorld.Stored));
        Assert.Equal(-1, w.Storage.GetActiveItem(0));
        Assert.Equal(-1, w.Storage.GetActiveItem(1));
        Assert.Equal(50, w.Cost.GetCost(0));
        Assert.Equal(new[] { 0, 1, 2 }, w.Manager.GetAllItems(0).Select(i => i.itemIndex));
        Assert.Equal("0.0L 0.1L 0.2L", ItemsWorld.Show(w.Storage.GetItemDatas(0)));
        Assert.Same(w.Storage, w.Manager.ItemStorage); // one shared store bound from the hierarchy
    }

    /// <summary>
    /// Stored records are matched to the catalogue by type and item id, not by position. Reordering
    /// or dropping them would lose what a player has already unlocked.
    /// </summary>
    [Fact]
    public void ItemAddedInALaterVersionIsAppendedAndOthersKeepTheirFlags()
    {
        var stored = new[] { new ItemData(0, 0, false, true), new ItemData(0, 2, true, false), new ItemData(9, 9, false, false) };
        using var w = new ItemsWorld(new[] { (0, 0), (0, 1), (0, 2) }, stored);
        // The retired (9, 9) record stays; the new (0, 1) goes at the end.
        Assert.Equal("0.0U* 0.2L 9.9U 0.1L", ItemsWorld.Show(ItemsWorld.Stored));
    }

    /// <summary>
    /// Unlocking 0.2 takes the active mark from 0.0, which stays unlocked, and leaves 1.0 active in
    /// its own type. The two calls differ on an unknown id: UnlockItem leaves the active item
    /// alone, while SetActiveItem clears it and the type then reports -1.
    /// </summary>
    [Fact]
    public void UnlockMakesTheItemTheOnlyActiveOfItsTypeAndLeavesOtherTypesAlone()
    {
        var stored = new[] { new ItemData(0, 0, false, true), new ItemData(1, 0, false, true), new ItemData(0, 1, true, false), new ItemData(0, 2, true, false), new ItemData(1, 1, true, false) };
        using var w = new ItemsWorld(ItemsWorld.ThreeAndTwo, stored);
        w.Storage.UnlockItem(0, 2);
        Assert.Equal("0.0U 1.0U* 0.1L 0.2U* 1.1L", ItemsWorld.Show(ItemsWorld.Stored));
        Assert.Equal(2, w.Storage.GetActiveItem(0));

        w.Storage.UnlockItem(0, 7); // unknown id: nothing changes, written all the same
        Assert.Equal("0.0U 1.0U* 0.1L 0.2U* 1.1L", ItemsWorld.Show(ItemsWorld.Stored));
        w.Storage.SetActiveItem(1, 7); // unknown id: no record of the type stays active
        Assert.Equal("0.0U 1.0U 0.1L 0.2U* 1.1L", ItemsWorld.Show(ItemsWorld.Stored));
        Assert.Equal(-1, w.Storage.GetActiveItem(1));
    }

    /// <summary>
    /// SetActiveItem writes the whole list held in memory, so the emptied store gets all its
    /// records back, with the 0.0U* that the query had loaded. Code that needs the latest records
    /// must query or load before it changes anything. Item 1.1 ends as L*, since making an item
    /// active does not unlock it.
    /// </summary>
    [Fact]
    public void QueriesReloadWhileChangesRewriteTheListAsLastLoaded()
    {
        using var w = new ItemsWorld(ItemsWorld.ThreeAndTwo);
        var outside = ItemsWorld.Stored;
        outside[0] = new ItemData(0, 0, false, true);
        ItemsWorld.Kv.Save(Tobrin.Items.ItemsStorage.KEY_SHOP, outside);
        Assert.Equal(0, w.Storage.GetActiveItem(0)); // sees the outside write, and loads it

        ItemsWorld.Kv.Save(Tobrin.Items.ItemsStorage.KEY_SHOP, new List<ItemData>()); // changed behind its back
        w.Storage.SetActiveItem(1, 1);
        Assert.Equal("0.0U* 1.0L 0.1L 0.2L 1.1L*", ItemsWorld.Show(ItemsWorld.Stored));
    }

    /// <summary>
    /// The price is baseCost + increasePerUnlock * unlocked, counted within the type: two unlocks
    /// give 50 + 2 * 100 = 250. The bought item of type 1 does not raise the price of type 0, which
    /// is still 50 in the first row.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 100, 50)]
    [InlineData(1, 50, 100, 150)]
    [InlineData(2, 50, 100, 250)]
    [InlineData(3, 50, 100, -1)]
    [InlineData(1, 10, 25, 35)]
    public void PriceRisesWithEveryUnlockAndIsMinusOneWhenAllAreBought(int unlocked, int baseCost, int step, int expected)
    {
        var stored = Enumerable.Range(0, 3).Select(i => new ItemData(0, i, i >= unlocked, false)).Append(new ItemData(1, 0, false, false));
        using var w = new ItemsWorld(new[] { (0, 0), (0, 1), (0, 2), (1, 0) }, stored);
        w.Cost.baseCost = baseCost;
        w.Cost.increasePerUnlock = step;
        Assert.Equal(expected, w.Cost.GetCost(0));
        Assert.Equal(-1, w.Cost.GetCost(1)); // its only item is bought
        Assert.Equal(-1, w.Cost.GetCost(5)); // a type with no records
    }

    /// <summary>
    /// The rows are JSON that breaks off, an object where a list is expected, and a bare null. All
    /// three must end in the default records. For the first two an error is logged and the old text
    /// is kept beside the file as .corrupt.
    /// </summary>
    [Theory]
    [InlineData("{\"broken\":")]
    [InlineData("{\"typeId\":0}")]
    [InlineData("null")]
    public void DamagedRecordsAreSetAsideAndTheDefaultsWritten(string content)
    {
        // The record is planted before the world exists, because it is read while the world is
        // being built. The random folder name keeps runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "kavari-items-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, Engine.Storage.KeyValueStore.FolderName, "SHOPKEY.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        try
        {
            // Declared inside the try, so the world is disposed before the finally block deletes
            // its folder.
            using var w = new ItemsWorld(ItemsWorld.ThreeAndTwo, dataDir: dir);
            Assert.Equal("0.0L 1.0L 0.1L 0.2L 1.1L", ItemsWorld.Show(ItemsWorld.Stored));
            if (content != "null")
            {
                Assert.True(w.Host.HasLog(LogType.Error, "'SHOPKEY' is damaged"));
                Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class ItemVisualTests
{
    /// <summary>
    /// Builds a level with one inactive visual per item of the type and, if asked, an active
    /// default object. The lambda fills the local variable made because C# does not let a lambda
    /// capture an out parameter; fallback is null when no default is wanted.
    /// </summary>
    static ItemVisualActivator Build(ItemsWorld w, int typeId, bool withDefault, out GameObject? fallback)
    {
        GameObject? made = null;
        ItemVisualActivator? activator = null;
        var ctx = w.Host.LoadScene("level", _ =>
        {
            new GameObject("SceneContext").AddComponent<SceneContext>();
            var root = new GameObject("Disc");
            activator = root.AddComponent<ItemVisualActivator>();
            activator.itemType = w.TypeOf(typeId);
            if (withDefault) activator.defaultItem = made = new GameObject("Default", root.transform);
            foreach (var item in w.Manager.GetAllItems(typeId))
            {
                var v = new GameObject(item.name, root.transform);
                v.AddComponent<ItemVisual>().item = item;
                v.SetActive(false);
            }
        });
        w.Host.Step();
        fallback = made;
        return activator!;
    }

    /// <summary>
    /// Lists the visuals whose own active flag is set. Inactive children are searched too, so the
    /// filter decides, and two shown at once would read as "0,2" and fail the test.
    /// </summary>
    static string Shown(ItemVisualActivator a) =>
        string.Join(",", a.GetComponentsInChildren<ItemVisual>(includeInactive: true).Where(v => v.gameObject.activeSelf).Select(v => v.ItemId));

    [Fact]
    public void AnyItemSignalMakesTheSwitchShowWhatTheStoreSays()
    {
        using var w = new ItemsWorld(ItemsWorld.ThreeAndTwo);
        var discs = Build(w, 0, withDefault: true, out var fallback);
        Assert.Equal("", Shown(discs));
        Assert.True(fallback!.activeSelf); // nothing active: the scene stays as built

        // UnlockItem writes the list as last loaded, so the records are loaded first.
        w.Storage.LoadItemsData();
        w.Storage.UnlockItem(0, 2); // the store changes without a signal...
        Assert.Equal("", Shown(discs));
        // The signal names type 1 and item 0, yet the discs switch to item 2: its content is not
        // used, it only prompts a fresh read of the store.
        w.Bus.Fire(new ItemsInstaller.ItemSignals.ActiveItemChanged { TypeId = 1, ItemId = 0 }); // ...and any type's signal re-reads it
        Assert.Equal("2", Shown(discs)); // an inactive visual is switched on
        Assert.False(fallback.activeSelf);

        w.Storage.UnlockItem(0, 0);
        w.Bus.Fire(new ItemsInstaller.ItemSignals.ActiveItemChanged { TypeId = 0, ItemId = 0 });
        Assert.Equal("0", Shown(discs));
    }

    /// <summary>
    /// The first check needs no signal: the active record 1.1 is shown as soon as the scene is
    /// built. While disabled, the component misses the change to item 0 and goes on showing 1. The
    /// next signal after enabling brings it up to date.
    /// </summary>
    [Fact]
    public void TheSwitchReadsTheStoreWhenCreatedAndStopsListeningWhenDisabled()
    {
        var stored = new[] { new ItemData(0, 0, true, false), new ItemData(1, 0, false, false), new ItemData(0, 1, false, true), new ItemData(0, 2, true, false), new ItemData(1, 1, false, true) };
        using var w = new ItemsWorld(ItemsWorld.ThreeAndTwo, stored);
        var hats = Build(w, 1, withDefault: false, out _);
        Assert.Equal("1", Shown(hats));

        hats.enabled = false;
        w.Storage.LoadItemsData();
        w.Storage.SetActiveItem(1, 0);
        w.Bus.Fire(new ItemsInstaller.ItemSignals.ActiveItemChanged { TypeId = 1, ItemId = 0 });
        Assert.Equal("1", Shown(hats));
        hats.enabled = true;
        w.Bus.Fire(new ItemsInstaller.ItemSignals.ActiveItemChanged { TypeId = 1, ItemId = 0 });
        Assert.Equal("0", Shown(hats));
    }
}
