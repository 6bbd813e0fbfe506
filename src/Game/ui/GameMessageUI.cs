using Engine.Injection;
using Engine.UI;
using Engine.UI.Views;

namespace Tobrin
{
    /// <summary>The centre message: shown for two seconds per <see cref="GameMessageSignal"/>.</summary>
    public class GameMessageUI : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        public UIView view = null!;
        public Text message = null!;
        [Inject] GameSettings _gameSettings = null!;

        protected override void OnEnable() => _signalBus.Subscribe<GameMessageSignal>(GameMessage);
        protected override void OnDisable() => _signalBus.Unsubscribe<GameMessageSignal>(GameMessage);

        void GameMessage(GameMessageSignal signal)
        {
            if (!_gameSettings.visualSettings.showMessage) return;
            message.text = signal.Message ?? "";
            message.color = signal.TextColor;
            view.autoHide = false;
            view.Show();
            // Each message schedules its own hide; an earlier one still pending is not cancelled.
            Invoke(nameof(Hide), 2f);
        }

        public void Hide()
        {
            view.Hide();
            view.autoHide = true;
        }
    }

    /// <summary>The status text: every <see cref="GameMessageSignal"/> replaces it and restarts its show animation.</summary>
    public class CountdownUI : Behaviour
    {
        public UIView statusView = null!;
        public Text statusText = null!;
        [Inject] SignalBus m_signalBus = null!;

        protected override void OnEnable() => m_signalBus.Subscribe<GameMessageSignal>(ShowCount);
        protected override void OnDisable() => m_signalBus.Unsubscribe<GameMessageSignal>(ShowCount);

        void ShowCount(GameMessageSignal signal)
        {
            statusText.text = signal.Message ?? "";
            statusView.Hide(true);
            statusView.Show();
        }
    }

    /// <summary>Reloads the level from a button of the interface.</summary>
    public class RestartButton : Behaviour
    {
        [Inject] GameSettings _gameSettings = null!;
        Button? _restartButton;

        protected override void Awake() => _restartButton = GetComponent<Button>();

        protected override void OnEnable() => _restartButton?.onClick.AddListener(OnClick_Restart);
        protected override void OnDisable() => _restartButton?.onClick.RemoveListener(OnClick_Restart);

        void OnClick_Restart() => LoadSame();

        public void LoadSame()
        {
            SceneManager.LoadScene(SceneManager.GetActiveScene().name, LoadSceneMode.Single);
            if (_gameSettings.visualSettings.loadUI && !SceneManager.GetSceneByName(LevelUiLoader.UiScene).isLoaded)
                SceneManager.LoadSceneAsync(LevelUiLoader.UiScene, LoadSceneMode.Additive);
        }
    }

    /// <summary>Switches the font of every label on the active objects of the loaded scenes.</summary>
    public class GlobalUI : Behaviour
    {
        public void SetFont(Engine.Rendering.Font font)
        {
            foreach (var text in FindObjectsOfType<Text>()) text.font = font;
        }
    }
}

namespace Tarnel
{
    using Engine.Injection;
    using Engine.UI.Views;
    using Tobrin;

    /// <summary>The loading cover: shown at once when the settings ask for it, hidden at level start if still coming in.</summary>
    public class LoadUI : Behaviour
    {
        [Inject] SignalBus m_signalBus = null!;
        [Inject] GameSettings _mGameSettings = null!;
        public UIView view = null!;

        protected override void Awake()
        {
            if (_mGameSettings.visualSettings.showLoadingUI) view.Show(true);
        }

        protected override void OnEnable() => m_signalBus.Subscribe<LevelStartSignal>(HideView);
        protected override void OnDisable() => m_signalBus.Unsubscribe<LevelStartSignal>(HideView);

        void HideView()
        {
            if (view.IsShowing) view.Hide();
        }
    }
}
