using System.Collections;
using System.Globalization;
using Engine.Injection;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Tobrin.Items
{
    /// <summary>
    /// The win screen's next-item panel: a bar from the progress at level start to the progress with the
    /// currency now stored; a full bar pays the next item and moves the progression on.
    /// </summary>
    public class ItemUnlockableView : Behaviour, IFinalScoreUI
    {
        public const string ComingSoonText = "COMING SOON!";
        public const float Duration = 0.5f;

        [Inject] ItemsManagerSimple _itemsManagerSimple = null!;
        [Inject] StorageManager _storageManager = null!;

        public Image? itemBgImage;
        public Image? itemFgImage;
        public Text? progressText;
        public Slider? currencySlider;
        public Text? currencyProgressText;
        public Sprite? comingSoon;

        float _initProgress;
        bool _warnedFreeItem;

        /// <summary>
        /// Last values given to the setters, kept apart from the widgets so that the properties and
        /// tweens work even where a widget is not assigned.
        /// </summary>
        Sprite? _bgSprite;
        Sprite? _fgSprite;
        float _fillAmount;
        float _sliderValue;
        string _progressText = "";
        string _currencyProgressText = "";

        public Sprite? BgSprite => _bgSprite;
        public Sprite? FgSprite => _fgSprite;
        public float FillAmount => _fillAmount;
        public float SliderValue => _sliderValue;
        public string ProgressText => _progressText;
        public string CurrencyProgressText => _currencyProgressText;
        public float InitProgress => _initProgress;

        // Enabling only refreshes what the panel shows: a panel active when its scene loads must not pay
        // for an item the player never saw. Only the win screen's Show pays.
        protected override void OnEnable() => ShowProgress(pay: false);

        protected override void Start()
        {
            if (_itemsManagerSimple is not null && _itemsManagerSimple.HasLockedItem()) _initProgress = GetProgress();
        }

        /// <summary>
        /// The text comes from stored currency, not from the two scores. With nothing locked it
        /// leaves the panel alone, and ShowProgress puts up the coming soon state.
        /// </summary>
        public void Prepare(int entityScore, int currentScore)
        {
            if (!_itemsManagerSimple.HasLockedItem()) return;
            var next = _itemsManagerSimple.GetNextItem();
            SetBg(next.previewBg);
            SetFg(next.previewFg);
            SetCurrencyProgressText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _storageManager.Currency, next.itemCost));
        }

        public void Show(Action? onComplete = null) => ShowProgress();

        public void ShowProgress() => ShowProgress(pay: true);

        void ShowProgress(bool pay)
        {
            if (_itemsManagerSimple is null || _storageManager is null) return;
            if (!_itemsManagerSimple.HasLockedItem())
            {
                SetBg(comingSoon);
                SetProgressText(ComingSoonText);
                return;
            }
            float p = GetProgress();
            int to = (int)MathF.Round(p * 100f);
            SetProgressText(Percent(to));
            StartCoroutine(CountUp((int)MathF.Round(_initProgress * 100f), to, Duration, v => SetProgressText(Percent(v))));

            if (pay && p >= 1f)
            {
                _storageManager.Currency -= _itemsManagerSimple.GetNextItem().itemCost;
                _itemsManagerSimple.UnlockNextItem();
            }

            SetFill(_initProgress);
            SetSlider(_initProgress);
            Tweens.To(() => _sliderValue, SetSlider, p, Duration).SetTarget(this);
            Tweens.To(() => _fillAmount, SetFill, p, Duration).SetTarget(this);
        }

        /// <summary>Stored currency over the next item's cost, 0 to 1; 0 when nothing is left to earn.</summary>
        public float GetProgress()
        {
            if (!_itemsManagerSimple.HasLockedItem()) return 0f;
            var next = _itemsManagerSimple.GetNextItem();
            if (next.itemCost <= 0)
            {
                // A price of nothing would divide by zero: the item is simply free.
                if (!_warnedFreeItem) Debug.LogWarning($"Item '{next.name}' costs {next.itemCost}; treating it as free");
                // Limits the warning to one per component, as GetProgress runs again with every
                // ShowProgress.
                _warnedFreeItem = true;
                return 1f;
            }
            // The casts keep the fraction: currency 30 against a cost of 120 gives 0.25, while 150
            // is clamped to 1.
            return Mathx.Clamp01((float)_storageManager.Currency / (float)next.itemCost);
        }

        // Made once: the count-up shows a new percentage nearly every frame.
        static readonly string[] Percents = Enumerable.Range(0, 101).Select(v => v.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

        static string Percent(int v) => (uint)v < (uint)Percents.Length ? Percents[v] : v.ToString(CultureInfo.InvariantCulture) + "%";

        // Linear count from one whole number to another, truncated, ending on the target.
        static IEnumerator CountUp(int from, int to, float duration, Action<int> onUpdate)
        {
            float timer = 0f;
            // Counting from 20 to 80 over 0.5 seconds shows 50 at 0.25 seconds. A frame rarely
            // lands exactly on the duration, so the target is reported once more after the loop; a
            // duration of zero goes straight there.
            while (timer < duration)
            {
                onUpdate((int)(from + (to - from) * (timer / duration)));
                yield return null;
                timer += Time.deltaTime;
            }
            onUpdate(to);
        }

        void SetBg(Sprite? s)
        {
            _bgSprite = s;
            if (itemBgImage is not null) itemBgImage.sprite = s;
        }

        void SetFg(Sprite? s)
        {
            _fgSprite = s;
            if (itemFgImage is not null) itemFgImage.sprite = s;
        }

        void SetFill(float v)
        {
            _fillAmount = v;
            if (itemFgImage is not null) itemFgImage.fillAmount = v;
        }

        void SetSlider(float v)
        {
            _sliderValue = v;
            if (currencySlider is not null) currencySlider.value = v;
        }

        void SetProgressText(string t)
        {
            _progressText = t;
            if (progressText is not null) progressText.text = t;
        }

        void SetCurrencyProgressText(string t)
        {
            _currencyProgressText = t;
            if (currencyProgressText is not null) currencyProgressText.text = t;
        }
    }
}
