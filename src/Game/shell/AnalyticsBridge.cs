/*
 * Reports a level's start, completion and failure to the injected analytics object, and holds a
 * hook component with empty methods. LevelManager calls the three reporting methods from its own
 * level handlers. The enableAnalytics setting is read on each report, so a change takes effect
 * with the next event; Initialize and LevelLoaded have empty bodies and send nothing.
 */
using System.Globalization;
using Engine.Injection;

namespace Tobrin
{
    /// <summary>Forwards level start, completion and failure to the analytics manager while analytics is enabled.</summary>
    public class AnalyticsManager
    {
        [Inject] GameSettings _gameSettings = null!;
        [Inject] Orvane.Analytics.AnalyticsManager _orvaneAnalytics = null!;

        public void Initialize() { }

        public void LevelLoaded(int level) { }

        public void LevelStarted(int level)
        {
            if (!_gameSettings.moduleSettings.enableAnalytics) return;
            _orvaneAnalytics.OnGameStarted(LevelText(level));
        }

        /// <summary>
        /// The receiving call takes the score first and the level second, the reverse of this
        /// method's order.
        /// </summary>
        public void LevelComplete(int level, int score)
        {
            if (!_gameSettings.moduleSettings.enableAnalytics) return;
            _orvaneAnalytics.OnGameCompleted(score, LevelText(level));
        }

        public void LevelFail(int level, int score)
        {
            if (!_gameSettings.moduleSettings.enableAnalytics) return;
            _orvaneAnalytics.OnGameFailed(score, LevelText(level));
        }

        /// <summary>
        /// The invariant culture keeps the level text the same on every device, such as "12" for
        /// 12.
        /// </summary>
        static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The shell's app-events hook; its three steps are empty.</summary>
    public class FBAnalytics : Behaviour
    {
        protected override void Awake() { }

        public void FbInitCallback() { }

        protected override void OnApplicationPause(bool pauseStatus) { }
    }
}
