using Engine.Injection;
using Engine.Storage;

namespace Tobrin
{
    /// <summary>Stored level, currency and best score; the current level's score and entity counts in memory.</summary>
    public class StorageManager
    {
        const string LEVEL_KEY = "LEVELKEY";
        const string CURRENCY_KEY = "CURRENCYKEY";
        const string HIGHSCORE_KEY = "HIGHSCOREKEY";
        const string GAMEDATA_KEY = "GAMEDATAKEY";

        [Inject] SignalBus _signalBus = null!;

        int _currentScore;
        int _currentEntity;
        int _totalEntities;

        /// <summary>
        /// Currency and scores stop here instead of wrapping: callers add two of them
        /// (currency + score, score + kill), and the sum of two values at most this fits an int.
        /// </summary>
        public const int MaxAmount = int.MaxValue / 2;

        public int CurrentLevel
        {
            // Capped so that the next level's "+ 1" cannot wrap.
            get => Math.Min(LoadOrCreateKeyInt(LEVEL_KEY, 1), MaxAmount);
            set => PlayerPrefs.SetInt(LEVEL_KEY, value);
        }

        public int Currency
        {
            get => Amount(LoadOrCreateKeyInt(CURRENCY_KEY, 0));
            set => PlayerPrefs.SetInt(CURRENCY_KEY, Amount(value));
        }

        public int HighScore
        {
            get => Amount(LoadOrCreateKeyInt(HIGHSCORE_KEY, 1));
            set => PlayerPrefs.SetInt(HIGHSCORE_KEY, Amount(value));
        }

        public int CurrentScore
        {
            get => _currentScore;
            set
            {
                _currentScore = Amount(value);
                if (HighScore < _currentScore) HighScore = _currentScore;
                _signalBus.Fire(new ScoreUpdateSignal());
            }
        }

        public int CurrentEntity
        {
            get => _currentEntity;
            set
            {
                _currentEntity = value;
                // Set TotalEntities first: with a total of 10, 12 becomes 10, but with a total of
                // 0 every value becomes 0. The inner Max keeps the upper bound from going below 0,
                // where Math.Clamp would throw.
                _currentEntity = Math.Clamp(value, 0, Math.Max(0, TotalEntities));
                _signalBus.Fire(new EntityUpdateSignal());
            }
        }

        public int TotalEntities
        {
            get => _totalEntities;
            set
            {
                _totalEntities = value;
                _signalBus.Fire(new EntityUpdateSignal());
            }
        }

        public bool GameDataAvailable => PlayerPrefs.HasKey(GAMEDATA_KEY);

        public void SaveGameData(string jsonString) => PlayerPrefs.SetString(GAMEDATA_KEY, jsonString);

        public string? LoadGameData() => PlayerPrefs.HasKey(GAMEDATA_KEY) ? PlayerPrefs.GetString(GAMEDATA_KEY) : null;

        static int Amount(int value) => Math.Clamp(value, 0, MaxAmount);

        public int LoadOrCreateKeyInt(string key, int defaultValue)
        {
            // An unreadable stored value reads as this key's own default, not as 0.
            if (PlayerPrefs.HasKey(key)) return PlayerPrefs.GetInt(key, defaultValue);
            PlayerPrefs.SetInt(key, defaultValue);
            return defaultValue;
        }
    }
}
