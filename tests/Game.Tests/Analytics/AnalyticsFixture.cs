/*
 * Gives the analytics tests a headless host, ready-made settings and a recording double for both
 * service adapters. The event queue and the settings instance are static, so the base class clears
 * them before and after each test to keep one test's state out of the next. A test typically
 * builds settings, passes one Journal to a manager as both adapters, raises events, and then
 * compares the journal's entries, the host's log lines or the recorded SDK calls.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Sdk;
using Engine.Storage;
using Newtonsoft.Json;
using Orvane.Analytics;

namespace Game.Tests.Analytics;

/// <summary>A headless run with an empty analytics queue and no cached settings.</summary>
public abstract class AnalyticsFixture : IDisposable
{
    protected readonly TestHost Host;

    protected AnalyticsFixture(string? contentDir = null)
    {
        Host = new TestHost(contentDir: contentDir);
        AnalyticsManager.DiscardQueuedEvents();
        AnalyticsSettings.ForgetInstance();
        // Comes after ForgetInstance, so the settings cache no longer refers to its asset when
        // unused ones are released.
        Resources.UnloadUnusedAssets();
    }

    public virtual void Dispose()
    {
        AnalyticsManager.DiscardQueuedEvents();
        AnalyticsSettings.ForgetInstance();
        Host.Dispose();
    }

    /// <summary>Settings as the shipped asset would hold them; omitted fields keep the class defaults.</summary>
    protected static AnalyticsSettings Settings(string? facebookAppId = null, string? androidGameKey = "ignore", string? androidSecretKey = "ignore",
        string? iosGameKey = "ignore", string? iosSecretKey = "ignore", bool logging = false)
    {
        // The values go in through JSON because the keys are the underscored names the asset is
        // stored under. Every key is written, nulls included, so a null argument is part of the
        // JSON and not left out.
        var s = Engine.Core.ScriptableObject.CreateInstance<AnalyticsSettings>();
        var json = JsonConvert.SerializeObject(new Dictionary<string, object?>
        {
            ["_gameAnalyticsIosGameKey"] = iosGameKey,
            ["_gameAnalyticsIosSecretKey"] = iosSecretKey,
            ["_gameAnalyticsAndroidGameKey"] = androidGameKey,
            ["_gameAnalyticsAndroidSecretKey"] = androidSecretKey,
            ["_facebookAppId"] = facebookAppId,
            ["_loggingEnabled"] = logging,
        });
        JsonConvert.PopulateObject(json, s, Resources.JsonSettings);
        return s;
    }

    /// <summary>
    /// The iOS keys stay at "ignore"; the Android pair is enough for a GameAnalytics provider in
    /// these headless runs.
    /// </summary>
    protected static AnalyticsSettings BothServices(bool logging = false) =>
        Settings(facebookAppId: "local", androidGameKey: "local", androidSecretKey: "local", logging: logging);

    /// <summary>
    /// Filtered afresh on each read, so clearing Host.Logs or raising more events changes what the
    /// next read returns.
    /// </summary>
    protected List<string> AnalyticsLines => Host.Lines.Where(l => l.StartsWith("ORVANE ANALYTICS", StringComparison.Ordinal)).ToList();

    protected static List<SdkCall> Sent(string sdk, string call) => SdkCallLog.CallsOf(sdk).Where(c => c.Call == call).ToList();
}

/// <summary>Both adapters, writing what they are asked into one journal, in call order.</summary>
public sealed class Journal : IFacebookAnalyticsWrapper, IGameAnalyticsWrapper
{
    public readonly List<string> Entries = new();

    /// <summary>Runs on each Facebook event, after it was written down.</summary>
    public Action<string>? OnFacebookEvent;

    void IFacebookAnalyticsWrapper.Initialize(string? customUserId) => Entries.Add($"fb init {customUserId}");

    void IFacebookAnalyticsWrapper.SendEvent(string eventName, Dictionary<string, object?>? parameters)
    {
        // A level of "3" and a score of 120 become " level_number=3 score=120". A null value
        // leaves its key with nothing after the equals sign, and the invariant culture keeps
        // numbers the same on every machine.
        var p = parameters is null ? "" : " " + string.Join(" ", parameters.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture)));
        Entries.Add($"fb {eventName}{p}");
        // Called after the entry is added, so an event raised from the callback is listed behind
        // the one that triggered it.
        OnFacebookEvent?.Invoke(eventName);
    }

    void IGameAnalyticsWrapper.Instantiate(string? customUserId) => Entries.Add($"ga init {customUserId}");

    /// <summary>
    /// A missing score adds no suffix at all, unlike the Facebook entries, where the key remains.
    /// </summary>
    void IGameAnalyticsWrapper.SendProgressEvent(GAProgression status, string progress, int? score) =>
        Entries.Add($"ga {status} {progress}" + (score.HasValue ? " " + score.Value.ToString(CultureInfo.InvariantCulture) : ""));

    void IGameAnalyticsWrapper.SendDesignEvent(string eventName, float? eventValue) =>
        Entries.Add($"ga design {eventName}" + (eventValue.HasValue ? " " + eventValue.Value.ToString(CultureInfo.InvariantCulture) : ""));
}
