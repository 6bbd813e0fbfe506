namespace Orvane.Analytics;

/// <summary>Sends the manager's events to the Facebook app-events service.</summary>
public class FacebookAnalyticsProvider : IAnalyticsProvider
{
    const string _nameTag = "ORVANE ANALYTICS | [FacebookAnalyticsProvider]: ";

    readonly AnalyticsManager _analyticsManager;
    readonly IFacebookAnalyticsWrapper _facebookAnalyticsWrapper;
    IDisposable? _gameStartedSubscription;
    IDisposable? _gameFinishedSubscription;
    IDisposable? _customEventSubscription;
    IDisposable? _customValueEventSubscription;
    readonly bool _loggingEnabled;
    bool _isDisabled;

    public FacebookAnalyticsProvider(AnalyticsManager analyticsManager, IFacebookAnalyticsWrapper facebookAnalyticsWrapper, bool loggingEnabled)
    {
        _analyticsManager = analyticsManager;
        _facebookAnalyticsWrapper = facebookAnalyticsWrapper;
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
        _facebookAnalyticsWrapper.Initialize(customUserId);
        if (_loggingEnabled) Debug.Log(_nameTag + "FacebookAnalytics Initialized");
    }

    void OnGameStarted(string levelNumber)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event GameStarted");
        _facebookAnalyticsWrapper.SendEvent(EventStrings._eventGameStarted, new Dictionary<string, object?>
        {
            [EventStrings._attrLevelNumber] = levelNumber,
        });
    }

    void OnGameFinished((string levelNumber, bool levelComplete, float? score) finished)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event " + (finished.levelComplete ? "GameCompleted" : "GameFailed"));
        // The score entry stays even without a value; the adapter drops empty entries.
        _facebookAnalyticsWrapper.SendEvent(finished.levelComplete ? EventStrings._eventGameCompleted : EventStrings._eventGameFailed,
            new Dictionary<string, object?>
            {
                [EventStrings._attrLevelNumber] = finished.levelNumber,
                [EventStrings._attrScore] = finished.score,
            });
    }

    void OnCustomEvent(string eventName)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event " + eventName);
        _facebookAnalyticsWrapper.SendEvent(eventName, null);
    }

    void OnCustomEvent((string eventName, float value) custom)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event " + custom.eventName);
        _facebookAnalyticsWrapper.SendEvent(custom.eventName, new Dictionary<string, object?>
        {
            [EventStrings._attrEventValue] = custom.value,
        });
    }
}
