/*
 * Keeps the score and currency in step with the level signals on the SignalBus. Injection hands
 * over the shared bus, storage and settings through Construct, which has to run before OnEnable,
 * because the subscriptions use the bus. From then until OnDisable, the level signals drive the
 * private handlers, which work on the StorageManager that LevelManager also uses.
 */
using Engine.Injection;

namespace Tobrin
{
    /// <summary>Fixes frame rate and time scale, resets the score on level load and pays it into the currency on completion.</summary>
    public class GameManager : Behaviour
    {
        SignalBus _signalBus = null!;
        StorageManager _storageManager = null!;
        GameSettings _gameSettings = null!;
        bool _analyticsInitialized;

        public GameSettings GameSettings => _gameSettings;

        /// <summary>
        /// Set by the level kit's LevelManager after it initialises analytics, and read there
        /// first, so later level scenes sharing this instance skip the call.
        /// </summary>
        public bool AnalyticsInitialized
        {
            get => _analyticsInitialized;
            set => _analyticsInitialized = value;
        }

        [Inject]
        public void Construct(SignalBus signalBus, StorageManager storageManager, GameSettings gameSettings)
        {
            _signalBus = signalBus;
            _storageManager = storageManager;
            _gameSettings = gameSettings;
        }

        protected override void Awake()
        {
            Application.targetFrameRate = 60;
            Time.timeScale = 1f;
        }

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelLoadSignal>(LevelLoaded);
            _signalBus.Subscribe<LevelStartSignal>(LevelStarted);
            _signalBus.Subscribe<LevelCompleteSignal>(LevelComplete);
            _signalBus.Subscribe<LevelFailSignal>(LevelFail);
        }

        protected override void OnDisable()
        {
            // Mirrors OnEnable pair by pair; a handler subscribed there needs its match here, or
            // the bus would still call it while this is disabled.
            _signalBus.Unsubscribe<LevelLoadSignal>(LevelLoaded);
            _signalBus.Unsubscribe<LevelStartSignal>(LevelStarted);
            _signalBus.Unsubscribe<LevelCompleteSignal>(LevelComplete);
            _signalBus.Unsubscribe<LevelFailSignal>(LevelFail);
        }

        void LevelLoaded(LevelLoadSignal s)
        {
            Debug.Log("GameManager: Level Loaded");
            _storageManager.CurrentScore = 0;
            _signalBus.Fire(new CurrencyUpdateSignal());
        }

        void LevelStarted(LevelStartSignal s) => Debug.Log("GameManager: Level Started");

        void LevelComplete(LevelCompleteSignal s)
        {
            Debug.Log("GameManager: Level Complete");
            // With currency 50 and score 12, this stores 62. CurrentScore stays at 12 until the
            // next LevelLoadSignal, as LevelManager also reports it to analytics on completion.
            _storageManager.Currency = _storageManager.Currency + _storageManager.CurrentScore;
            // The level's end puts its progress on disk now rather than within the write delay.
            Engine.Storage.PlayerPrefs.Save();
        }

        /// <summary>
        /// A failed level pays nothing: the currency is left alone.
        /// </summary>
        void LevelFail(LevelFailSignal s)
        {
            Debug.Log("GameManager: Level Fail");
            Engine.Storage.PlayerPrefs.Save();
        }
    }
}
