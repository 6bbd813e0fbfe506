/*
 * Drives the sample scene's buttons: one behaviour loads and unloads scenes by build index, the
 * other sends fixed test events. The analytics manager arrives by injection in Construct and sits
 * in a static field, so every instance shares the last one injected. Each send method fetches it
 * through Manager(), which warns and returns null when there is none.
 */
using Engine.Injection;

namespace Orvane.Analytics.Samples
{
    /// <summary>Scene loading by build index for the sample scene's buttons.</summary>
    public sealed class LoadScene : Behaviour
    {
        public void LoadSceneAdditive(int scene) => SceneManager.LoadScene(scene, LoadSceneMode.Additive);

        public void LoadSceneNormal(int scene) => SceneManager.LoadScene(scene, LoadSceneMode.Single);

        public void UnloadScene(int scene) => SceneManager.UnloadSceneAsync(scene);
    }

    /// <summary>Test analytics events for the sample scene's buttons.</summary>
    public sealed class SendTestEvents : Behaviour
    {
        static AnalyticsManager? _analyticsManager;

        static SendTestEvents()
        {
            // Statics outlive an engine runtime, so the manager is dropped here; sending works
            // again only after the next injection.
            EngineRuntime.Created += _ => _analyticsManager = null;
        }

        [Inject]
        public void Construct(AnalyticsManager analyticsManager) => _analyticsManager = analyticsManager;

        public void SendGameStartEvent() => Manager()?.OnGameStarted("0");

        public void SendGameCompletedEvent() => Manager()?.OnGameCompleted(0f, "0");

        public void SendGameFailedEvent() => Manager()?.OnGameFailed(0f, "0");

        public void SendCustomEvent() => Manager()?.OnCustomEvent("Analytics:TestEvent");

        public void SendCustomEventWithValue() => Manager()?.OnCustomEvent("Analytics:TestEvent:Value", 300f);

        AnalyticsManager? Manager()
        {
            if (_analyticsManager is null) Debug.LogWarning("SendTestEvents: no analytics manager was injected; the test event is not sent", this);
            return _analyticsManager;
        }
    }
}
