using Engine.Debugging;
using Orvane.Lite.AntiPattern;
using Orvane.Lite.Utils;

/// <summary>
/// The game's entries in the debug options panel: test analytics events, the version and build numbers,
/// and an erase of the framework's saved data. Collaborators arrive through the two static setters.
/// </summary>
public sealed class DebugOptions
{
    static Orvane.Analytics.AnalyticsManager? _analyticsManager;
    static ISaveSystem? _saveSystem;

    static DebugOptions()
    {
        // One runtime is one run of the program; tests start a fresh one per case.
        EngineRuntime.Created += _ =>
        {
            _analyticsManager = null;
            _saveSystem = null;
        };
    }

    public static void AddAnalyticsDependencies(Orvane.Analytics.AnalyticsManager analyticsManager) => _analyticsManager = analyticsManager;

    public static void AddFrameworkLiteDependencies(ISaveSystem saveSystem) => _saveSystem = saveSystem;

    // Analytics Utils

    [Category("Analytics Utils"), Sort(2)]
    public void SendGameStartEvent() => Manager()?.OnGameStarted("0");

    [Category("Analytics Utils"), Sort(2)]
    public void SendGameCompletedEvent() => Manager()?.OnGameCompleted(100f, "0");

    [Category("Analytics Utils"), Sort(2)]
    public void SendGameFailedEvent() => Manager()?.OnGameFailed("0");

    [Category("Analytics Utils"), Sort(2)]
    public void SendCustomEvent() => Manager()?.OnCustomEvent("Analytics:TestEvent");

    [Category("Analytics Utils"), Sort(2)]
    public void SendCustomEventWithValue() => Manager()?.OnCustomEvent("Analytics:TestEvent:Value", 300f);

    static Orvane.Analytics.AnalyticsManager? Manager()
    {
        if (_analyticsManager is null) Debug.LogWarning("DebugOptions: no analytics manager was handed over; the test event is not sent");
        return _analyticsManager;
    }

    // Framework Lite Utils

    [Category("Framework Lite Utils"), Sort(0)]
    public string VersionNumber => Application.version;

    [Category("Framework Lite Utils"), Sort(0)]
    public int BuildNumber => BuildNumberContainer.Instance.BuildNumber;

    [Category("Framework Lite Utils"), Sort(1)]
    public void RemoveAllSavedData()
    {
        if (_saveSystem is null && ServiceLocator.Instance.TryGetService<ISaveSystem>(out var found)) _saveSystem = found;
        if (_saveSystem is not null) _saveSystem.RemoveAllData();
        else Debug.LogWarning("Save system not found");
    }
}
