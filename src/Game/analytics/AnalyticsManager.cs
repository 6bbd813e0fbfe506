using System.Globalization;
using System.Reactive.Subjects;

namespace Orvane.Analytics;

/// <summary>
/// The one entry point for analytics events. Events raised before the providers are initialised wait
/// in a queue shared by every manager of the process and are replayed, in order, when any manager is
/// initialised.
/// </summary>
public class AnalyticsManager
{
    const string _noGameLevel = "game";

    readonly Subject<string> _onGameStartedEvent;
    readonly Subject<(string levelNumber, bool levelCompleted, float? score)> _onGameFinishedEvent;
    readonly Subject<(string eventName, float value)> _onCustomValueEvent;
    readonly Subject<string> _onCustomEvent;
    readonly List<IAnalyticsProvider> _analyticsProviders;
    readonly bool _loggingEnabled;
    static readonly Queue<QueuedEventWrapper> _queuedEvents = new();
    bool _providersInitialized;

    public AnalyticsManager(AnalyticsSettings analyticsSettings, IGameAnalyticsWrapper gameAnalyticsWrapper, IFacebookAnalyticsWrapper facebookAnalyticsWrapper)
    {
        _onGameStartedEvent = new Subject<string>();
        _onGameFinishedEvent = new Subject<(string, bool, float?)>();
        _onCustomValueEvent = new Subject<(string, float)>();
        _onCustomEvent = new Subject<string>();
        _loggingEnabled = analyticsSettings.LoggingEnabled;
        _analyticsProviders = new List<IAnalyticsProvider>();

        if (!string.IsNullOrEmpty(analyticsSettings.FacebookAppId))
            _analyticsProviders.Add(new FacebookAnalyticsProvider(this, facebookAnalyticsWrapper, _loggingEnabled));

        // The Android pair decides on every platform; the iOS pair is not read here.
        if (!string.IsNullOrEmpty(analyticsSettings.GetGameKey(RuntimePlatform.Android)) &&
            !string.IsNullOrEmpty(analyticsSettings.GetSecretKey(RuntimePlatform.Android)))
            _analyticsProviders.Add(new GameAnalyticsProvider(this, gameAnalyticsWrapper, _loggingEnabled));
    }

    // Streams the providers follow.
    internal IObservable<string> GameStartedStream => _onGameStartedEvent;
    internal IObservable<(string levelNumber, bool levelCompleted, float? score)> GameFinishedStream => _onGameFinishedEvent;
    internal IObservable<(string eventName, float value)> CustomValueStream => _onCustomValueEvent;
    internal IObservable<string> CustomStream => _onCustomEvent;

    internal IReadOnlyList<IAnalyticsProvider> Providers => _analyticsProviders;

    /// <summary>Events waiting for an initialisation, across all managers.</summary>
    internal static int QueuedEventCount => _queuedEvents.Count;

    /// <summary>Drops the shared queue (tests start from an empty process state).</summary>
    internal static void DiscardQueuedEvents() => _queuedEvents.Clear();

    public void OrvaneInitialize(bool consent, string? customUserId)
    {
        foreach (var provider in _analyticsProviders) provider.Initialize(consent, customUserId);
        _providersInitialized = true;
        if (_loggingEnabled) Debug.Log("ORVANE ANALYTICS: Tracking pending events: " + _queuedEvents.Count.ToString(CultureInfo.InvariantCulture));
        ReplayQueuedEvents();
    }

    public void PublisherInitialize(bool consent = true)
    {
        if (!consent)
            foreach (var provider in _analyticsProviders) provider.Initialize(false, null);
        _providersInitialized = true;
        ReplayQueuedEvents();
    }

    public void OnGameStarted(string? levelNumber = null) =>
        Raise(() => _onGameStartedEvent.OnNext(levelNumber ?? _noGameLevel), "GameStarted");

    public void OnGameCompleted(string? levelNumber = null) =>
        Raise(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, true, null)), "GameFinished");

    public void OnGameCompleted(float score, string? levelNumber = null) =>
        Raise(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, true, score)), "GameFinished");

    public void OnGameFailed(string? levelNumber = null) =>
        Raise(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, false, null)), "GameFinished");

    public void OnGameFailed(float score, string? levelNumber = null) =>
        Raise(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, false, score)), "GameFinished");

    public void OnCustomEvent(string eventName) =>
        Raise(() => _onCustomEvent.OnNext(eventName), eventName);

    public void OnCustomEvent(string eventName, float eventValue) =>
        Raise(() => _onCustomValueEvent.OnNext((eventName, eventValue)), eventName);

    void Raise(Action action, string queuedName)
    {
        var wrapper = new QueuedEventWrapper(action);
        if (_providersInitialized)
        {
            wrapper.Send();
            return;
        }
        _queuedEvents.Enqueue(wrapper);
        if (_loggingEnabled) Debug.Log("ORVANE ANALYTICS: Providers not initialized. Queuing event " + queuedName);
    }

    static void ReplayQueuedEvents()
    {
        // The flag is already set, so an event raised by a handler here is sent at once.
        while (_queuedEvents.Count > 0) _queuedEvents.Dequeue().Send();
    }

    /// <summary>One deferred event; it pushes into the streams of the manager that raised it.</summary>
    public class QueuedEventWrapper
    {
        readonly Action _action;

        public QueuedEventWrapper(Action action) => _action = action;

        public void Send() => _action();
    }
}
