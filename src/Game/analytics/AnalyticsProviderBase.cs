/*
 * Carries game events from the manager's streams to one outside service. Construction subscribes
 * at once, and the manager queues events until it is initialised, so handlers normally first run
 * after Initialize. Each handler checks the disabled flag, logs if asked, then calls the
 * subclass's matching send method. Initialize either starts the service or, without consent, shuts
 * this provider off.
 */
namespace Orvane.Analytics;

/// <summary>
/// What both providers share: following the manager's four event streams, refusing everything once consent is
/// withheld, and the "Sending event" log line. Each provider only says how an event reaches its service.
/// </summary>
public abstract class AnalyticsProviderBase : IAnalyticsProvider
{
    readonly AnalyticsManager _analyticsManager;
    readonly string _nameTag;
    IDisposable? _gameStartedSubscription;
    IDisposable? _gameFinishedSubscription;
    IDisposable? _customEventSubscription;
    IDisposable? _customValueEventSubscription;
    protected readonly bool _loggingEnabled;
    bool _isDisabled;

    protected AnalyticsProviderBase(AnalyticsManager analyticsManager, string nameTag, bool loggingEnabled)
    {
        _analyticsManager = analyticsManager;
        _nameTag = nameTag;
        _loggingEnabled = loggingEnabled;
        // This runs before the subclass constructor's body, so the subclass's wrapper field is
        // still null here. That holds because a Subject replays nothing on Subscribe, so no
        // handler can fire yet.
        RegisterEvents();
    }

    /// <summary>
    /// Call it once per active period: a second call overwrites the stored handles, leaving the
    /// earlier subscriptions alive and sending each event twice.
    /// </summary>
    public void RegisterEvents()
    {
        _gameStartedSubscription = _analyticsManager.GameStartedStream.Subscribe(OnGameStarted);
        _gameFinishedSubscription = _analyticsManager.GameFinishedStream.Subscribe(OnGameFinished);
        _customEventSubscription = _analyticsManager.CustomStream.Subscribe(OnCustomEvent);
        // The stream's element type picks the overload: this one yields name and value pairs, the
        // one above plain names.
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
            // Nothing in this class clears the flag, so a refusal lasts for the object's lifetime.
            _isDisabled = true;
            UnregisterEvents();
            return;
        }
        InitializeService(customUserId);
        if (_loggingEnabled) Debug.Log(_nameTag + ServiceName + " Initialized");
    }

    /// <summary>The service's name in the initialised line.</summary>
    protected abstract string ServiceName { get; }

    /// <summary>The event name in the log line of a finished game.</summary>
    protected abstract string FinishedEventName(bool levelComplete);

    /// <summary>
    /// Reached only with consent, so a refused user's id never goes to the service from here.
    /// </summary>
    protected abstract void InitializeService(string? customUserId);
    protected abstract void SendGameStarted(string levelNumber);
    protected abstract void SendGameFinished(string levelNumber, bool levelComplete, float? score);
    /// <summary>
    /// A null value means the event was raised without one; 0 is a real value and must stay
    /// distinct.
    /// </summary>
    protected abstract void SendCustomEvent(string eventName, float? value);

    void OnGameStarted(string levelNumber)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event GameStarted");
        SendGameStarted(levelNumber);
    }

    void OnGameFinished((string levelNumber, bool levelComplete, float? score) finished)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event " + FinishedEventName(finished.levelComplete));
        SendGameFinished(finished.levelNumber, finished.levelComplete, finished.score);
    }

    void OnCustomEvent(string eventName)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event " + eventName);
        SendCustomEvent(eventName, null);
    }

    void OnCustomEvent((string eventName, float value) custom)
    {
        if (_isDisabled) return;
        if (_loggingEnabled) Debug.Log(_nameTag + "Sending event " + custom.eventName);
        SendCustomEvent(custom.eventName, custom.value);
    }
}
