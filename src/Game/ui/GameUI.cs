/*
 * Keeps the in-game HUD in step with the stored level data, listening to signals while the object
 * is enabled. The score and entity signals carry no numbers, so their handlers read StorageManager
 * and pass the result through the Score and Entity properties, which write the labels. Level start
 * resets the bar and the level numbers and zeroes the kill count; that write itself fires an
 * entity signal, which brings the counter up to date.
 */
using Engine.Injection;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Views;

namespace Tobrin
{
    /// <summary>The in-game HUD: level numbers, progress bar, score and the killed-enemies counter.</summary>
    public class GameUI : Behaviour
    {
        [Inject] StorageManager _storageManager = null!;
        [Inject] SignalBus _signalBus = null!;
        [Inject] UIUtils _utils = null!;

        public Text currentLevel = null!;
        public Text nextLevel = null!;
        public Progressor progressor = null!;
        public UIView gameView = null!;
        public Text scoreText = null!;
        /// <summary>
        /// The score now on the label; during a count-up it trails the stored score.
        /// </summary>
        int _score;
        public Image entityImg = null!;
        public Text entityText = null!;
        public Image entityTickImg = null!;
        int _entity;

        string _totalSuffix = "";
        /// <summary>
        /// No count of zero or more equals -1, so the first update builds the suffix; later ones
        /// rebuild it only when the total changes.
        /// </summary>
        int _suffixTotal = -1;

        public int Score
        {
            get => _score;
            set
            {
                // The count-up sets it every frame: shown without a string per number.
                _score = value;
                scoreText.SetNumber(value);
            }
        }

        public int Entity
        {
            get => _entity;
            set
            {
                _entity = value;
                int total = _storageManager.TotalEntities;
                if (total != _suffixTotal)
                {
                    _suffixTotal = total;
                    _totalSuffix = "/" + total.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                entityText.SetNumber(value, suffix: _totalSuffix);
                // The stored count is clamped to the total, so equality is enough to see that it
                // has been reached: at 12 of 12 the tick replaces the text.
                if (value == total)
                {
                    entityText.gameObject.SetActive(false);
                    entityTickImg.gameObject.SetActive(true);
                }
            }
        }

        protected override void Start() => entityTickImg.gameObject.SetActive(false);

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelStartSignal>(ShowUI);
            _signalBus.Subscribe<LevelCompleteSignal>(HideUI);
            _signalBus.Subscribe<ProgressUpdateSignal>(StatusUpdate);
            _signalBus.Subscribe<ScoreUpdateSignal>(ScoreUpdate);
            _signalBus.Subscribe<EntityUpdateSignal>(EntityUpdate);
        }

        protected override void OnDisable()
        {
            _signalBus.Unsubscribe<LevelStartSignal>(ShowUI);
            _signalBus.Unsubscribe<LevelCompleteSignal>(HideUI);
            _signalBus.Unsubscribe<ProgressUpdateSignal>(StatusUpdate);
            _signalBus.Unsubscribe<ScoreUpdateSignal>(ScoreUpdate);
            _signalBus.Unsubscribe<EntityUpdateSignal>(EntityUpdate);
        }

        void ShowUI()
        {
            progressor.SetValue(0f);
            int level = _storageManager.CurrentLevel;
            currentLevel.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            nextLevel.text = (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            gameView.Show();
            _storageManager.CurrentEntity = 0;
        }

        void HideUI() => gameView.Hide();

        void StatusUpdate(ProgressUpdateSignal signal) => progressor.SetValue(signal.Progress);

        Action<int>? _setScore;

        /// <summary>
        /// The count-up starts from the number on the label, not from the previous target, so a new
        /// score does not make the display jump.
        /// </summary>
        void ScoreUpdate() => StartCoroutine(_utils.IncrementScore(_score, _storageManager.CurrentScore, 0.25f, _setScore ??= v => Score = v, null));

        void EntityUpdate()
        {
            int current = _storageManager.CurrentEntity;
            // Only a rise punches the icon: 3 to 4 does, while the reset to 0 or a changed total
            // just redraws the text.
            if (_entity < current)
            {
                // Kills in quick succession restart the punch from the rest scale, so the icon never stays enlarged.
                var t = entityImg.transform;
                t.DOKill();
                t.localScale = Vector3.One;
                // Two yoyo loops of 0.25 s go up to double size and back, half a second in all.
                t.DOScale(2f, 0.25f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InCirc);
            }
            // Assigned last, because the setter overwrites the old count that the comparison above
            // needs.
            Entity = current;
        }
    }
}
