using Engine.Core;
using static Engine.Sdk.SdkCallLog;

namespace Engine.Sdk;

/// <summary>Progression statuses of the GameAnalytics service.</summary>
public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>
/// Local stand-in of the GameAnalytics service: its scene component (kept across scene loads, one per
/// run) and its static calls. It reads no configuration and sends nothing: each call is recorded by
/// <see cref="SdkCallLog"/>.
/// </summary>
public sealed class GameAnalytics : Behaviour
{
    public const string SdkName = "gameanalytics";

    protected internal override void Awake()
    {
        if (transform.parent is null) DontDestroyOnLoad(gameObject);
    }

    public static void SetCustomId(string? customId) => Record(SdkName, "SetCustomId", Arg("customId", customId));

    public static void Initialize() => Record(SdkName, "Initialize");

    public static void NewProgressionEvent(GAProgressionStatus status, string progression) =>
        Record(SdkName, "NewProgressionEvent", Arg("status", status.ToString()), Arg("progression", progression));

    public static void NewProgressionEvent(GAProgressionStatus status, string progression, int score) =>
        Record(SdkName, "NewProgressionEvent", Arg("status", status.ToString()), Arg("progression", progression), Arg("score", score));

    public static void NewDesignEvent(string eventName) => Record(SdkName, "NewDesignEvent", Arg("eventName", eventName));

    public static void NewDesignEvent(string eventName, float eventValue) =>
        Record(SdkName, "NewDesignEvent", Arg("eventName", eventName), Arg("value", eventValue));
}
