/*
 * Maps started and finished games to progression events with a status, and custom events to design
 * events, all through the GameAnalytics wrapper. Subscriptions, consent and logging stay in the
 * base class.
 */
namespace Orvane.Analytics;

/// <summary>Sends the manager's events to the GameAnalytics service as progression and design events.</summary>
public class GameAnalyticsProvider : AnalyticsProviderBase
{
    const string _nameTag = "ORVANE ANALYTICS | [GameAnalyticsProvider]: ";

    readonly IGameAnalyticsWrapper _gameAnalyticsWrapper;

    public GameAnalyticsProvider(AnalyticsManager analyticsManager, IGameAnalyticsWrapper gameAnalyticsWrapper, bool loggingEnabled)
        : base(analyticsManager, _nameTag, loggingEnabled)
    {
        _gameAnalyticsWrapper = gameAnalyticsWrapper;
    }

    protected override string ServiceName => "GameAnalytics";

    /// <summary>
    /// Both outcomes log the same name; the status sent to the service tells them apart.
    /// </summary>
    protected override string FinishedEventName(bool levelComplete) => "GameFinished";

    protected override void InitializeService(string? customUserId) => _gameAnalyticsWrapper.Instantiate(customUserId);

    protected override void SendGameStarted(string levelNumber) =>
        _gameAnalyticsWrapper.SendProgressEvent(GAProgression.Start, levelNumber, null);

    protected override void SendGameFinished(string levelNumber, bool levelComplete, float? score)
    {
        // The service takes whole scores: truncate toward zero.
        int? whole = score.HasValue ? (int)score.Value : null;
        // A failed game scoring 87.9 sends Fail with 87, and -3.7 becomes -3. A missing score
        // stays null rather than turning into 0.
        _gameAnalyticsWrapper.SendProgressEvent(levelComplete ? GAProgression.Complete : GAProgression.Fail, levelNumber, whole);
    }

    /// <summary>
    /// Unlike scores, the value keeps its fraction.
    /// </summary>
    protected override void SendCustomEvent(string eventName, float? value) => _gameAnalyticsWrapper.SendDesignEvent(eventName, value);
}
