using System.Globalization;
using Engine.Injection;
using Engine.UI;

namespace Tobrin.Items
{
    /// <summary>The random-buy button of one type: shows the next price and spends stored currency on a random unlock.</summary>
    public class RandomBuy : Behaviour
    {
        [Inject] StorageManager _storageManager = null!;
        [Inject] SignalBus _signalBus = null!;

        public Button? buyButton;
        public Text? costText;
        public ItemCostOverride itemCostOverride = null!;
        public ItemType itemType = null!;

        int _cost;
        ShopBodyUI? _shopBodyUI;
        bool _tappable = true;
        string _costText = "";

        public ItemType ItemType => itemType;
        public int Cost => _cost;
        public bool IsBuyTappable => _tappable;
        public string CostText => _costText;

        protected override void OnEnable() => buyButton?.onClick.AddListener(OnBuyClicked);

        protected override void OnDisable() => buyButton?.onClick.RemoveListener(OnBuyClicked);

        /// <summary>Recomputes the price and may switch the button off; only the end of a purchase switches it on.</summary>
        public void Init(ShopBodyUI? shopBodyUI = null)
        {
            _shopBodyUI = shopBodyUI;
            _cost = itemCostOverride is null || itemType is null ? -1 : itemCostOverride.GetCost(itemType.typeId);
            if (_cost == -1)
            {
                SetTappable(false);
                SetCostText("N/A");
            }
            else SetCostText(_cost.ToString(CultureInfo.InvariantCulture));
            if (_storageManager.Currency < _cost) SetTappable(false);
        }

        public void OnBuyClicked()
        {
            if (_storageManager.Currency < _cost)
            {
                Debug.LogWarning("Not enough currency");
                return;
            }
            var grid = _shopBodyUI?.ActiveItemLoader;
            // Nothing to sell (a price of -1 would credit the player) or no grid to unlock in: spend nothing.
            if (_cost < 0 || grid is null)
            {
                Debug.LogWarning($"Nothing to buy for item type {(itemType is null ? -1 : itemType.typeId)}");
                return;
            }
            Debug.Log("Buying");
            _storageManager.Currency -= _cost;
            _signalBus.Fire(new CurrencyUpdateSignal());
            SetTappable(false);
            grid.UnlockRandom(() =>
            {
                SetTappable(true);
                Init(_shopBodyUI);
            });
        }

        void SetTappable(bool value)
        {
            _tappable = value;
            if (buyButton is not null) buyButton.interactable = value;
        }

        void SetCostText(string text)
        {
            _costText = text;
            if (costText is not null) costText.text = text;
        }
    }
}
