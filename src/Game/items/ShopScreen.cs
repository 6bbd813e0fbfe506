/*
 * Assembles the shop's whole object tree in one pass and wires its behaviours to each other,
 * leaving selection, pricing and unlocking to them. The short Build forwards to the generic one,
 * which lays out the frame (root, opening button, view, panel, tab bar, body) and then adds a tab,
 * a grid and a buy button for each distinct item type. Place and Stretch create the rects;
 * Rounded, Label and Mark put graphics on them. Nothing is kept between calls: the caller gets the
 * new components back in Parts, and a second call builds a second shop.
 */
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Views;

namespace Tobrin.Items
{
    /// <summary>
    /// Builds the shop in code under a canvas (reference size 1080 x 1920): a shop button in the corner, and a
    /// view with a tab per item type, a 3 x 3 grid of cells and a random-buy button per type, and a back button.
    /// </summary>
    public static class ShopScreen
    {
        /// <summary>
        /// The grid's wrap and centring come from these two, so they shape the layout even when
        /// Build gets another cell count.
        /// </summary>
        public const int Columns = 3, Rows = 3;

        static readonly Color Ink = new(0.20f, 0.18f, 0.32f);
        static readonly Color Panel = new(0.97f, 0.96f, 1f);
        static readonly Color Primary = new(0.36f, 0.33f, 0.80f);
        static readonly Color Secondary = new(0.92f, 0.91f, 0.98f);
        static readonly Color Gold = new(1.00f, 0.78f, 0.18f);
        static readonly Color Green = new(0.30f, 0.78f, 0.45f);

        /// <summary>The built shop's parts.</summary>
        public sealed class Parts
        {
            /// <summary>
            /// Build sets this and the next two before it returns, so a caller never sees them
            /// null.
            /// </summary>
            public ShopViewUI Shop = null!;
            public TabButtonsParentUI Tabs = null!;
            public ShopBodyUI Body = null!;
            /// <summary>
            /// Both dictionaries are keyed by typeId and hold the same keys, since one loop pass
            /// adds to each.
            /// </summary>
            public readonly Dictionary<int, ItemLoaderUI> Grids = new();
            public readonly Dictionary<int, RandomBuy> Buys = new();
        }

        /// <summary>The shop for the catalogue's types (in order of type id), pricing through <paramref name="cost"/>.</summary>
        /// <remarks>With <paramref name="shopButton"/> given the screen opens from that button (the pre-game screen's) instead of its own corner button.</remarks>
        public static Parts Build(Transform canvas, IEnumerable<Item> catalogue, ItemCostOverride cost, Button? shopButton = null) =>
            Build<ItemViewerUI>(canvas, catalogue, cost, shopButton: shopButton);

