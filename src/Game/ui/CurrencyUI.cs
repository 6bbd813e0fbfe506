/*
 * Shows the stored currency and turns currency announcements into credits. AddCurrencyPopup either
 * adds the value to StorageManager at once or launches a coin and notes its value in _inFlight;
 * CoinArrived takes the note out and makes the credit. Both then fire CurrencyUpdateSignal, on
 * which UpdateCurrency counts the label towards the stored amount. StorageManager holds the real
 * amount, and _currency is only what the label shows.
 */
using Engine.Injection;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Views;

namespace Tobrin
{
    /// <summary>
    /// The currency counter. It credits the currency announced by <see cref="CurrencyAddPopupSignal"/>: at
    /// once when coin popups are off, else when each flying coin reaches the icon.
    /// </summary>
    public class CurrencyUI : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        [Inject] GameSettings _gameSettings = null!;
        [Inject] StorageManager _storageManager = null!;
        [Inject] UIUtils _utils = null!;

        public Text currencyText = null!;
        public UIView currencyView = null!;
        public Transform currencyTemplate = null!;
        public Transform finalCurrencyTransform = null!;
        int _currency;
        Camera? _camera;

        // Values of coins still in flight; credited when this counter ends before they arrive.
        readonly Dictionary<Transform, int> _inFlight = new();

        public int Currency
        {
            get => _currency;
            set
            {
                _currency = value;
                currencyText.text = _utils.MakeKmb(value);
            }
        }

        /// <summary>Coins on their way to the icon.</summary>
        public int CoinsInFlight => _inFlight.Count;

        protected override void Awake() => _camera = Camera.main;

        protected override void OnEnable()
        {
            // Catches up with changes made while the counter was disabled and its handlers were
            // not subscribed.
            UpdateCurrencyInstant();
            _signalBus.Subscribe<LevelLoadSignal>(UpdateCurrencyInstant);
            _signalBus.Subscribe<LevelStartSignal>(HideCurrency);
            _signalBus.Subscribe<LevelCompleteSignal>(ShowCurrency);
            _signalBus.Subscribe<LevelFailSignal>(ShowCurrency);
            _signalBus.Subscribe<CurrencyUpdateSignal>(UpdateCurrency);
            _signalBus.Subscribe<CurrencyAddPopupSignal>(AddCurrencyPopup);
        }

        protected override void OnDisable()
        {
            _signalBus.Unsubscribe<LevelLoadSignal>(UpdateCurrencyInstant);
            _signalBus.Unsubscribe<LevelStartSignal>(HideCurrency);
            _signalBus.Unsubscribe<LevelCompleteSignal>(ShowCurrency);
            _signalBus.Unsubscribe<LevelFailSignal>(ShowCurrency);
            _signalBus.Unsubscribe<CurrencyUpdateSignal>(UpdateCurrency);
            _signalBus.Unsubscribe<CurrencyAddPopupSignal>(AddCurrencyPopup);
        }

        protected override void OnDestroy()
        {
            // The scene went away under flying coins: what they carry is still the player's.
            if (_inFlight.Count == 0) return;
            // Coins worth 5 and 10 are credited as one sum of 15. The notes are cleared before the
            // credit, so a late CoinArrived finds nothing to pay a second time.
            int owed = 0;
            foreach (var v in _inFlight.Values) owed += v;
            _inFlight.Clear();
            _storageManager.Currency += owed;
        }

        void UpdateCurrencyInstant()
        {
            currencyView.Show();
            Currency = _storageManager.Currency;
        }

        void HideCurrency()
        {
            if (!_gameSettings.visualSettings.showCurrencyUiInGame) currencyView.Hide();
        }

        void ShowCurrency()
        {
            // With showCurrencyUiInGame on, HideCurrency left the view alone, so there is nothing
            // to bring back.
            if (!_gameSettings.visualSettings.showCurrencyUiInGame) currencyView.Show();
        }

        /// <summary>
        /// Counts from the amount on the label, not from the last stored one, and each step goes
        /// through the Currency setter, which rewrites the text.
        /// </summary>
        void UpdateCurrency() => StartCoroutine(_utils.IncrementScore(_currency, _storageManager.Currency, 0.1f, v => Currency = v, null));

        void AddCurrencyPopup(CurrencyAddPopupSignal signal)
        {
            var visual = _gameSettings.visualSettings;
            int value = signal.CurrencyValue;
            // A missing template must not cost the player the currency, so it takes the same path
            // as popups switched off; the warning appears only when coins were wanted.
            if (!visual.showCurrencyPopup || !currencyTemplate.IsAlive())
            {
                if (visual.showCurrencyPopup) Debug.LogWarning("CurrencyUI: no coin template; the currency is credited at once");
                _storageManager.Currency += value;
                _signalBus.Fire(new CurrencyUpdateSignal());
                return;
            }
            // The camera cached in Awake may have been destroyed since, so the current main camera
            // stands in. With no camera, the world position itself serves as the screen point.
            var cam = _camera.IsAlive() ? _camera! : Camera.main;
            var screen = cam is not null ? cam.WorldToScreenPoint(signal.WorldPosition) : signal.WorldPosition;
            var coin = Instantiate(currencyTemplate, screen, Quaternion.Identity, transform);
            // Noted before the tween starts, so that both CoinArrived and OnDestroy can find what
            // this coin is worth.
            _inFlight[coin] = value;
            coin.DOMove(finalCurrencyTransform.position, visual.currencyMoveTime)
                .SetEase(visual.currencyPopupEase)
                .OnComplete(() => CoinArrived(coin));
        }

        void CoinArrived(Transform coin)
        {
            // Removing the note decides who pays: a coin that has already been settled is no
            // longer in the dictionary and credits nothing.
            if (!_inFlight.Remove(coin, out int value)) return;
            _storageManager.Currency += value;
            var icon = finalCurrencyTransform;
            // Coins can land in quick succession, so the running pulse is stopped and the icon put
            // back to rest size before the next one.
            icon.DOKill();
            icon.localScale = Vector3.One;
            icon.DOScale(1.25f, 0.2f).OnComplete(() => icon.DOScale(1f, 0.2f));
            Destroy(coin.gameObject);
            // Fired after the credit, because UpdateCurrency reads the stored amount as its
            // target.
            _signalBus.Fire(new CurrencyUpdateSignal());
        }
    }
}
