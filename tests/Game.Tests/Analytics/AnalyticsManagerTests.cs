/*
 * Covers how a manager queues, replays and sends events. Until a manager is initialised its events
 * go into a static queue shared by all managers; initialising any of them replays that queue, each
 * event through the manager that raised it, and from then on that manager sends directly. The
 * tests pass one Journal as both adapters, so its entries show the order across the two services.
 * The fixture empties the queue around each test, which the exact counts rely on.
 */
using Orvane.Analytics;
using Xunit;

namespace Game.Tests.Analytics;

public sealed class AnalyticsManagerTests : AnalyticsFixture
{
    [Fact]
    public void Events_before_initialisation_are_queued_logged_and_replayed_in_order()
    {
        var journal = new Journal();
        // One journal serves as both adapters, so the expected list can fix how Facebook and
        // GameAnalytics calls interleave.
        var manager = new AnalyticsManager(BothServices(logging: true), journal, journal);

        manager.OnGameStarted("3");
        manager.OnGameCompleted(120f, "3");
        manager.OnCustomEvent("Tutorial", 2f);
        Assert.Empty(journal.Entries);

        // Both providers are initialised before the first queued event goes out, and each event
        // passes through Facebook and then GameAnalytics before the next one starts.
        manager.OrvaneInitialize(true, "user");

        // A completed level is called GameFinished in the queue and GameAnalytics lines but
        // GameCompleted in the Facebook line, so the log text differs by sender for one and the
        // same event.
        Assert.Equal(new[]
        {
            "ORVANE ANALYTICS: Providers not initialized. Queuing event GameStarted",
            "ORVANE ANALYTICS: Providers not initialized. Queuing event GameFinished",
            "ORVANE ANALYTICS: Providers not initialized. Queuing event Tutorial",
            "ORVANE ANALYTICS | [FacebookAnalyticsProvider]: FacebookAnalytics Initialized",
            "ORVANE ANALYTICS | [GameAnalyticsProvider]: GameAnalytics Initialized",
            "ORVANE ANALYTICS: Tracking pending events: 3",
            "ORVANE ANALYTICS | [FacebookAnalyticsProvider]: Sending event GameStarted",
            "ORVANE ANALYTICS | [GameAnalyticsProvider]: Sending event GameStarted",
            "ORVANE ANALYTICS | [FacebookAnalyticsProvider]: Sending event GameCompleted",
            "ORVANE ANALYTICS | [GameAnalyticsProvider]: Sending event GameFinished",
            "ORVANE ANALYTICS | [FacebookAnalyticsProvider]: Sending event Tutorial",
            "ORVANE ANALYTICS | [GameAnalyticsProvider]: Sending event Tutorial",
        }, AnalyticsLines);
        Assert.Equal(new[]
        {
            "fb init user", "ga init user",
            "fb game_started level_number=3", "ga Start 3",
            "fb game_completed level_number=3 score=120", "ga Complete 3 120",
            "fb Tutorial event_value=2", "ga design Tutorial 2",
        }, journal.Entries);
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
    }

    [Fact]
    public void After_initialisation_events_are_sent_at_once_without_queue_lines()
    {
        var journal = new Journal();
        var manager = new AnalyticsManager(BothServices(logging: true), journal, journal);
        manager.OrvaneInitialize(true, "user");
        // Drops the lines written during initialisation, so the search for "pending" below covers
        // just what the failed game logs.
        Host.Logs.Clear();

        manager.OnGameFailed(5f, "2");

        Assert.Equal(new[] { "fb init user", "ga init user", "fb game_failed level_number=2 score=5", "ga Fail 2 5" }, journal.Entries);
        Assert.DoesNotContain(AnalyticsLines, l => l.Contains("Queuing", StringComparison.Ordinal) || l.Contains("pending", StringComparison.Ordinal));
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
    }