        /// <summary>
        /// The grid stores its cells as ItemViewerUI, hence the constraint on TCell. More than nine
        /// cells start a fourth row: index 9 gets y = -560, past the lower edge of the 840-high
        /// grid at -420.
        /// </summary>
        public static Parts Build<TCell>(Transform canvas, IEnumerable<Item> catalogue, ItemCostOverride cost, int cells = Columns * Rows, Button? shopButton = null) where TCell : ItemViewerUI, new()
        {
            // Types are told apart by typeId, not by reference: two ItemType objects with the same
            // id give one tab, and the first in the catalogue supplies its name. Null items and
            // items without a type are dropped. An empty result still builds the frame, with no
            // tabs.
            var types = catalogue.Where(i => i?.itemType is not null).Select(i => i.itemType).GroupBy(t => t.typeId).Select(g => g.First()).OrderBy(t => t.typeId).ToList();
            var parts = new Parts();
            var root = Stretch(canvas, "Shop");
            parts.Shop = root.gameObject.AddComponent<ShopViewUI>();

            if (shopButton is null)
            {
                var open = Place(root, "Shop Button", new(1f, 0f), new(-170, 150), new(260, 120));
                Rounded(open, Primary, 48);
                shopButton = open.gameObject.AddComponent<Button>();
                Label(open, "Caption", "SHOP", 56, Color.white, Vector2.Zero, new(240, 100));
            }
            // A button passed in stays where it is in its own hierarchy; it only gains this
            // reference and the blocker.
            parts.Shop.shopButton = shopButton;
            // Pressing the shop's button or anything in the open shop is not the tap that starts the level.
            shopButton.gameObject.AddComponent<LevelStartBlocker>();

            var viewRt = Stretch(root, "Shop View");
            viewRt.gameObject.AddComponent<LevelStartBlocker>();
            var view = viewRt.gameObject.AddComponent<UIView>();
            view.showAnimation = ViewAnimation.Pop(0.3f, 0.85f);
            view.hideAnimation = ViewAnimation.Fade(0.2f);
            parts.Shop.shopView = view;
            // Built before the panel so that the panel is drawn over it. It has no sprite, so the
            // flag below makes it a plain translucent sheet.
            var dim = Stretch(viewRt, "Dim").gameObject.AddComponent<Image>();
            dim.solidWhenNoSprite = true;
            dim.color = new Color(0.08f, 0.05f, 0.20f, 0.55f);

            var panel = Place(viewRt, "Panel", new(0.5f), new(0, -20), new(960, 1500));
            Rounded(panel, Panel, 56);
            Label(panel, "Title", "SHOP", 84, Ink, new(0, 640), new(600, 110));
            var back = Place(panel, "Back Button", new(1f, 1f), new(-80, -80), new(110, 110));
            // A radius of 55 is half of the 110 side, which makes the button round.
            Rounded(back, new Color(0.95f, 0.40f, 0.38f), 55);
            parts.Shop.backButton = back.gameObject.AddComponent<Button>();
            Label(back, "X", "X", 60, Color.white, Vector2.Zero, new(100, 100));

            var bar = Place(panel, "Tabs", new(0.5f, 1f), new(0, -250), new(860, 110));
            parts.Tabs = bar.gameObject.AddComponent<TabButtonsParentUI>();
            // UpdateTab passes this pair in order to the selected tab and swapped to the others,
            // so two colours cover both states.
            parts.Tabs.primary = Primary;
            parts.Tabs.secondary = Secondary;
            parts.Shop.tabButtonsParentUI = parts.Tabs;
            var body = Place(panel, "Body", new(0.5f), new(0, -170), new(860, 1060));
            parts.Body = body.gameObject.AddComponent<ShopBodyUI>();
            parts.Tabs.shopBodyUI = parts.Body;

            // Each tab takes an equal share of the 860-wide bar less a 20 gap, capped at 400: two
            // types give 400, three give about 267.
            float tabWidth = types.Count == 0 ? 0 : Math.Min(400f, 860f / types.Count - 20f);
            var soon = ItemIcons.ComingSoon();
            // Made once, outside the loop, and shared by the cells of every grid.
            var selectionMark = UISprites.Ring(128, 12);
            var highlight = UISprites.Ring(128, 20);
            for (int t = 0; t < types.Count; t++)
            {
                var type = types[t];
                // Subtracting the middle index centres the row: two tabs of 400 sit at x = -210
                // and 210. The tabs must be children of the bar, because its Awake looks for them
                // there when its list is empty.
                var tabRt = Place(bar, "Tab " + type.typeName, new(0.5f), new((t - (types.Count - 1) / 2f) * (tabWidth + 20f), 0), new(tabWidth, 100));
                var tab = tabRt.gameObject.AddComponent<TabButtonUI>();
                tab.itemType = type;
                tab.bgImg = Rounded(tabRt, Secondary, 44);
                tab.tabButton = tabRt.gameObject.AddComponent<Button>();
                tab.itemText = Label(tabRt, "Caption", type.typeName, 48, Primary, Vector2.Zero, new(tabWidth - 20f, 90));

                var gridRt = Place(body, "Grid " + type.typeName, new(0.5f, 1f), new(0, -10), new(840, 840));
                var grid = gridRt.gameObject.AddComponent<ItemLoaderUI>();
                grid.itemType = type;
                grid.comingSoonSprite = soon;
                grid.itemViewerUis = new ItemViewerUI[cells];
                for (int i = 0; i < cells; i++)
                {
                    // Integer division picks the row, and the minus sign makes rows run downwards.
                    // Cell 0 lands at (-280, 280), top left; cell 5 is column 2, row 1, so (280,
                    // 0).
                    float x = (i % Columns - (Columns - 1) / 2f) * 280f, y = -(i / Columns - (Rows - 1) / 2f) * 280f;
                    var cellRt = Place(gridRt, "Cell " + i, new(0.5f), new(x, y), new(250, 250));
                    var cell = cellRt.gameObject.AddComponent<TCell>();
                    cell.backgroundImg = Rounded(cellRt, grid.lockedColor, 36);
                    cell.button = cellRt.gameObject.AddComponent<Button>();
                    var preview = Place(cellRt, "Preview", new(0.5f), Vector2.Zero, new(190, 190)).gameObject.AddComponent<Image>();
                    preview.preserveAspect = true;
                    preview.raycastTarget = false;
                    cell.previewImg = preview;
                    cell.selectionImg = Mark(cellRt, "Selection", selectionMark, Green, new(250, 250));
                    // At 270 the ring stands 10 out from each side of the 250 cell, which still
                    // fits in the 30 gap between neighbours.
                    cell.randomSelectionImg = Mark(cellRt, "Random", highlight, Gold, new(270, 270));
                    cell.randomSelectionImg.gameObject.SetActive(false);
                    grid.itemViewerUis[i] = cell;
                }

                var buyRt = Place(body, "Buy " + type.typeName, new(0.5f, 0f), new(0, 40), new(520, 150));
                var buy = buyRt.gameObject.AddComponent<RandomBuy>();
                buy.itemType = type;
                buy.itemCostOverride = cost;
                Rounded(buyRt, Green, 60);
                buy.buyButton = buyRt.gameObject.AddComponent<Button>();
                Label(buyRt, "Caption", "RANDOM", 44, Color.white, new(-90, 0), new(260, 80));
                var coin = Place(buyRt, "Coin", new(0.5f), new(70, 0), new(64, 64)).gameObject.AddComponent<Image>();
                coin.sprite = UISprites.Circle(128);
                coin.color = Gold;
                coin.raycastTarget = false;
                // Stays blank until RandomBuy.Init writes the price or "N/A".
                buy.costText = Label(buyRt, "Cost", "", 52, Color.white, new(170, 0), new(160, 80));

                parts.Grids[type.typeId] = grid;
                parts.Buys[type.typeId] = buy;
            }
            // Must come after the loop, when the grids and buy buttons exist under the body.
            parts.Body.GetReferences();
            return parts;
        }

