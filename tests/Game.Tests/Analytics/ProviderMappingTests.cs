/*
 * Checks what the Facebook and GameAnalytics SDKs receive when AnalyticsManager raises an event,
 * by reading the recorded SDK calls and the host's log lines. The manager tests build it over both
 * services and the real wrappers, call OrvaneInitialize with true or false, raise events and
 * compare; the last test drives the Facebook wrapper directly. Describe and Pairs flatten a
 * recorded call into one line of text, the same form the Events table uses for its expectations.
 */
using System.Globalization;
using Engine.Sdk;
using Orvane.Analytics;
using Xunit;

namespace Game.Tests.Analytics;

/// <summary>What each service receives for each kind of event, through the real adapters and the local services.</summary>
public sealed class ProviderMappingTests : AnalyticsFixture
{
    /// <summary>
    /// The rows show where the two services differ. Facebook keeps the fraction of a score, while
    /// GameAnalytics gets it cut toward zero: 123.9 becomes 123 and -2.5 becomes -2, where rounding
    /// down would give -3. A run that ends without a level is reported as level "game", and an
    /// event raised without a score or value leaves that parameter out instead of sending zero.
    /// Completed and failed runs share the GameAnalytics log name GameFinished and differ in
    /// status.
    /// </summary>
    public static TheoryData<Action<AnalyticsManager>, string, string, string, string> Events => new()
    {
        // raise, Facebook log name, Facebook app event, GameAnalytics log name, GameAnalytics event
        { m => m.OnGameStarted("3"), "GameStarted", "game_started custom_user_id=id level_number=3", "GameStarted", "NewProgressionEvent status=Start progression=3" },
        { m => m.OnGameCompleted(123.9f, "7"), "GameCompleted", "game_completed custom_user_id=id level_number=7 score=123.9", "GameFinished", "NewProgressionEvent status=Complete progression=7 score=123" },
        { m => m.OnGameFailed(-2.5f, "7"), "GameFailed", "game_failed custom_user_id=id level_number=7 score=-2.5", "GameFinished", "NewProgressionEvent status=Fail progression=7 score=-2" },
        { m => m.OnGameCompleted("7"), "GameCompleted", "game_completed custom_user_id=id level_number=7", "GameFinished", "NewProgressionEvent status=Complete progression=7" },
        { m => m.OnGameFailed(), "GameFailed", "game_failed custom_user_id=id level_number=game", "GameFinished", "NewProgressionEvent status=Fail progression=game" },
        { m => m.OnCustomEvent("Analytics:TestEvent"), "Analytics:TestEvent", "Analytics:TestEvent custom_user_id=id", "Analytics:TestEvent", "NewDesignEvent eventName=Analytics:TestEvent" },
        { m => m.OnCustomEvent("Analytics:TestEvent:Value", 300f), "Analytics:TestEvent:Value", "Analytics:TestEvent:Value custom_user_id=id event_value=300", "Analytics:TestEvent:Value", "NewDesignEvent eventName=Analytics:TestEvent:Value value=300" },
    };

    /// <summary>
    /// Runs one row of Events through a fresh manager and checks both the SDK calls and the log
    /// lines, so a change to a log name fails here even when the payload is still right.
    /// </summary>
    [Theory, MemberData(nameof(Events))]
    public void Each_event_reaches_both_services_as_specified(Action<AnalyticsManager> raise, string fbLog, string fbEvent, string gaLog, string gaEvent)
    {
        var manager = new AnalyticsManager(BothServices(logging: true), new GameAnalyticsWrapper(), new FacebookAnalyticsWrapper());
        manager.OrvaneInitialize(true, "id");
        // Initialising with logging on writes lines of its own, and the last assertion compares
        // the whole log, so these must go before the event is raised.
        Host.Logs.Clear();

        raise(manager);

        var fb = Assert.Single(Sent(FacebookAppEvents.SdkName, "LogAppEvent"));
        Assert.Equal(fbEvent, Describe(fb));
        // The score travels as a named parameter; Facebook's separate sum argument stays null even
        // for events that carry a number.
        Assert.Null(fb["valueToSum"]);
        // The filter on "New" passes over setup calls such as SetCustomId and Initialize, which
        // the same log holds, and leaves the one event call.
        var ga = Assert.Single(SdkCallLog.CallsOf(GameAnalytics.SdkName), c => c.Call.StartsWith("New", StringComparison.Ordinal));
        Assert.Equal(gaEvent, ga.Call + " " + Pairs(ga.Args));
        // The comparison is ordered: the Facebook line has to come before the GameAnalytics line.
        Assert.Equal(new[]
        {
            "ORVANE ANALYTICS | [FacebookAnalyticsProvider]: Sending event " + fbLog,
            "ORVANE ANALYTICS | [GameAnalyticsProvider]: Sending event " + gaLog,
        }, Host.Lines);
    }

