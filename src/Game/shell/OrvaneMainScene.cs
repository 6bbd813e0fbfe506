using Engine.Injection;
using Orvane.Lite.Bootstrap;

namespace Tobrin
{
    /// <summary>
    /// The start-up scene's controller: picks the first level (the stored one below 20, else a random
    /// one from 1 to 20), then plays the intro video and opens the level behind it.
    /// </summary>
    public class OrvaneMainScene : SplashSceneLoader
    {
        [Inject] StorageManager _storageManager = null!;
        [Inject(Optional = true)] GeneralSettings? _generalSettings = null;

        public EngineObject? _loaderConfigContainer;

        public int SceneToLoad => _sceneToLoad;
        public AsyncOperation? SceneLoad => _sceneLoad;

        /// <summary>The intro video the sequence plays.</summary>
        public ISplashVideo? Video
        {
            get => _videoPlayer;
            set => _videoPlayer = value;
        }

        protected override void ChooseSceneToLoad()
        {
            int level = _storageManager.CurrentLevel;
            _sceneToLoad = level < 20 ? level : Random.Range(1, 21);
            _sceneToLoad = LevelScenes.Clamp(_sceneToLoad, _generalSettings?.levelSettings.repeatFrom ?? 1, nameof(OrvaneMainScene));
        }
    }
}
