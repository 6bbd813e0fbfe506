/*
 * Runs two parts of the end-of-level display: a row of rating stars and a score panel that ends in
 * a spray of coins. ShowStars hands a clamped count to a coroutine that starts one star per
 * interval. The panel needs Prepare before Show: the first zeroes the displayed numbers and stores
 * the targets, the second scales the panel up and counts towards them through UIUtils. When the
 * score count finishes, the caller's callback runs and CollectCoins launches the coins, each of
 * which ends in CoinArrived.
 */
using System.Collections;
using System.Globalization;
using Engine.Devices;
using Engine.Injection;
using Engine.Tweening;
using Engine.UI;

namespace Tobrin
{
    /// <summary>One rating star: a fill image over the empty star.</summary>
    public class Star : Behaviour, IStar
    {
        public Image starFill = null!;

        protected override void Start() => starFill.fillAmount = 0f;

        public void FillStar(float timeToFill, Action? completeEvent = null)
        {
            starFill.DOFillAmount(1f, timeToFill).OnComplete(() => completeEvent?.Invoke());
            // The punch runs for its own 0.5 seconds beside the fill, so completeEvent follows
            // timeToFill and not the punch.
            starFill.transform.DOPunchScale(new Vector3(0.2f), 0.5f, 10, 1f);
        }
    }

    /// <summary>Fills the first n stars one after another.</summary>
    public class StarManager : Behaviour
    {
        /// <summary>
        /// Injected in hierarchy order from this object and below, which is therefore the order the
        /// stars fill in.
        /// </summary>
        [Inject] IStar[] _stars = Array.Empty<IStar>();

        public IReadOnlyList<IStar> Stars => _stars;

        public void ShowStars(int stars, float starDuration)
        {
            // While inactive the request is dropped, not postponed; enabling the object later
            // shows nothing until ShowStars is called again.
            if (!isActiveAndEnabled) return;
            if (stars > _stars.Length)
            {
                Debug.LogWarning($"StarManager: {stars} stars asked for but only {_stars.Length} widgets found; filling those");
                stars = _stars.Length;
            }
            StartCoroutine(Fill(stars, starDuration));
        }

        IEnumerator Fill(int stars, float starDuration)
        {
            WaitForSeconds? wait = null;
            for (int i = 0; i < stars; i++)
            {
                _stars[i].FillStar(starDuration);
                // The wait object is made for the first star and reused. With 3 stars at 0.5
                // seconds, fills start at about 0, 0.5 and 1 second; a count of 0 or less starts
                // none.
                yield return wait ??= new WaitForSeconds(starDuration);
            }
        }
    }

    /// <summary>The end-of-level score panel: counts up the kills and the score, then sprays coins into the currency icon.</summary>
    public class FinalScoreUI : Behaviour, IFinalScoreUI
    {
        const int MaxCoins = 20;

        [Inject] UIUtils _utils = null!;
        public float scorePnlOpenDuration = 1f;
        public float spreadFactor = 100f;
        public Text entityText = null!;
        public Text scoreText = null!;
        public Transform currencyTransform = null!;
        public Transform finalCurrencyTransform = null!;
        public Transform currencyTemplate = null!;
        int _finalEntityScore;
        int _finalCurrentScore;
        int _entityScore;
        int _currentScore;
        [Inject] SignalBus _signalBus = null!;
        [Inject] HapticsManager _hapticsManager = null!;

        public int EntityScore
        {
            get => _entityScore;
            set
            {
                _entityScore = value;
                entityText.SetNumber(value, prefix: "x");
            }
        }

        public int CurrentScore
        {
            get => _currentScore;
            set
            {
                _currentScore = value;
                scoreText.SetNumber(value);
            }
        }

        public void Prepare(int entityScore, int currentScore)
        {
            // Going through the properties also rewrites both texts, so no numbers from an earlier
            // level show while the panel opens.
            EntityScore = 0;
            CurrentScore = 0;
            _finalEntityScore = entityScore;
            _finalCurrentScore = currentScore;
            transform.localScale = Vector3.Zero;
        }

        public void Show(Action? onComplete)
        {
            transform.DOScale(1f, scorePnlOpenDuration).OnComplete(() =>
            {
                StartCoroutine(_utils.IncrementScore(_entityScore, _finalEntityScore, 0.5f, v => EntityScore = v, null));
                // The score counts for 0.25 seconds and the kills for 0.5, so onComplete arrives
                // while the kill count is still running, and before any coin exists.
                StartCoroutine(_utils.IncrementScore(_currentScore, _finalCurrentScore, 0.25f, v => CurrentScore = v, () =>
                {
                    onComplete?.Invoke();
                    CollectCoins(_finalCurrentScore, 10);
                }));
            });
        }

        /// <summary>Sprays one coin per <paramref name="scale"/> points (at most twenty) into the currency icon.</summary>
        public void CollectCoins(int coins, int scale)
        {
            if (scale <= 0) return;
            // Whole division drops the remainder: 57 points at scale 10 give 5 coins, 9 points
            // give none, and 950 would give 95 but are capped at 20.
            int n = coins / scale;
            if (n <= 0 || !currencyTemplate.IsAlive()) return;
            n = Math.Min(n, MaxCoins);
            var start = currencyTransform.position;
            for (int i = 0; i < n; i++)
            {
                var coin = Instantiate(currencyTemplate, start, Quaternion.Identity, transform);
                float x = Random.Range(-spreadFactor, spreadFactor);
                float y = Random.Range(-spreadFactor, spreadFactor);
                float delay = Random.Range(0f, 0.5f);
                // Scatter and flight take 0.5 seconds each after a delay of up to 0.5, so arrivals
                // spread over roughly 1 to 1.5 seconds. The icon's position is read when the
                // second leg starts.
                coin.DOMove(start + new Vector3(x, y, 0f), 0.5f).SetDelay(delay).OnComplete(() =>
                    coin.DOMove(finalCurrencyTransform.position, 0.5f).OnComplete(() => CoinArrived(coin)));
            }
        }

        void CoinArrived(Transform coin)
        {
            var icon = finalCurrencyTransform;
            if (icon.IsAlive())
            {
                // Coins can land during an earlier coin's pulse. Killing that tween and resetting
                // the scale keeps pulses from competing or building on an enlarged icon.
                icon.DOKill();
                icon.localScale = Vector3.One;
                icon.DOScale(1.25f, 0.2f).OnComplete(() => icon.DOScale(1f, 0.2f));
            }
            _hapticsManager.PlayHaptic(HapticTypes.Success);
            Destroy(coin.gameObject);
            // Fired per coin, so listeners can be called up to twenty times for one spray.
            _signalBus.Fire(new CurrencyUpdateSignal());
        }
    }
}
