using Engine.Core;
using Engine.Maths;
using Engine.Injection;
using Engine.Rendering;
using Tobrin.Items;

namespace Game.Tests.Items;

/// <summary>A cell that records every highlight change with the game time it happened at.</summary>
public sealed class RecordingCell : ItemViewerUI
{
    public static readonly List<(float time, int itemId)> Highlights = new();

    public override void SetRandomSelect(bool active)
    {
        base.SetRandomSelect(active);
        if (active) Highlights.Add((Time.time, ItemId));
    }
}

/// <summary>A shop in its own scene: a tab bar, and per type a grid of cells and a buy button.</summary>
public sealed class ShopFixture
{
    public ShopViewUI View = null!;
    public TabButtonsParentUI Tabs = null!;
    public ShopBodyUI Body = null!;
    public readonly Dictionary<int, ItemLoaderUI> Grids = new();
    public readonly Dictionary<int, RandomBuy> Buys = new();
    public static readonly Color Primary = new(1, 0, 0, 1), Secondary = new(0, 0, 1, 1);

    /// <summary>Sprites standing in for the pictures, so cells can be checked for which one they show.</summary>
    public static Sprite Picture(string name)
    {
        var s = Sprite.Create(new Texture2D(1, 1));
        s.name = name;
        return s;
    }

    public static ShopFixture Open(ItemsWorld w, int cellsPerGrid = 6, string scene = "UI")
    {
        RecordingCell.Highlights.Clear();
        foreach (var item in w.Catalogue)
        {
            item.previewBg = Picture($"bg {item.itemType.typeId}.{item.itemIndex}");
            item.previewFg = Picture($"fg {item.itemType.typeId}.{item.itemIndex}");
        }
        var f = new ShopFixture();
        w.Host.LoadScene(scene, _ =>
        {
            new GameObject("SceneContext").AddComponent<SceneContext>();
            var shop = new GameObject("Shop");
            f.View = shop.AddComponent<ShopViewUI>();
            var view = new GameObject("View", shop.transform);
            f.View.shopView = view;
            var bar = new GameObject("Tabs", view.transform);
            f.Tabs = bar.AddComponent<TabButtonsParentUI>();
            f.Tabs.primary = Primary;
            f.Tabs.secondary = Secondary;
            f.View.tabButtonsParentUI = f.Tabs;
            var body = new GameObject("Body", view.transform);
            f.Body = body.AddComponent<ShopBodyUI>();
            f.Tabs.shopBodyUI = f.Body;
            foreach (var (typeId, type) in w.Types.OrderBy(t => t.Key))
            {
                new GameObject("Tab " + typeId, bar.transform).AddComponent<TabButtonUI>().itemType = type;
                var grid = new GameObject("Grid " + typeId, body.transform).AddComponent<ItemLoaderUI>();
                grid.itemType = type;
                grid.comingSoonSprite = Picture("soon");
                for (int i = 0; i < cellsPerGrid; i++)
                {
                    var cell = new GameObject("Cell " + i, grid.transform).AddComponent<RecordingCell>();
                    cell.selectionImg = new GameObject("Selection", cell.transform);
                    cell.randomSelectionImg = new GameObject("Random", cell.transform);
                }
                grid.GetViewers();
                var buy = new GameObject("Buy " + typeId, body.transform).AddComponent<RandomBuy>();
                buy.itemType = type;
                buy.itemCostOverride = w.Cost;
                f.Grids[typeId] = grid;
                f.Buys[typeId] = buy;
            }
            f.Body.GetReferences();
            view.SetActive(false);
        });
        w.Host.Step();
        f.View.LoadShop();
        return f;
    }

    public ItemViewerUI Cell(int typeId, int position) => Grids[typeId].itemViewerUis[position];
}
