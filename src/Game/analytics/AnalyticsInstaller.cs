using Engine.Injection;
using Orvane.Analytics;

namespace Orvane.GameName;

/// <summary>The template's scene installer for analytics: the same steps as the analytics package's installer asset.</summary>
public class AnalyticsInstaller : MonoInstaller
{
    AnalyticsManager? _analyticsManager;

    public override void InstallBindings()
    {
        var settings = AnalyticsSettings.Instance;
        var gameAnalyticsWrapper = new GameAnalyticsWrapper();
        var facebookAnalyticsWrapper = new FacebookAnalyticsWrapper();
        _analyticsManager = new AnalyticsManager(settings, gameAnalyticsWrapper, facebookAnalyticsWrapper);
        Container.BindInstance(_analyticsManager);
        var userId = new UserIdManager().GetUserId();
        _analyticsManager.OrvaneInitialize(true, userId);
    }
}
