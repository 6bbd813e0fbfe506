/*
 * Drives the screens around a level: the pre-game views, the tutorial hint, and the win and lose
 * screens. Screens talk to the rest of the game through signals: the start button fires the level
 * start, which closes the pre-game views, and the win and lose buttons ask for the next or the
 * same level. The win and lose screens open after a delay from the settings and hold their button
 * back until the opening has played. Level number, kills and score come from StorageManager.
 */
using System.Globalization;
using Engine.Injection;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Views;

namespace Tobrin
{
    /// <summary>The screen before play: "LEVEL n" and a start button.</summary>
    public class PreGameUI : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        [Inject] StorageManager _storageManager = null!;
        public UIView view = null!;
        public Text levelText = null!;
        public Button startButton = null!;
        /// <summary>
        /// Set on the first level start and not cleared in this class, so an instance goes through
        /// one start only.
        /// </summary>
        bool _levelStarted;

        protected override void OnEnable()
        {
            // Written straight away, so the label is right even if the load signal went out before
            // this object subscribed.
            SetPreGameUI();
            startButton?.onClick.AddListener(StartGame);
            _signalBus.Subscribe<LevelLoadSignal>(SetPreGameUI);
            _signalBus.Subscribe<LevelStartSignal>(Debug_StartGame);
        }

        protected override void OnDisable()
        {
            startButton?.onClick.RemoveListener(StartGame);
            _signalBus.Unsubscribe<LevelLoadSignal>(SetPreGameUI);
            _signalBus.Unsubscribe<LevelStartSignal>(Debug_StartGame);
        }

        void SetPreGameUI() => levelText.text = "LEVEL " + _storageManager.CurrentLevel.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Reached by the start button's own signal and by a start fired from elsewhere, so the
        /// screen closes in both cases.
        /// </summary>
        void Debug_StartGame()
        {
            if (_levelStarted) return;
            view.Hide();
            _levelStarted = true;
        }

