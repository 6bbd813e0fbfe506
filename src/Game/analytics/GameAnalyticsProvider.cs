namespace Orvane.Analytics;

/// <summary>Sends the manager's events to the GameAnalytics service as progression and design events.</summary>
public class GameAnalyticsProvider : IAnalyticsProvider
{
    const string _nameTag = "ORVANE ANALYTICS | [GameAnalyticsProvider]: ";

    readonly IGameAnalyticsWrapper _gameAnalyticsWrapper;
    readonly AnalyticsManager _analyticsManager;
    IDisposable? _gameStartedSubscription;
    IDisposable? _gameFinishedSubscription;
    IDisposable? _customEventSubscription;
    IDisposable? _customValueEventSubscription;
    bool _isDisabled;
    readonly bool _loggingEnabled;

    public GameAnalyticsProvider(AnalyticsManager analyticsManager, IGameAnalyticsWrapper gameAnalyticsWrapper, bool loggingEnabled)
    {
        _analyticsManager = analyticsManager;
        _gameAnalyticsWrapper = gameAnalyticsWrapper;
        _loggingEnabled = loggingEnabled;
        RegisterEvents();
    }

    public void RegisterEvents()
    {
        _gameStartedSubscription = _analyticsManager.GameStartedStream.Subscribe(OnGameStarted);
        _gameFinishedSubscription = _analyticsManager.GameFinishedStream.Subscribe(OnGameFinished);
        _customEventSubscription = _analyticsManager.CustomStream.Subscribe(OnCustomEvent);
        _customValueEventSubscription = _analyticsManager.CustomValueStream.Subscribe(OnCustomEvent);
    }

    public void UnregisterEvents()
    {
        _gameStartedSubscription?.Dispose();
        _gameFinishedSubscription?.Dispose();
        _customEventSubscription?.Dispose();
        _customValueEventSubscription?.Dispose();
    }

    public virtual void Initialize(bool consent, string? customUserId)
    {
        if (!consent)
        {
            _isDisabled = true;
            UnregisterEvents();
            return;
        }
        _gameAnalyticsWrapper.Instantiate(customUserId);
        if (_loggingEnabled) Debug.Log(_nameTag + "GameAnalytics Initialized");
    }

    void OnGameStarted(string levelNumber)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event GameStarted");
        _gameAnalyticsWrapper.SendProgressEvent(GAProgression.Start, levelNumber, null);
    }

    void OnGameFinished((string levelNumber, bool levelComplete, float? score) finished)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event GameFinished");
        // The service takes whole scores: truncate toward zero.
        int? score = finished.score.HasValue ? (int)finished.score.Value : null;
        _gameAnalyticsWrapper.SendProgressEvent(finished.levelComplete ? GAProgression.Complete : GAProgression.Fail, finished.levelNumber, score);
    }

    void OnCustomEvent(string eventName)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event " + eventName);
        _gameAnalyticsWrapper.SendDesignEvent(eventName, null);
    }

    void OnCustomEvent((string eventName, float value) custom)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event " + custom.eventName);
        _gameAnalyticsWrapper.SendDesignEvent(custom.eventName, custom.value);
    }
}
