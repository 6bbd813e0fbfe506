/*
 * Builds the shop screen in a test scene and records how the random unlock moves its highlight.
 * Open takes an ItemsWorld that already holds its catalogue, records and currency, gives every
 * item named pictures, loads the scene and opens the shop. Tests then reach the tabs, grids and
 * buy buttons through the Parts it built, and read the highlights from RecordingCell.
 */
using Engine.Core;
using Engine.Maths;
using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using Tobrin.Items;

namespace Game.Tests.Items;

/// <summary>A cell that records every highlight change with the game time it happened at.</summary>
public sealed class RecordingCell : ItemViewerUI
{
    /// <summary>
    /// Static, so one list gathers the highlights of all cells in the order they happen. Open
    /// clears it before building a shop.
    /// </summary>
    public static readonly List<(float time, int itemId)> Highlights = new();

    /// <summary>
    /// Only switching on is recorded, so each entry marks the arrival of the highlight and not its
    /// departure.
    /// </summary>
    public override void SetRandomSelect(bool active)
    {
        base.SetRandomSelect(active);
        if (active) Highlights.Add((Time.time, ItemId));
    }
}

/// <summary>The game's shop screen in its own scene, with recording cells.</summary>
public sealed class ShopFixture
{
    public ShopScreen.Parts Parts = null!;
    public ShopViewUI View => Parts.Shop;
    public TabButtonsParentUI Tabs => Parts.Tabs;
    public ShopBodyUI Body => Parts.Body;
    public Dictionary<int, ItemLoaderUI> Grids => Parts.Grids;
    public Dictionary<int, RandomBuy> Buys => Parts.Buys;
    public Color Primary => Tabs.primary;
    public Color Secondary => Tabs.secondary;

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
        // MakeItem leaves both pictures empty, so they are set before the screen is built. The
        // "bg" and "fg" names let a test tell a locked cell from an unlocked one.
        foreach (var item in w.Catalogue)
        {
            item.previewBg = Picture($"bg {item.itemType.typeId}.{item.itemIndex}");
            item.previewFg = Picture($"fg {item.itemType.typeId}.{item.itemIndex}");
        }
        var f = new ShopFixture();
        w.Host.LoadScene(scene, _ =>
        {
            new GameObject("SceneContext").AddComponent<SceneContext>();
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            f.Parts = ShopScreen.Build<RecordingCell>(canvas.transform, w.Catalogue, w.Cost, cellsPerGrid);
            foreach (var g in f.Grids.Values) g.comingSoonSprite = Picture("soon");
        });
        // One frame passes before LoadShop so that the new scene's components have started, and
        // another so that the opened shop has settled.
        w.Host.Step();
        f.View.LoadShop();
        w.Host.Step();
        return f;
    }

    /// <summary>
    /// Takes a place in the grid, not an item id; a spare cell has a position but an ItemId of -1.
    /// </summary>
    public ItemViewerUI Cell(int typeId, int position) => Grids[typeId].itemViewerUis[position];
}