        /// <summary>
        /// Marks lie over the cell's button, so they ignore raycasts to let presses reach it.
        /// </summary>
        static Image Mark(RectTransform parent, string name, Sprite sprite, Color color, Vector2 size)
        {
            var img = Place(parent, name, new(0.5f), Vector2.Zero, size).gameObject.AddComponent<Image>();
            img.sprite = sprite;
            img.color = color;
            img.raycastTarget = false;
            return img;
        }

        /// <summary>
        /// The position is an offset from the anchor point: anchor (1, 0) with (-170, 150) means in
        /// from the right edge and up from the bottom.
        /// </summary>
        internal static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var rt = new GameObject(name, parent).AddComponent<RectTransform>();
            rt.SetAnchor(anchor, pos, size);
            return rt;
        }

        internal static RectTransform Place(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) => Place(parent.transform, name, anchor, pos, size);

        internal static RectTransform Stretch(Transform parent, string name)
        {
            var rt = new GameObject(name, parent).AddComponent<RectTransform>();
            rt.Stretch();
            return rt;
        }

        internal static RectTransform Stretch(RectTransform parent, string name) => Stretch(parent.transform, name);

        /// <summary>
        /// Sliced drawing stretches only the sprite's middle, so corners keep their radius at any
        /// size. The image is returned for callers that recolour it later, such as tabs and cells.
        /// </summary>
        internal static Image Rounded(RectTransform rt, Color color, int radius)
        {
            var img = rt.gameObject.AddComponent<Image>();
            img.sprite = UISprites.RoundedRect(radius);
            img.type = ImageType.Sliced;
            img.color = color;
            return img;
        }

        /// <summary>
        /// The box is centred on the parent's middle, shifted by pos. Raycasts are off so that a
        /// caption does not block the button under it.
        /// </summary>
        internal static Text Label(RectTransform parent, string name, string text, float size, Color color, Vector2 pos, Vector2 box)
        {
            var t = Place(parent, name, new(0.5f), pos, box).gameObject.AddComponent<Text>();
            t.text = text;
            t.fontSize = size;
            t.color = color;
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
            return t;
        }
    }
}