        void StartGame()
        {
            // The flag is set in Debug_StartGame, which the signal below reaches; after that,
            // further clicks stop here and do not start the level twice.
            if (_levelStarted) return;
            _signalBus.Fire(new LevelStartSignal());
            view.Hide();
        }
    }

    /// <summary>An optional second pre-game view that goes away at the level start.</summary>
    public class PreGameExtendedUI : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        public UIView view = null!;
        bool _levelStarted;

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelLoadSignal>(SetPreGameUI);
            _signalBus.Subscribe<LevelStartSignal>(Debug_StartGame);
        }

        protected override void OnDisable()
        {
            _signalBus.Unsubscribe<LevelLoadSignal>(SetPreGameUI);
            _signalBus.Unsubscribe<LevelStartSignal>(Debug_StartGame);
        }

        void SetPreGameUI() { }

        void Debug_StartGame()
        {
            // A repeated start signal does not hide the view again.
            if (_levelStarted) return;
            view.Hide();
            _levelStarted = true;
        }
    }

    /// <summary>The tutorial hint, hidden when play starts.</summary>
    public class TutorialUI : Behaviour
    {
        [Inject] SignalBus m_signalBus = null!;
        public UIView view = null!;

        protected override void OnEnable() => m_signalBus.Subscribe<LevelStartSignal>(OnLevelStart);
        protected override void OnDisable() => m_signalBus.Unsubscribe<LevelStartSignal>(OnLevelStart);

        void OnLevelStart() => view.Hide();
    }

    /// <summary>
    /// The win screen: "LEVEL n COMPLETE", the panel's scale-in, the star rating and the end-of-level
    /// panels; its next button appears once the first panel has finished and asks for the next level.
    /// </summary>
    public class WinUI : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        [Inject] GameSettings _gameSettings = null!;
        [Inject] StorageManager _storageManager = null!;
        public float victoryPnlOpenDuration = 0.5f;
        public UIView view = null!;
        public Text levelText = null!;
        public Button winButton = null!;
        public GameObject victoryPnl = null!;
        public StarManager starManager = null!;
        // Filled at Start (the frame after the interface loads) into a list made with the screen.
        readonly List<IFinalScoreUI> _finalScoreUI = new(4);

        /// <summary>The star rating for a level: more than 99 % of the enemies gives 3, more than 80 % 2, else 1.</summary>
        public static int StarsFor(int killed, int total)
        {
            // A total below 1 counts as 1, so 0 of 0 gives a ratio of 0 and one star instead of a
            // division by zero. The cast keeps the division from being an integer one.
            float ratio = killed / (float)(total < 1 ? 1 : total);
            // Both limits are exclusive: 8 of 10 gives 1 star, 9 of 10 gives 2 and 10 of 10 gives
            // 3. One miss can still earn 3 in a large level, as 199 of 200 is 0.995.
            return ratio > 0.99f ? 3 : ratio > 0.8f ? 2 : 1;
        }

        /// <summary>
        /// Only panels active at this moment are collected; the list is not refreshed when the
        /// screen opens.
        /// </summary>
        protected override void Start() => gameObject.GetComponentsInChildren(false, _finalScoreUI);

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelCompleteSignal>(OnLevelComplete);
            winButton?.onClick.AddListener(WinButtonClick);
        }

        protected override void OnDisable()
        {
            _signalBus.Unsubscribe<LevelCompleteSignal>(OnLevelComplete);
            winButton?.onClick.RemoveListener(WinButtonClick);
        }

        void OnLevelComplete() => ShowWinView();

        void ShowWinView() => Invoke(nameof(ShowView), _gameSettings.visualSettings.showWinUIAfter);

        /// <summary>
        /// Runs after the configured delay and reads the level, kills and score now, not when the
        /// completion signal arrived.
        /// </summary>
        void ShowView()
        {
            winButton.gameObject.SetActive(false);
            levelText.text = "LEVEL " + _storageManager.CurrentLevel.ToString(CultureInfo.InvariantCulture) + " COMPLETE";
            // A scale-in such as ScaleInOnEnable needs a start below 1, as it leaves an element
            // already at full size alone.
            winButton.transform.localScale = Vector3.Zero;
            victoryPnl.transform.localScale = Vector3.Zero;
            int killed = _storageManager.CurrentEntity, score = _storageManager.CurrentScore;
            // Panels get their numbers before the view shows. A panel is held by its interface, so
            // the null check alone would not notice a destroyed engine object; IsAlive is asked
            // for those.
            foreach (var panel in _finalScoreUI)
                if (panel is not null && (panel is not EngineObject o || o.IsAlive())) panel.Prepare(killed, score);
            view.Show();
            // The end of this tween leads on to the panels and, through them, to the next button.
            victoryPnl.transform.DOScale(1f, victoryPnlOpenDuration).SetEase(Ease.InCirc).OnComplete(ShowPanels);
            int stars = StarsFor(killed, _storageManager.TotalEntities);
            // The stars start together with the panel's scale-in and do not wait for it.
            starManager?.ShowStars(stars, 0.5f);
        }

        void ShowPanels()
        {
            // Without panels nobody would call back, and the player would be left without a next
            // button.
            if (_finalScoreUI.Count == 0)
            {
                ShowNextButton();
                return;
            }
            // The panels all start together with the same callback: the first to finish reveals
            // the button, and later calls change nothing.
            foreach (var panel in _finalScoreUI)
                if (panel is not null && (panel is not EngineObject o || o.IsAlive())) panel.Show(ShowNextButton);
        }

        void ShowNextButton()
        {
            // The callback comes from a panel at a later time, when the button may already be
            // destroyed.
            if (winButton.IsAlive()) winButton.gameObject.SetActive(true);
        }

        void WinButtonClick()
        {
            view.Hide(true);
            _signalBus.Fire(new LevelLoadNextSignal());
        }

        /// <summary>True while the next button can be pressed (used by the autoplay bot).</summary>
        public bool NextButtonReady => view.IsAlive() && view.IsVisible && winButton.IsAlive() && winButton.gameObject.activeInHierarchy;
    }

    /// <summary>The lose screen, or with instant restart an immediate replay; retry asks for the same level again.</summary>
    public class LoseUI : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        [Inject] GameSettings _gameSettings = null!;
        [Inject] GeneralSettings _generalSettings = null!;
        [Inject] StorageManager _storageManager = null!;
        public GameObject losePnl = null!;
        public UIView view = null!;
        public Text levelCompleteText = null!;
        public Button loadNextButton = null!;

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelFailSignal>(ShowViewAfter);
            loadNextButton?.onClick.AddListener(LoseButtonClick);
        }

        protected override void OnDisable()
        {
            _signalBus.Unsubscribe<LevelFailSignal>(ShowViewAfter);
            loadNextButton?.onClick.RemoveListener(LoseButtonClick);
        }

        public void ShowViewAfter()
        {
            // Instant restart skips both the delay and the screen and goes the same way as a press
            // on retry.
            if (_generalSettings.levelSettings.instantRestart) LoseButtonClick();
            else Invoke(nameof(ShowView), _gameSettings.visualSettings.showLoseUIAfter);
        }

        void ShowView()
        {
            levelCompleteText.text = "LEVEL " + _storageManager.CurrentLevel.ToString(CultureInfo.InvariantCulture) + " FAIL";
            losePnl.transform.localScale = Vector3.Zero;
            // Hidden until the panel has grown, so retry cannot be pressed during the 0.25 s
            // opening.
            loadNextButton.gameObject.SetActive(false);
            losePnl.transform.DOScale(1f, 0.25f).SetEase(Ease.InCirc).OnComplete(() =>
            {
                // The button may be gone by the time the tween ends.
                if (loadNextButton.IsAlive()) loadNextButton.gameObject.SetActive(true);
            });
            view.Show();
        }

        void LoseButtonClick()
        {
            view.Hide(true);
            _signalBus.Fire(new LevelLoadSameSignal());
        }

        /// <summary>True while the retry button can be pressed (used by the autoplay bot).</summary>
        public bool RetryButtonReady => view.IsAlive() && view.IsVisible && loadNextButton.IsAlive() && loadNextButton.gameObject.activeInHierarchy;
    }

    /// <summary>Grows its element in from nothing each time its object is activated (buttons that appear).</summary>
    public class ScaleInOnEnable : Behaviour
    {
        public float duration = 0.3f;
        public Ease ease = Ease.OutBack;

        protected override void OnEnable()
        {
            var t = transform;
            // Stops a tween left from an earlier activation before a new one starts on the same
            // scale.
            t.DOKill();
            // Growth starts from the current scale, so an element switched off at 0.4 goes on from
            // there, and one at full size appears without animation.
            if (t.localScale.X >= 1f) return;
            t.DOScale(1f, duration).SetEase(ease);
        }
    }
}
