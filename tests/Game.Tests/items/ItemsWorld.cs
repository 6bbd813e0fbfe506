using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Engine.Storage;
using Tobrin;
using Tobrin.Items;
using ItemData = Tobrin.Items.ItemsStorage.ItemData;

namespace Game.Tests.Items;

/// <summary>
/// A headless items world: a project context holding the store, the catalogue, the price rule and the
/// progression, the items installer, the signal bus, stored progress and a record of item signals.
/// </summary>
public sealed class ItemsWorld : IDisposable
{
    public readonly TestHost Host;
    public readonly Dictionary<int, ItemType> Types = new();
    public readonly List<Item> Catalogue = new();
    public readonly List<(int typeId, int itemId)> Changes = new();
    public int CurrencySignals;
    public ProjectContext Context = null!;
    public GameObject Holder = null!;

    /// <param name="catalogue">(type id, item index) of each catalogue item, in catalogue order.</param>
    /// <param name="stored">records already on the device before the first start, if any.</param>
    public ItemsWorld(IEnumerable<(int typeId, int index)> catalogue, IEnumerable<ItemData>? stored = null, string? dataDir = null, float dt = 1f / 60f, int seed = 1)
    {
        Host = new TestHost(dt: dt, seed: seed, dataDir: dataDir);
        foreach (var (t, i) in catalogue) Catalogue.Add(MakeItem(TypeOf(t), i));
        if (stored is not null) Kv.Save(ItemsStorage.KEY_SHOP, stored.ToList());
        Context = ProjectContext.Create(Host.Runtime, ctx =>
        {
            Holder = new GameObject("Items", ctx.transform);
            Holder.AddComponent<ItemsStorage>();
            Holder.AddComponent<ItemsManager>().items = Catalogue.ToArray();
            Holder.AddComponent<ItemCostOverride>();
            Holder.AddComponent<ItemsManagerSimple>();
            ctx.AddInstaller(new BaseInstaller());
            ctx.AddInstaller(ScriptableObject.CreateInstance<ItemsInstaller>());
        });
        Bus.Subscribe<ItemsInstaller.ItemSignals.ActiveItemChanged>(s => Changes.Add((s.TypeId, s.ItemId)));
        Bus.Subscribe<CurrencyUpdateSignal>(() => CurrencySignals++);
        Host.Step(); // Start: load and sync
    }

    /// <summary>Three items of type 0 and two of type 1, interleaved to show that catalogue order is kept.</summary>
    public static readonly (int, int)[] ThreeAndTwo = { (0, 0), (1, 0), (0, 1), (0, 2), (1, 1) };

    public ItemType TypeOf(int typeId)
    {
        if (!Types.TryGetValue(typeId, out var t))
        {
            t = ScriptableObject.CreateInstance<ItemType>();
            t.typeId = typeId;
            t.typeName = "TYPE " + typeId;
            Types[typeId] = t;
        }
        return t;
    }

    public static Item MakeItem(ItemType type, int index, int cost = 100)
    {
        var item = ScriptableObject.CreateInstance<Item>();
        item.name = $"Item {type.typeId}.{index}";
        item.itemType = type;
        item.itemIndex = index;
        item.itemCost = cost;
        item.previewBg = null;
        item.previewFg = null;
        return item;
    }

    public static KeyValueStore Kv => KeyValueStore.Default;

    public ItemsStorage Storage => Holder.GetComponent<ItemsStorage>()!;
    public ItemsManager Manager => Holder.GetComponent<ItemsManager>()!;
    public ItemsManagerSimple Progression => Holder.GetComponent<ItemsManagerSimple>()!;

    /// <summary>Gives the progression items of these costs, type 5, in order.</summary>
    public void Ladder(params int[] costs)
    {
        Progression.unlockableItems = costs.Select((c, i) =>
        {
            var item = MakeItem(TypeOf(5), i, c);
            item.previewBg = ShopFixture.Picture($"bg {i}");
            item.previewFg = ShopFixture.Picture($"fg {i}");
            return item;
        }).ToList();
    }

    public ItemCostOverride Cost => Holder.GetComponent<ItemCostOverride>()!;
    public SignalBus Bus => Context.Container.Resolve<SignalBus>();
    public StorageManager Progress => Context.Container.Resolve<StorageManager>();
    public DiContainer Container => Context.Container;

    /// <summary>The records as written under "SHOPKEY".</summary>
    public static List<ItemData> Stored => Kv.Load<List<ItemData>>(ItemsStorage.KEY_SHOP, new());

    /// <summary>Records as (type, id, locked, active) text, for compact asserts.</summary>
    public static string Show(IEnumerable<ItemData> records) => string.Join(" ", records.Select(r => $"{r.typeId}.{r.itemId}{(r.itemLocked ? "L" : "U")}{(r.itemActive ? "*" : "")}"));

    public void Dispose() => Host.Dispose();

    sealed class BaseInstaller : Installer
    {
        public override void InstallBindings()
        {
            SignalBusInstaller.Install(Container);
            var storage = new StorageManager();
            Container.Bind<StorageManager>().FromInstance(storage).AsSingle();
            Container.QueueForInject(storage);
            Container.Bind<ItemsManagerSimple>().FromComponentInHierarchy(includeInactive: true).AsSingle();
            Container.DeclareSignal<CurrencyUpdateSignal>().OptionalSubscriber();
            Container.DeclareSignal<ScoreUpdateSignal>().OptionalSubscriber();
            Container.DeclareSignal<EntityUpdateSignal>().OptionalSubscriber();
        }
    }
}
