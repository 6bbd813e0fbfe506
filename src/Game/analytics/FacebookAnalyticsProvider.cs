/*
 * Turns each game event into an event name plus a parameter dictionary and hands both to the
 * Facebook wrapper. The base class decides whether and when a send method runs; the names and keys
 * come from EventStrings.
 */
namespace Orvane.Analytics;

/// <summary>Sends the manager's events to the Facebook app-events service.</summary>
public class FacebookAnalyticsProvider : AnalyticsProviderBase
{
    /// <summary>
    /// Being a constant, it can be passed to the base constructor, where instance fields are not
    /// yet usable.
    /// </summary>
    const string _nameTag = "ORVANE ANALYTICS | [FacebookAnalyticsProvider]: ";

    readonly IFacebookAnalyticsWrapper _facebookAnalyticsWrapper;

    public FacebookAnalyticsProvider(AnalyticsManager analyticsManager, IFacebookAnalyticsWrapper facebookAnalyticsWrapper, bool loggingEnabled)
        : base(analyticsManager, _nameTag, loggingEnabled)
    {
        _facebookAnalyticsWrapper = facebookAnalyticsWrapper;
    }

    protected override string ServiceName => "FacebookAnalytics";

    /// <summary>
    /// Used for the log line only; the service receives the EventStrings name instead.
    /// </summary>
    protected override string FinishedEventName(bool levelComplete) => levelComplete ? "GameCompleted" : "GameFailed";

    protected override void InitializeService(string? customUserId) => _facebookAnalyticsWrapper.Initialize(customUserId);

    protected override void SendGameStarted(string levelNumber) =>
        _facebookAnalyticsWrapper.SendEvent(EventStrings._eventGameStarted, new Dictionary<string, object?>
        {
            [EventStrings._attrLevelNumber] = levelNumber,
        });

    protected override void SendGameFinished(string levelNumber, bool levelComplete, float? score) =>
        // The score entry stays even without a value; the adapter drops empty entries.
        _facebookAnalyticsWrapper.SendEvent(levelComplete ? EventStrings._eventGameCompleted : EventStrings._eventGameFailed,
            new Dictionary<string, object?>
            {
                [EventStrings._attrLevelNumber] = levelNumber,
                [EventStrings._attrScore] = score,
            });

    /// <summary>
    /// Without a value the whole dictionary is null. A value of 2.5 gives one entry, event_value =
    /// 2.5, and 0 still gives an entry.
    /// </summary>
    protected override void SendCustomEvent(string eventName, float? value) =>
        _facebookAnalyticsWrapper.SendEvent(eventName, value is null ? null : new Dictionary<string, object?>
        {
            [EventStrings._attrEventValue] = value.Value,
        });
}
