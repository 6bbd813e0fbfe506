namespace Orvane.Analytics;

/// <summary>Turns the analytics manager's streams into one outside service's events.</summary>
public interface IAnalyticsProvider
{
    void Initialize(bool consent, string? customUserId);
}
