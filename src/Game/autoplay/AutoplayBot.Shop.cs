using Tobrin;
using Tobrin.Items;

namespace Kavari.Autoplay
{
    // The bot's visit to the shop before a level starts: open it, pick a tab, buy when the price is
    // affordable, wear one of the unlocked items, close it. Then the level starts as usual.
    public sealed partial class AutoplayBot
    {
        /// <summary>The chance of a visit before each level after the run's first one (which always visits).</summary>
        public float ShopChance = 0.5f;

        /// <summary>Shop visits begun and purchases made so far.</summary>
        public int ShopVisits { get; private set; }
        public int ShopPurchases { get; private set; }

        enum ShopStep { Open, Tab, Buy, Unlocking, Pick, Close, Closing, Done }

        // Its own generator, so the visits do not shift the draws of the play itself.
        System.Random _shopRandom = null!;
        ShopViewUI? _shop;
        PreGameUI? _preGame;
        ShopStep _shopStep = ShopStep.Done;
        int _shopTaps;
        bool _visitedOnce;

        const int MaxShopTaps = 12;

        // What a shop step picks from, kept across visits.
        readonly List<TabButtonUI> _tabs = new(8);
        readonly List<ItemViewerUI> _cells = new(32);

        void InitShopVisits(int seed) => _shopRandom = new System.Random(unchecked(seed * 7919 + 13));

        /// <summary>
        /// Before the level starts: whether the shop visit owns this moment, and the tap it wants (none while
        /// it waits for the shop to open, close or finish an unlock).
        /// </summary>
        bool ShopVisitTap(LevelManagerBase? level, out Vector2? tap)
        {
            tap = null;
            if (level is null || level.State != GameState.WaitingToStart) return false;
            if (!_shop.IsAlive())
            {
                // A new "UI" scene: a new pre-game screen, and a new draw of whether to visit.
                _shop = EngineObject.FindObjectOfType<ShopViewUI>();
                _preGame = EngineObject.FindObjectOfType<PreGameUI>();
                if (_shop is null) return false;
                bool visit = !_visitedOnce || _shopRandom.NextDouble() < ShopChance;
                _shopStep = visit ? ShopStep.Open : ShopStep.Done;
                _shopTaps = 0;
            }
            var shop = _shop!;
            if (_shopStep == ShopStep.Done) return false;
            if (_shopTaps >= MaxShopTaps && _shopStep != ShopStep.Closing)
            {
                // Something kept the visit from going its way: leave the shop and play.
                _shopStep = shop.shopView.IsHidden ? ShopStep.Done : ShopStep.Close;
                if (_shopStep == ShopStep.Done) return false;
            }
            var body = shop.tabButtonsParentUI?.shopBodyUI;
            switch (_shopStep)
            {
                case ShopStep.Open:
                    if (shop.shopButton is null || body is null) { _shopStep = ShopStep.Done; return false; }
                    if (_preGame is null || !_preGame.view.IsAlive() || _preGame.view.state != Engine.UI.Views.ViewState.Visible) return true;
                    tap = Centre(shop.shopButton);
                    _shopStep = ShopStep.Tab;
                    _visitedOnce = true;
                    ShopVisits++;
                    break;
                case ShopStep.Tab:
                    if (shop.shopView.IsHidden) { _shopStep = ShopStep.Open; return true; } // the press did not land
                    if (shop.shopView.state != Engine.UI.Views.ViewState.Visible) return true;
                    _tabs.Clear();
                    foreach (var t in shop.tabButtonsParentUI!._tabButtonUis)
                        if (t.IsAlive() && t.tabButton is not null) _tabs.Add(t);
                    _shopStep = ShopStep.Buy;
                    if (_tabs.Count > 0) tap = Centre(_tabs[_shopRandom.Next(_tabs.Count)].tabButton!);
                    _tabs.Clear();
                    break;
                case ShopStep.Buy:
                    RandomBuy? buy = null;
                    foreach (var b in body!.randomBuyButtons)
                        if (b.IsAlive() && b.gameObject.activeInHierarchy) { buy = b; break; }
                    if (buy is not null && buy.buyButton is not null && buy.IsBuyTappable && buy.Cost >= 0)
                    {
                        tap = Centre(buy.buyButton);
                        _shopStep = ShopStep.Unlocking;
                        ShopPurchases++;
                        break;
                    }
                    _shopStep = ShopStep.Pick;
                    return ShopVisitTap(level, out tap);
                case ShopStep.Unlocking:
                    if (body!.ActiveItemLoader is { IsUnlocking: true }) return true;
                    _shopStep = ShopStep.Pick;
                    return ShopVisitTap(level, out tap);
                case ShopStep.Pick:
                    _shopStep = ShopStep.Close;
                    _cells.Clear();
                    if (body!.ActiveItemLoader is { } loader)
                        foreach (var c in loader.itemViewerUis)
                            if (c.IsAlive() && c.IsTappable && c.button is not null) _cells.Add(c);
                    if (_cells.Count > 0)
                    {
                        tap = Centre(_cells[_shopRandom.Next(_cells.Count)].button!);
                        _cells.Clear();
                    }
                    else return ShopVisitTap(level, out tap);
                    break;
                case ShopStep.Close:
                    if (shop.backButton is null) { _shopStep = ShopStep.Done; return false; }
                    tap = Centre(shop.backButton);
                    _shopStep = ShopStep.Closing;
                    break;
                case ShopStep.Closing:
                    if (shop.shopView.IsHidden || _shopTaps > MaxShopTaps + 3) { _shopStep = ShopStep.Done; return false; }
                    if (shop.shopView.state == Engine.UI.Views.ViewState.Visible) _shopStep = ShopStep.Close; // the press did not land
                    return true;
            }
            if (tap is not null) _shopTaps++;
            return true;
        }

        static Vector2 Centre(Engine.UI.Button button) => Engine.UI.RectTransform.Of(button.gameObject).GetScreenRect().center;
    }
}
