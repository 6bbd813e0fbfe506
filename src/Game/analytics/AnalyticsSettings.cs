using Engine.Storage;
using Newtonsoft.Json;

namespace Orvane.Analytics;

/// <summary>
/// Which analytics services are configured. The keys and the app id only decide which providers
/// exist; they are never passed on, and never logged.
/// </summary>
public class AnalyticsSettings : ScriptableObject
{
    public const string ResourcePath = "Orvane/AnalyticsSettings";
    const string NotConfigured = "ignore";

    // GameAnalytics
    /// <summary>GameAnalytics Ios Game Key</summary>
    [SerializeField, JsonProperty] string? _gameAnalyticsIosGameKey = NotConfigured;
    /// <summary>GameAnalytics Ios Secret Key</summary>
    [SerializeField, JsonProperty] string? _gameAnalyticsIosSecretKey = NotConfigured;
    /// <summary>GameAnalytics Android Game Key</summary>
    [SerializeField, JsonProperty] string? _gameAnalyticsAndroidGameKey = NotConfigured;
    /// <summary>GameAnalytics Android Secret Key</summary>
    [SerializeField, JsonProperty] string? _gameAnalyticsAndroidSecretKey = NotConfigured;

    // Facebook
    /// <summary>The Facebook App Id of your game</summary>
    [SerializeField, JsonProperty] string? _facebookAppId = null;

    // Other Settings
    /// <summary>Analytics providers can log their events</summary>
    [SerializeField, JsonProperty] bool _loggingEnabled = false;

    static AnalyticsSettings? _instance;

    public string? FacebookAppId => _facebookAppId;
    public bool LoggingEnabled => _loggingEnabled;

    /// <summary>The settings of this run, loaded once.</summary>
    public static AnalyticsSettings Instance
    {
        get
        {
            if (_instance is null) _instance = GetOrCreateInstance();
            return _instance;
        }
    }

    public string? GetGameKey(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => Configured(_gameAnalyticsAndroidGameKey),
        RuntimePlatform.IPhonePlayer => Configured(_gameAnalyticsIosGameKey),
        _ => "",
    };

    public string? GetSecretKey(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => Configured(_gameAnalyticsAndroidSecretKey),
        RuntimePlatform.IPhonePlayer => Configured(_gameAnalyticsIosSecretKey),
        _ => "",
    };

    static string? Configured(string? key) => key == NotConfigured ? "" : key;

    public static AnalyticsSettings GetOrCreateInstance()
    {
        var settings = Resources.Load<AnalyticsSettings>(ResourcePath);
        if (settings is not null) return settings;
        Debug.Log("ORVANE ANALYTICS: There's no analytics settings. Creating a new one.");
        return CreateInstance<AnalyticsSettings>();
    }

    /// <summary>Forgets the loaded settings (tests change the content folder between runs).</summary>
    internal static void ForgetInstance() => _instance = null;
}
