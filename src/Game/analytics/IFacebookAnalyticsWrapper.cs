namespace Orvane.Analytics;

/// <summary>The calls the Facebook provider makes into its service.</summary>
public interface IFacebookAnalyticsWrapper
{
    void Initialize(string? customUserId);
    void SendEvent(string eventName, Dictionary<string, object?>? parameters);
}
