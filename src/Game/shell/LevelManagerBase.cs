/*
 * Holds a level's state and ties it to the level signals. Start restores the time scale and calls
 * LevelLoad, which sets the waiting state and announces the load; later signals move the state
 * through the virtual handlers. Derived classes that override the lifecycle methods or handlers
 * must call the base version, or the subscriptions and state changes are lost.
 */
using Engine.Injection;

namespace Tobrin
{
    /// <summary>Base of a level scene's controller: the level state and the shell's level signals.</summary>
    public abstract class LevelManagerBase : Behaviour
    {
        [Inject] protected SignalBus SignalBus = null!;
        [Inject] StorageManager _storageManager = null!;

        /// <summary>Used to automatically fire LevelStart Signal.</summary>
        public bool autoStart;

        protected GameState m_gameState;

        protected StorageManager BaseStorage => _storageManager;

        public GameState State => m_gameState;

        protected override void Start()
        {
            // Undoes a pause or slow motion left by an earlier scene, since the time scale
            // outlives a scene load.
            Time.timeScale = 1f;
            LevelLoad();
        }

        protected override void OnEnable()
        {
            // The handlers are virtual, so the signal reaches a derived class's override.
            SignalBus.Subscribe<LevelStartSignal>(LevelStart);
            SignalBus.Subscribe<LevelCompleteSignal>(LevelComplete);
            SignalBus.Subscribe<LevelFailSignal>(LevelFail);
        }

        protected override void OnDisable()
        {
            SignalBus.Unsubscribe<LevelStartSignal>(LevelStart);
            SignalBus.Unsubscribe<LevelCompleteSignal>(LevelComplete);
            SignalBus.Unsubscribe<LevelFailSignal>(LevelFail);
        }

        public virtual void LevelLoad()
        {
            // Set before firing, so a subscriber that reads State sees WaitingToStart.
            m_gameState = GameState.WaitingToStart;
            SignalBus.Fire(new LevelLoadSignal());
        }

        public virtual void LevelStart() => m_gameState = GameState.Running;
        public virtual void LevelComplete() => m_gameState = GameState.Complete;
        public virtual void LevelFail() => m_gameState = GameState.Fail;

        /// <summary>
        /// Fires the same request as ordinary play, so the load type still decides who answers it.
        /// </summary>
        public virtual void Debug_LoadNextLevel() => SignalBus.Fire(new LevelLoadNextSignal());

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.E)) Debug_LoadNextLevel();
        }
    }
}
