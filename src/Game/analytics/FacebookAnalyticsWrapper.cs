using System.Reactive.Linq;
using Engine.Reactive;
using Engine.Sdk;

namespace Orvane.Analytics;

/// <summary>Calls the Facebook app-events service: initialises it once, activates the app on every focus change.</summary>
public class FacebookAnalyticsWrapper : IFacebookAnalyticsWrapper
{
    string? _customUserId;
    bool _initCalled;
    bool _isInitializing;

    public void Initialize(string? customUserId)
    {
        _customUserId = customUserId;
        FacebookInitialization();
        _initCalled = true;
        // Kept for the rest of the run, so this adapter must be made once per run.
        ApplicationFocus().Subscribe(_ =>
        {
            if (_initCalled) FacebookInitialization();
        });
    }

    void FacebookInitialization()
    {
        if (FacebookAppEvents.IsInitialized)
        {
            FacebookAppEvents.ActivateApp();
            return;
        }
        if (_isInitializing) return;
        _isInitializing = true;
        FacebookAppEvents.Init(() =>
        {
            _isInitializing = false;
            FacebookAppEvents.ActivateApp();
        });
    }

    public void SendEvent(string eventName, Dictionary<string, object?>? parameters)
    {
        var sent = new Dictionary<string, object>();
        if (!string.IsNullOrEmpty(_customUserId)) sent[EventStrings.attrCustomUserId] = _customUserId;
        if (parameters is not null)
            foreach (var (key, value) in parameters)
                if (value is not null) sent[key] = value;
        FacebookAppEvents.LogAppEvent(eventName, null, sent);
    }

    /// <summary>Focus gained or lost, for as long as the current run lasts.</summary>
    static IObservable<bool> ApplicationFocus()
    {
        var runtime = EngineRuntime.Current;
        return ObservableEngine.OnApplicationFocus()
            .Where(_ => EngineRuntime.Current == runtime)
            .TakeUntil(Observable.FromEvent(h => Application.quitting += h, h => Application.quitting -= h)
                .Where(_ => EngineRuntime.Current == runtime));
    }
}
