namespace Orvane.Lite.Bootstrap;

/// <summary>
/// Plays a splash video and opens a scene behind it: the load begins, held, in the first frame the
/// video is seen playing; activation is released a moment after the clip ends, or at the forced time,
/// whichever comes first. Start-up controllers derive from it and may choose the scene first.
/// </summary>
public abstract class SplashSceneLoader : Behaviour
{
    [SerializeField] internal ISplashVideo? _videoPlayer;
    [SerializeField] internal LoadSceneMode _loadSceneMode = LoadSceneMode.Single;
    [SerializeField] internal int _sceneToLoad = 1;
    [SerializeField] internal float _waitTimeAfterVideoHasEnded = 0.1f;
    [SerializeField] internal float _forceLoadTime = 5f;
    internal AsyncOperation? _sceneLoad;
    bool _loadRequested;

    /// <summary>Runs first in the start step; a controller sets <see cref="_sceneToLoad"/> here.</summary>
    protected virtual void ChooseSceneToLoad() { }

    protected override void Start()
    {
        ChooseSceneToLoad();
        if (_videoPlayer is null)
        {
            Debug.LogWarning(GetType().Name + ": no splash video; the scene opens at once");
            LoadScene(true);
            ReleaseActivation();
            return;
        }
        _videoPlayer.endReached += EndReached;
        _videoPlayer.Play();
        Invoke(nameof(ForceLoadScene), _forceLoadTime);
    }

    protected override void Update()
    {
        if (!_loadRequested && _videoPlayer is { isPlaying: true }) LoadScene(true);
    }

    protected override void OnDestroy()
    {
        if (_videoPlayer is not null) _videoPlayer.endReached -= EndReached;
    }

    public void LoadScene(bool loadAsync)
    {
        if (!loadAsync)
        {
            SceneManager.LoadScene(_sceneToLoad, _loadSceneMode);
            return;
        }
        // One attempt: a scene missing from the build list is reported once, not every frame.
        _loadRequested = true;
        _sceneLoad = SceneManager.LoadSceneAsync(_sceneToLoad, _loadSceneMode);
        if (_sceneLoad is null) return;
        _sceneLoad.allowSceneActivation = false;
        if (_loadSceneMode == LoadSceneMode.Additive)
        {
            int index = _sceneToLoad;
            _sceneLoad.completed += _ => SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex(index));
        }
    }

    void EndReached(ISplashVideo source) => Invoke(nameof(ActivateScene), _waitTimeAfterVideoHasEnded);

    void ActivateScene()
    {
        if (_sceneLoad is null) return;
        _sceneLoad.allowSceneActivation = true;
        CancelInvoke(nameof(ForceLoadScene));
    }

    void ForceLoadScene()
    {
        // A video never seen playing must not keep the start-up waiting: the forced call begins the load itself.
        if (!_loadRequested) LoadScene(true);
        if (_sceneLoad is null) return;
        _sceneLoad.allowSceneActivation = true;
        CancelInvoke(nameof(ActivateScene));
    }

    void ReleaseActivation()
    {
        if (_sceneLoad is not null) _sceneLoad.allowSceneActivation = true;
    }
}
