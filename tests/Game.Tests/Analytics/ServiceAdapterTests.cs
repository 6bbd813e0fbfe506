/*
 * Tests how the Facebook and GameAnalytics wrappers deal with the engine around them: frames,
 * focus changes, scene loads and a host that has ended. Each test drives the host by hand and then
 * reads the names of the recorded SDK calls in order.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Sdk;
using Orvane.Analytics;
using Xunit;

namespace Game.Tests.Analytics;

public sealed class ServiceAdapterTests : AnalyticsFixture
{
    static List<string> FacebookCalls() => SdkCallLog.CallsOf(FacebookAppEvents.SdkName).Select(c => c.Call).ToList();

    [Fact]
    public void Facebook_initialises_once_and_activates_on_every_later_focus_change()
    {
        var adapter = new FacebookAnalyticsWrapper();
        adapter.Initialize("u");

        // Still initialising: focus changes ask for nothing more.
        Host.Runtime.SetFocus(false);
        Host.Runtime.SetFocus(true);
        Assert.Equal(new[] { "Init" }, FacebookCalls());
        Assert.False(FacebookAppEvents.IsInitialized);

        // One frame is enough to finish initialising, and the wrapper follows it with a first
        // ActivateApp.
        Host.Step();
        Assert.True(FacebookAppEvents.IsInitialized);
        Assert.Equal(new[] { "Init", "ActivateApp" }, FacebookCalls());

        Host.Runtime.SetFocus(false);
        Host.Runtime.SetFocus(true);
        // Losing and regaining focus each add one ActivateApp, hence two more. The extra frames
        // would expose a call repeated per frame.
        Host.Step(3);
        Assert.Equal(new[] { "Init", "ActivateApp", "ActivateApp", "ActivateApp" }, FacebookCalls());
    }

    [Fact]
    public void A_finished_run_leaves_no_focus_subscription_behind()
    {
        // The wrapper is initialised under a second host that is disposed at the end of this
        // block. If its focus handler outlived that host, the focus change below would record an
        // ActivateApp.
        using (var earlier = new TestHost())
        {
            new FacebookAnalyticsWrapper().Initialize("u");
            earlier.Step();
        }
        // Creating the inner host replaced the current one, so the fixture's host has to be made
        // current again before it is used.
        Host.Runtime.MakeCurrent();

        Host.Runtime.SetFocus(false);
        Host.Step();

        Assert.Empty(SdkCallLog.Calls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Tracker")]
    public void GameAnalytics_uses_one_component_on_an_object_named_GameAnalytics(string existing)
    {
        GameAnalytics? placed = null;
        Host.LoadScene("level", _ =>
        {
            if (existing == "") return;
            var go = new GameObject(existing);
            placed = go.AddComponent<GameAnalytics>();
        });

        // Instantiate must reuse a component already in the scene, or create one if there is none.
        // The scene load that follows shows that the component outlives the scene it was found or
        // made in.
        new GameAnalyticsWrapper().Instantiate("u");
        Host.LoadScene("next", _ => { });

        var component = Assert.Single(EngineObject.FindObjectsOfType<GameAnalytics>(includeInactive: true));
        if (placed is not null) Assert.Same(placed, component);
        else Assert.True(component.gameObject.activeInHierarchy);
        // In the "Tracker" case this means the existing object was renamed.
        Assert.Equal("GameAnalytics", component.gameObject.name);
        // The id has to be set before Initialize. Initialize carries no customId, so its trailing
        // space is trimmed.
        Assert.Equal(new[] { "SetCustomId u", "Initialize" },
            SdkCallLog.CallsOf(GameAnalytics.SdkName).Select(c => (c.Call + " " + c["customId"]).TrimEnd()));
    }
}
