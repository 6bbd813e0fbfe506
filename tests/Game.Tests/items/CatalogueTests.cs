/*
 * Checks the item data the game ships and how the project context wires it at start-up. One test
 * loads the shipped catalogue and holds it to rules on indexes, types, pictures and prices; the
 * other runs the game's own bootstrap on a TestHost and reads the store, managers and signal bus
 * from the project container.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Tobrin.Items;
using Xunit;

namespace Game.Tests.Items;

public sealed class CatalogueTests
{
    [Fact]
    public void ShippedCatalogueHoldsUniqueTypedItemsWithPicturesAndPricedProgression()
    {
        using var host = new TestHost();
        var catalogue = ItemCatalogue.LoadShipped();
        var items = catalogue.ShopItems();
        Assert.Equal(catalogue.items.Count, items.Length);
        Assert.Equal(items.Length, items.Select(i => (i.itemType.typeId, i.itemIndex)).Distinct().Count());
        // Distinct yields values in order of first appearance, so this also requires a disc to
        // come before the first hat.
        Assert.Equal(new[] { (0, "DISCS"), (1, "HATS") }, items.Select(i => (i.itemType.typeId, i.itemType.typeName)).Distinct());
        Assert.Same(items[0].itemType, items[1].itemType); // one shared type asset
        Assert.All(items, i => Assert.True(i.previewFg is not null && i.previewBg is not null && i.previewFg != i.previewBg));
        // Each type's indexes run 0, 1, 2 ... in catalogue order, as the shop pairs cells by position.
        foreach (var g in items.GroupBy(i => i.itemType.typeId))
            Assert.Equal(Enumerable.Range(0, g.Count()), g.Select(i => i.itemIndex));

        var ladder = catalogue.ProgressionItems();
        Assert.True(ladder.Count >= 2);
        Assert.All(ladder, i => Assert.True(i.itemCost > 0));
        Assert.Empty(host.LogsOf(LogType.Error));
    }

    [Fact]
    public void TheGameSharesOneItemStoreFromItsProjectContext()
    {
        using var host = new TestHost();
        Kavari.Scenes.GameBootstrap.Configure(host.Runtime);
        host.Step();
        var container = ProjectContext.Current!.Container;
        var store = container.Resolve<IItemStorage>();
        Assert.Same(store, container.Resolve<ItemsManager>().ItemStorage);
        Assert.NotNull(container.Resolve<ItemsManagerSimple>());
        // One stored record per catalogue item shows that start-up has already written the
        // defaults.
        Assert.Equal(ItemCatalogue.LoadShipped().items.Count, ItemsWorld.Stored.Count);
        Assert.Equal(0, container.Resolve<ItemsManagerSimple>().ActiveItemIndex);

        var bus = container.Resolve<SignalBus>();
        // Fired without loading a level first. A warning or error that names the signal fails the
        // test.
        bus.Fire(new ItemsInstaller.ItemSignals.ActiveItemChanged { TypeId = 0, ItemId = 1 });
        Assert.DoesNotContain(host.Logs, l => l.Type != LogType.Info && l.Message.Contains("ActiveItemChanged"));
    }
}