    /// <summary>
    /// Each row pairs a call with the entry it must produce. The fallback "game" replaces a missing
    /// level but not an empty one, which leaves a trailing space after the status. A score is added
    /// when given, even a negative one.
    /// </summary>
    public static TheoryData<Action<AnalyticsManager>, string> LevelDefaults => new()
    {
        { m => m.OnGameStarted(), "ga Start game" },
        { m => m.OnGameStarted(""), "ga Start " },
        { m => m.OnGameCompleted(), "ga Complete game" },
        { m => m.OnGameCompleted(9f), "ga Complete game 9" },
        { m => m.OnGameFailed(), "ga Fail game" },
        { m => m.OnGameFailed(-1f), "ga Fail game -1" },
    };

    [Theory, MemberData(nameof(LevelDefaults))]
    public void A_missing_level_is_sent_as_game_and_an_empty_one_unchanged(Action<AnalyticsManager> raise, string expected)
    {
        var journal = new Journal();
        // With no Facebook app id the journal receives GameAnalytics entries alone, so the last
        // entry is the one the call produced.
        var manager = new AnalyticsManager(Settings(androidGameKey: "k", androidSecretKey: "s"), journal, journal);
        manager.OrvaneInitialize(true, "u");

        raise(manager);

        Assert.Equal(expected, journal.Entries.Last());
    }

    [Fact]
    public void A_later_manager_queues_into_the_shared_queue_and_is_replayed_into_its_own_streams()
    {
        var first = new Journal();
        var firstManager = new AnalyticsManager(Settings(facebookAppId: "app"), first, first);
        firstManager.OrvaneInitialize(true, "u");

        var second = new Journal();
        var secondManager = new AnalyticsManager(Settings(facebookAppId: "app"), second, second);
        var third = new Journal();
        var thirdManager = new AnalyticsManager(Settings(), third, third);
        // The first manager is already initialised, yet this event is still queued: being
        // initialised belongs to each manager, while the queue is common to all.
        secondManager.OnGameStarted("4");
        Assert.Equal(1, AnalyticsManager.QueuedEventCount);

        // A manager without providers initialises and replays the shared queue.
        thirdManager.OrvaneInitialize(true, "u");

        // The event lands in the second journal although the third manager ran the replay. There
        // is no "fb init" there, since replaying does not initialise the manager that raised the
        // event.
        Assert.Equal(new[] { "fb init u" }, first.Entries);
        Assert.Equal(new[] { "fb game_started level_number=4" }, second.Entries);
        Assert.Empty(third.Entries);
        // Logging is off in these settings, so neither queuing nor replaying may write a line.
        Assert.Empty(Host.Logs);
    }

    [Fact]
    public void An_event_raised_during_the_replay_is_sent_ahead_of_older_queued_ones()
    {
        var journal = new Journal();
        var manager = new AnalyticsManager(Settings(facebookAppId: "app"), journal, journal);
        // Raises a new event from inside the replay. The manager already counts as initialised by
        // then, so "Nested" is sent straight away and overtakes the completed game still waiting
        // in the queue.
        journal.OnFacebookEvent = name =>
        {
            if (name == "game_started") manager.OnCustomEvent("Nested");
        };
        manager.OnGameStarted("1");
        // This overload takes a level and no score, which is why the Facebook entry ends in
        // "score=" with nothing after it.
        manager.OnGameCompleted("1");

        manager.OrvaneInitialize(true, null);

        Assert.Equal(new[] { "fb init ", "fb game_started level_number=1", "fb Nested", "fb game_completed level_number=1 score=" }, journal.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Publisher_initialisation_replays_without_initialising_the_providers(bool consent)
    {
        var journal = new Journal();
        var manager = new AnalyticsManager(BothServices(logging: true), journal, journal);
        manager.OnGameStarted("1");
        Host.Logs.Clear();

        // With consent the queued event and the later one both go out, but no "init" entries
        // appear. Without it the queued event is discarded, and the later one is neither sent,
        // queued nor logged.
        manager.PublisherInitialize(consent);
        manager.OnCustomEvent("After");

        if (consent)
        {
            // Never initialised, the providers still forward everything to their adapters.
            Assert.Equal(new[] { "fb game_started level_number=1", "ga Start 1", "fb After", "ga design After" }, journal.Entries);
        }
        else
        {
            Assert.Empty(journal.Entries);
            Assert.Empty(Host.Logs);
        }
        // Holds for both rows: refusing consent empties the queue as well and does not leave
        // events behind for another manager to replay.
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
    }
}
