/*
 * Checks how analytics settings turn into service keys and providers, and how the shared instance
 * is obtained. Most tests build settings in memory through the fixture; the rest read
 * AnalyticsSettings.Instance, once with the shipped asset and once with an empty content folder.
 * Both of those rely on the fixture having forgotten the cached instance, so that the first read
 * has to look for the asset again.
 */
using Engine.Core;
using Orvane.Analytics;
using Xunit;

namespace Game.Tests.Analytics;

public sealed class AnalyticsSettingsTests : AnalyticsFixture
{
    /// <summary>
    /// GameAnalytics needs both Android keys in this run: "ignore", an empty string and null each
    /// count as not configured, and an iOS pair alone yields no provider. Facebook needs just a
    /// non-empty app id.
    /// </summary>
    [Theory]
    // app id, Android game key, Android secret key, iOS game key, iOS secret key -> providers
    [InlineData(null, "ignore", "ignore", "ignore", "ignore", "")]
    [InlineData("", "ignore", "ignore", "ignore", "ignore", "")]
    [InlineData("app", "ignore", "ignore", "ignore", "ignore", "FacebookAnalytics")]
    [InlineData(null, "game", "ignore", "ignore", "ignore", "")]
    [InlineData(null, "game", "", "ignore", "ignore", "")]
    [InlineData(null, "game", null, "ignore", "ignore", "")]
    [InlineData(null, "ignore", "ignore", "game", "secret", "")]
    [InlineData(null, "game", "secret", "ignore", "ignore", "GameAnalytics")]
    [InlineData("app", "game", "secret", "game", "secret", "FacebookAnalytics GameAnalytics")]
    public void Providers_exist_only_for_configured_services(string? appId, string? androidGame, string? androidSecret, string? iosGame, string? iosSecret, string expected)
    {
        var manager = new AnalyticsManager(Settings(appId, androidGame, androidSecret, iosGame, iosSecret), new Journal(), new Journal());

        // Joins the type names without their "Provider" ending, so the order is checked too,
        // Facebook first, and no providers gives an empty string.
        Assert.Equal(expected, string.Join(" ", manager.Providers.Select(p => p.GetType().Name.Replace("Provider", "", StringComparison.Ordinal))));
    }

    /// <summary>
    /// The desktop platforms have no keys of their own and must give an empty string, not null and
    /// not another platform's key.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "ag", "as")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ig", "is")]
    [InlineData(RuntimePlatform.LinuxPlayer, "", "")]
    [InlineData(RuntimePlatform.WindowsPlayer, "", "")]
    [InlineData(RuntimePlatform.OSXPlayer, "", "")]
    public void Keys_are_read_per_platform(RuntimePlatform platform, string game, string secret)
    {
        // All four values differ, so mixing up platforms, or game and secret keys, fails at least
        // one row.
        var settings = Settings(androidGameKey: "ag", androidSecretKey: "as", iosGameKey: "ig", iosSecretKey: "is");

        Assert.Equal(game, settings.GetGameKey(platform));
        Assert.Equal(secret, settings.GetSecretKey(platform));
    }

    [Fact]
    public void The_placeholder_reads_as_empty_and_a_missing_key_as_missing()
    {
        // The two unset forms stay distinct: "ignore" reads as an empty string, while null comes
        // back as null. Code that calls these getters has to allow for both.
        var settings = Settings(androidGameKey: "ignore", androidSecretKey: null);

        Assert.Equal("", settings.GetGameKey(RuntimePlatform.Android));
        Assert.Null(settings.GetSecretKey(RuntimePlatform.Android));
    }

    [Fact]
    public void The_shipped_asset_configures_both_local_services_and_is_loaded_once()
    {
        // No content directory is passed to the fixture here, so this read finds the shipped
        // asset, and the empty log below shows that no fallback was created.
        var settings = AnalyticsSettings.Instance;

        Assert.Same(settings, AnalyticsSettings.Instance);
        Assert.Equal("local", settings.FacebookAppId);
        Assert.False(settings.LoggingEnabled);
        Assert.Equal(2, new AnalyticsManager(settings, new Journal(), new Journal()).Providers.Count);
        Assert.Empty(Host.Logs);
    }
}

public sealed class MissingAnalyticsSettingsTests : AnalyticsFixture
{
    /// <summary>
    /// Points the host at a new empty folder, so the lookup of the asset has to fail.
    /// </summary>
    public MissingAnalyticsSettingsTests() : base(Directory.CreateTempSubdirectory("kavari-no-content-").FullName) { }

    [Fact]
    public void Without_an_asset_the_defaults_configure_nothing_and_one_line_says_so()
    {
        var settings = AnalyticsSettings.Instance;
        // The second read must return the instance made by the first; creating it again would
        // write the message twice and break the exact comparison below.
        _ = AnalyticsSettings.Instance;

        Assert.Equal(new[] { "ORVANE ANALYTICS: There's no analytics settings. Creating a new one." }, Host.Lines);
        Assert.Null(settings.FacebookAppId);
        Assert.False(settings.LoggingEnabled);
        // The default game key reads as empty, just like the placeholder, so default settings
        // produce no GameAnalytics provider.
        Assert.Equal("", settings.GetGameKey(RuntimePlatform.Android));
        Assert.Empty(new AnalyticsManager(settings, new Journal(), new Journal()).Providers);
    }

    public override void Dispose()
    {
        // Taken before base.Dispose shuts the host down; the folder goes last, when the host no
        // longer needs it.
        var dir = Host.Runtime.Options.ContentDirectory!;
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
