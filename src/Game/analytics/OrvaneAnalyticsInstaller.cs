using Engine.Injection;
using Orvane.Analytics;

/// <summary>
/// Builds, binds and initialises the analytics manager. List it once, on the project context: the
/// Facebook adapter it makes follows focus changes for the whole run.
/// </summary>
public class OrvaneAnalyticsInstaller : ScriptableObjectInstaller
{
    public override void InstallBindings()
    {
        var settings = AnalyticsSettings.Instance;
        var gameAnalyticsWrapper = new GameAnalyticsWrapper();
        var facebookAnalyticsWrapper = new FacebookAnalyticsWrapper();
        var analyticsManager = new AnalyticsManager(settings, gameAnalyticsWrapper, facebookAnalyticsWrapper);
        Container.BindInstance(analyticsManager);
        var userId = new UserIdManager().GetUserId();
        analyticsManager.OrvaneInitialize(true, userId);
    }
}
