using System.Collections;
using Engine.Injection;

namespace Tobrin
{
    /// <summary>
    /// A level scene's controller: turns the scene's start into the level signals, waits for the first
    /// press, reports to analytics, keeps the "UI" scene loaded and answers next-level and replay requests.
    /// </summary>
    public class LevelManager : LevelManagerBase
    {
        [Inject] AnalyticsManager _analyticsManager = null!;
        [Inject] GameSettings _gameSettings = null!;
        [Inject] GeneralSettings _generalSettings = null!;
        [Inject] SignalBus _signalBus = null!;
        [Inject] StorageManager _storageManager = null!;

        /// <summary>
        /// A readable copy of the time scale, overwritten in each Update; setting it does not
        /// change the game's speed.
        /// </summary>
        public float timeScaleCurrent;
        /// <summary>
        /// The level number taken at LevelStart, so the completion or failure report names the same
        /// level as the start report even if the stored number has moved on.
        /// </summary>
        int _runningLevel;

        protected override void Awake()
        {
            _storageManager.TotalEntities = 0;
            StartCoroutine(CheckForInputRoutine());
        }

        protected override void Start()
        {
            // Comes first because it sets the waiting state and fires LevelLoadSignal, on which
            // GameManager clears the score.
            base.Start();
            InitializeAnalytics();
            LevelUiLoader.ReloadUi(_gameSettings);
            // Starts the level without a press, 0.1 seconds later, once this method has finished
            // its set-up.
            if (autoStart) Invoke(nameof(Sim_LevelStart), 0.1f);
            _storageManager.CurrentEntity = 0;
            _signalBus.Fire(new CurrencyUpdateSignal());
        }

        protected override void OnEnable()
        {
            // The base call subscribes the start, complete and fail handlers; without it the
            // overrides below would not be reached by signals.
            base.OnEnable();
            _signalBus.Subscribe<LevelLoadNextSignal>(LoadNext);
            _signalBus.Subscribe<LevelLoadSameSignal>(LoadSame);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            _signalBus.Unsubscribe<LevelLoadNextSignal>(LoadNext);
            _signalBus.Unsubscribe<LevelLoadSameSignal>(LoadSame);
        }

        public override void LevelStart()
        {
            base.LevelStart();
            // Must be set before the report, and before LevelFail or LevelComplete use it.
            _runningLevel = _storageManager.CurrentLevel;
            _analyticsManager.LevelStarted(_runningLevel);
        }

        public override void LevelFail()
        {
            base.LevelFail();
            _analyticsManager.LevelFail(_runningLevel, _storageManager.CurrentScore);
        }

        public override void LevelComplete()
        {
            base.LevelComplete();
            _analyticsManager.LevelComplete(_runningLevel, _storageManager.CurrentScore);
        }

        public void LoadNext()
        {
            // For SequenceThenRandom the LevelLoader raises the level and opens a scene, so this
            // handler stays out.
            if (_generalSettings.levelSettings.levelLoadType == LevelLoadType.SequenceThenRandom) return;
            _storageManager.CurrentLevel += 1;
            // The same scene opens again; the stored level number is what has changed.
            SceneManager.LoadScene(SceneManager.GetActiveScene().name, LoadSceneMode.Single);
        }

        /// <summary>
        /// Replays without touching the stored level. The reopened scene runs Awake and Start
        /// again, which reset the entity counts.
        /// </summary>
        public void LoadSame()
        {
            SceneManager.LoadScene(SceneManager.GetActiveScene().name, LoadSceneMode.Single);
            // Asks for the UI scene only when the settings want it and it is not already loaded.
            if (_gameSettings.visualSettings.loadUI && !SceneManager.GetSceneByName(LevelUiLoader.UiScene).isLoaded)
                SceneManager.LoadSceneAsync(LevelUiLoader.UiScene, LoadSceneMode.Additive);
        }

        protected override void Update()
        {
            // The base call handles the next-level debug key E; R below replays.
            base.Update();
            timeScaleCurrent = Time.timeScale;
            if (Input.GetKeyDown(KeyCode.R)) LoadSame();
        }

        /// <summary>
        /// A hook that runs on each Start; the level kit's override limits it to once through
        /// GameManager's flag.
        /// </summary>
        protected virtual void InitializeAnalytics() => _analyticsManager.Initialize();

        /// <summary>Whether a press that went down this frame counts for the tap-to-start routine.</summary>
        /// <remarks>Any press does, except one on an element that keeps its presses (the shop before play).</remarks>
        protected virtual bool AcceptsPress() => !LevelStartBlocker.Blocks(Input.pointerPosition);

        protected AnalyticsManager Analytics => _analyticsManager;

        /// <summary>
        /// Tests once a frame and ends after the first accepted press. Press and acceptance must
        /// fall in the same frame, so a press that AcceptsPress refuses is lost and a new one is
        /// needed.
        /// </summary>
        IEnumerator CheckForInputRoutine()
        {
            while (!(Input.GetMouseButtonDown(0) && AcceptsPress())) yield return null;
            _signalBus.Fire(new LevelStartSignal());
        }

        /// <summary>
        /// The Sim methods for level events fire signals and do not call the handlers directly, so
        /// GameManager and other subscribers react as in normal play.
        /// </summary>
        public void Sim_LevelStart() => _signalBus.Fire(new LevelStartSignal());
        public void Sim_LevelComplete() => _signalBus.Fire(new LevelCompleteSignal());
        public void Sim_LevelFail() => _signalBus.Fire(new LevelFailSignal());
        public void Sim_LoadNextLevel() => _signalBus.Fire(new LevelLoadNextSignal());
        /// <summary>
        /// Adds to the running score, so 3 with an increment of 2 becomes 5; GameManager pays it
        /// into the currency on completion.
        /// </summary>
        public void Sim_IncreaseScore(int increment) => _storageManager.CurrentScore = _storageManager.CurrentScore + increment;

        public void Sim_PopupScore(Vector3 worldPos) =>
            _signalBus.Fire(new GamePopupSignal { Message = "+1", TextColor = Color.white, WorldPosition = worldPos });

        /// <summary>
        /// Only announces a popup showing 10; the stored currency is not changed here.
        /// </summary>
        public void Sim_PopupAddCurrency(Vector3 worldPos) =>
            _signalBus.Fire(new CurrencyAddPopupSignal { WorldPosition = worldPos, CurrencyValue = 10 });

        public void Sim_GameMessage() => _signalBus.Fire(new GameMessageSignal { Message = "Well Played!", TextColor = Color.white });

        /// <summary>
        /// The value is sent as the progress itself; nothing is added up here, despite the
        /// parameter's name.
        /// </summary>
        public void UpdateProgress(float increment) => _signalBus.Fire(new ProgressUpdateSignal { Progress = increment });
    }

    /// <summary>Reloads the additive "UI" scene at a level's start: the old copy unloads, a fresh one loads.</summary>
    public static class LevelUiLoader
    {
        public const string UiScene = "UI";

        public static void ReloadUi(GameSettings settings)
        {
            if (!settings.visualSettings.loadUI) return;
            if (SceneManager.GetSceneByName(UiScene).isLoaded) SceneManager.UnloadSceneAsync(UiScene);
            var load = SceneManager.LoadSceneAsync(UiScene, LoadSceneMode.Additive);
            // The interface is built and woken on the level's first frame, after the level's own collection: collected
            // once it is up, so the first collection in play does not promote it (and the level's start-up garbage)
            // in mid-frame.
            if (load is not null) load.completed += static _ => GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        }
    }
}
