/*
 * Makes sure a GameAnalytics component exists, starts the service, then forwards progression and
 * design events to its static methods.
 */
using Engine.Sdk;

namespace Orvane.Analytics;

/// <summary>Calls the GameAnalytics service through its scene component and static calls.</summary>
public class GameAnalyticsWrapper : IGameAnalyticsWrapper
{
    public void Instantiate(string? customUserId)
    {
        // The service needs exactly one component in the scenes.
        var component = Object.FindObjectOfType<GameAnalytics>();
        if (component is null)
        {
            var go = new GameObject("GameAnalytics");
            go.AddComponent<GameAnalytics>();
            go.SetActive(true);
        }
        else component.gameObject.name = "GameAnalytics";
        // The id is set before Initialize so that the session starts under it.
        GameAnalytics.SetCustomId(customUserId);
        GameAnalytics.Initialize();
    }

    public void SendProgressEvent(GAProgression status, string progress, int? score = null)
    {
        // The cast goes by number, so GAProgression's values must keep matching the service's
        // enum. A null score takes the overload without one, so it is not reported as 0.
        if (score.HasValue) GameAnalytics.NewProgressionEvent((GAProgressionStatus)status, progress, score.Value);
        else GameAnalytics.NewProgressionEvent((GAProgressionStatus)status, progress);
    }

    public void SendDesignEvent(string eventName, float? eventValue = null)
    {
        if (eventValue.HasValue) GameAnalytics.NewDesignEvent(eventName, eventValue.Value);
        else GameAnalytics.NewDesignEvent(eventName);
    }
}
