namespace Orvane.Analytics;

/// <summary>The calls the GameAnalytics provider makes into its service.</summary>
public interface IGameAnalyticsWrapper
{
    void Instantiate(string? customUserId);
    void SendProgressEvent(GAProgression status, string progress, int? score = null);
    void SendDesignEvent(string eventName, float? eventValue = null);
}
