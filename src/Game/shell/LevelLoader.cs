using Engine.Injection;

namespace Tobrin
{
    /// <summary>Answers the next-level request when every level has its own scene.</summary>
    public class LevelLoader : Behaviour
    {
        GameSettings _gameSettings = null!;
        GeneralSettings _generalSettings = null!;
        SignalBus m_signalBus = null!;
        StorageManager m_storageManager = null!;
        /// <summary>
        /// The stored level as it was at Awake; it does not follow later changes.
        /// </summary>
        int m_currentLevel;

        [Inject]
        public void Construct(GameSettings gameSettings, SignalBus signalBus, StorageManager storageManager, GeneralSettings generalSettings)
        {
            _gameSettings = gameSettings;
            m_signalBus = signalBus;
            m_storageManager = storageManager;
            _generalSettings = generalSettings;
        }

        protected override void Awake() => m_currentLevel = m_storageManager.CurrentLevel;

        protected override void OnEnable() => m_signalBus.Subscribe<LevelLoadNextSignal>(LevelComplete);

        protected override void OnDisable() => m_signalBus.Unsubscribe<LevelLoadNextSignal>(LevelComplete);

        public void LevelComplete(LevelLoadNextSignal signal)
        {
            // In LoopMain, LevelManager.LoadNext raises the level and reopens the scene; acting
            // here too would raise it twice.
            if (_generalSettings.levelSettings.levelLoadType == LevelLoadType.LoopMain) return;
            m_storageManager.CurrentLevel += 1;
            LoadNextLevel(m_storageManager.CurrentLevel);
        }

        public void LoadNextLevel(int levelToLoad)
        {
            Debug.Log("LoadNextLevel");
            int index = GetRefinedLevelToLoad(levelToLoad);
            // Other load types open no scene from here.
            if (_generalSettings.levelSettings.levelLoadType != LevelLoadType.SequenceThenRandom) return;
            index = LevelScenes.Clamp(index, _generalSettings.levelSettings.repeatFrom, nameof(LevelLoader));
            SceneManager.LoadScene(index, LoadSceneMode.Single);
        }

        public int GetRefinedLevelToLoad(int levelToLoad)
        {
            var ls = _generalSettings.levelSettings;
            if (ls.totalLevels < levelToLoad)
            {
                // Past the authored levels: a random repeat; the range never reaches below the first level.
                int lo = Math.Max(1, ls.repeatFrom);
                // With 20 levels and repeatFrom 5, level 21 gives a pick from 5 to 20. If
                // repeatFrom is 8 but there are only 5 levels, hi rises to 8 and the pick is 8, so
                // the range is never reversed.
                int hi = Math.Max(lo, ls.totalLevels);
                return Random.Range(lo, hi + 1);
            }
            return levelToLoad;
        }

        /// <summary>
        /// Past the last level this draws a new random number on each call, so two calls can
        /// differ.
        /// </summary>
        public int GetSceneIndexToLoad() => GetRefinedLevelToLoad(m_currentLevel);
    }

    /// <summary>Debug: key N opens the scene at the next build index.</summary>
    public class LevelLoaderCreatives : Behaviour
    {
        public string levelName = "";

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.N)) LoadNext();
        }

        public void LoadNext()
        {
            int next = SceneManager.GetActiveScene().buildIndex + 1;
            // Past the last level the next build index is the interface scene, which cannot stand alone.
            if (!LevelScenes.IsLevelScene(next))
            {
                Debug.LogWarning($"LevelLoaderCreatives: build index {next} is not a level scene; nothing is opened");
                return;
            }
            SceneManager.LoadScene(next, LoadSceneMode.Single);
        }
    }
}

namespace Tobrin.LevelKit
{
    /// <summary>The level kit's copy of the next-scene debug key.</summary>
    public class LevelLoaderCreatives : Tobrin.LevelLoaderCreatives { }
}
