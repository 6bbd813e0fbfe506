using Engine.Injection;
using Engine.UI;

namespace Tobrin.LevelKit
{
    /// <summary>
    /// The level kit's controller: like the shell's, but it initialises the analytics bridge once per run
    /// and ignores a start press made over the interface.
    /// </summary>
    public class LevelManager : Tobrin.LevelManager
    {
        [Inject] GameManager _gameManager = null!;

        protected override void InitializeAnalytics()
        {
            if (_gameManager.AnalyticsInitialized) return;
            Analytics.Initialize();
            _gameManager.AnalyticsInitialized = true;
        }

        protected override bool AcceptsPress() => !IsPointerOverUIObject();

        public bool IsPointerOverUIObject() => EventSystem.IsPointerOverAnyElement(Input.pointerPosition);
    }
}