    [Fact]
    public void Score_and_value_reach_the_services_as_numbers()
    {
        var manager = new AnalyticsManager(BothServices(), new GameAnalyticsWrapper(), new FacebookAnalyticsWrapper());
        manager.OrvaneInitialize(true, "id");
        manager.OnGameCompleted(123.9f, "7");

        // Parameters are read by position, in the order the adapter sends them: 0 is
        // custom_user_id, 1 is level_number and 2 is score. The text comparison in the table can't
        // tell "7" from 7, so the types are checked here.
        var parameters = (IReadOnlyList<KeyValuePair<string, object?>>)Sent(FacebookAppEvents.SdkName, "LogAppEvent")[0]["parameters"]!;
        Assert.IsType<string>(parameters[1].Value);
        Assert.Equal(123.9f, Assert.IsType<float>(parameters[2].Value));
        Assert.IsType<int>(Sent(GameAnalytics.SdkName, "NewProgressionEvent")[0]["score"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disabled_provider_sends_and_logs_nothing(bool logging)
    {
        var manager = new AnalyticsManager(BothServices(logging), new GameAnalyticsWrapper(), new FacebookAnalyticsWrapper());
        // False turns sending off for both services, so the three events below must leave no SDK
        // call, not even an initialisation.
        manager.OrvaneInitialize(false, "id");
        manager.OnGameStarted("1");
        manager.OnGameCompleted(10f, "1");
        manager.OnCustomEvent("Shop", 1f);

        Assert.Empty(SdkCallLog.Calls);
        // With logging on, one line still appears, from initialising itself. Its count is 0
        // because nothing was raised before that call.
        Assert.Equal(logging ? new[] { "ORVANE ANALYTICS: Tracking pending events: 0" } : Array.Empty<string>(), Host.Lines);
    }

    [Fact]
    public void With_logging_off_nothing_is_logged_at_all()
    {
        var manager = new AnalyticsManager(BothServices(logging: false), new GameAnalyticsWrapper(), new FacebookAnalyticsWrapper());
        // Raised before initialising, so the event waits and is sent once OrvaneInitialize(true)
        // runs. Together with the later failure that makes the two LogAppEvent calls expected
        // below.
        manager.OnGameStarted("1");
        manager.OrvaneInitialize(true, "id");
        manager.OnGameFailed(3f, "1");

        Assert.Empty(Host.Logs);
        Assert.Equal(2, Sent(FacebookAppEvents.SdkName, "LogAppEvent").Count);
    }

    [Fact]
    public void The_facebook_adapter_drops_empty_entries_and_an_empty_user_id()
    {
        var adapter = new FacebookAnalyticsWrapper();
        adapter.Initialize("");

        // The null entry "a" is dropped while "b" and "c" keep their order. The empty user id
        // means no custom_user_id is put in front, giving "e b=2 c=x".
        adapter.SendEvent("e", new Dictionary<string, object?> { ["a"] = null, ["b"] = 2f, ["c"] = "x" });

        Assert.Equal("e b=2 c=x", Describe(Sent(FacebookAppEvents.SdkName, "LogAppEvent")[0]));
    }

    static string Describe(SdkCall logAppEvent)
    {
        // A call without parameters yields the bare event name, because TrimEnd removes the
        // separating space.
        var p = (IReadOnlyList<KeyValuePair<string, object?>>?)logAppEvent["parameters"];
        return (logAppEvent["name"] + " " + (p is null ? "" : Pairs(p))).TrimEnd();
    }

    /// <summary>
    /// Formats with the invariant culture, so 123.9 keeps its point on a machine whose culture
    /// writes a decimal comma.
    /// </summary>
    static string Pairs(IEnumerable<KeyValuePair<string, object?>> pairs) =>
        string.Join(" ", pairs.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture)));
}
