namespace Orvane.Analytics;

/// <summary>Event and parameter names as the services receive them.</summary>
public static class EventStrings
{
    public const string attrCustomUserId = "custom_user_id";
    public const string _eventGameStarted = "game_started";
    public const string _eventGameCompleted = "game_completed";
    public const string _eventGameFailed = "game_failed";
    public const string _attrLevelNumber = "level_number";
    public const string _attrScore = "score";
    public const string _attrEventValue = "event_value";
}

/// <summary>Progression statuses; the numbers match the GameAnalytics service's own.</summary>
public enum GAProgression
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}
