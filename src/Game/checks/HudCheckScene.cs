/*
 * Puts the interface scene through a short scripted level. Both entry points share one Build,
 * which makes the interface, a camera and a Driver whose win flag picks the ending. The Driver's
 * Start fills the storage and fires the play signals, and End fires the result 1.2 s later. The
 * Driver also changes a shared setting, which it puts back when destroyed.
 */
using Engine.Injection;
using Engine.Rendering;
using Kavari.Scenes;
using Tobrin;

namespace Kavari.Checks;

/// <summary>
/// Look checks of the interface scene without a level: the HUD in play, then the win screen (nine of ten
/// enemies, two stars, a coin spray) or the lose screen, driven by the shell's signals.
/// </summary>
public static class HudCheckScene
{
    public const string WinName = "hud-win";
    public const string LoseName = "hud-lose";

    public static void BuildWin(Scene scene) => Build(scene, win: true);
    public static void BuildLose(Scene scene) => Build(scene, win: false);

    static void Build(Scene scene, bool win)
    {
        UiSceneBuilder.Build(scene);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.55f, 0.78f, 0.95f);
        cam.transform.position = new Vector3(0, 3, -8);
        var driver = new GameObject("Check Driver").AddComponent<Driver>();
        driver.win = win;
    }

    sealed class Driver : Behaviour
    {
        [Inject] SignalBus _bus = null!;
        [Inject] StorageManager _storage = null!;
        [Inject] GeneralSettings _general = null!;
        public bool win;
        bool _restore;

        protected override void Start()
        {
            // Saved before the next line can change it, so OnDestroy has the earlier value to
            // write back.
            _restore = _general.levelSettings.instantRestart;
            if (!win) _general.levelSettings.instantRestart = false;
            _storage.TotalEntities = 10;
            _bus.Fire(new LevelStartSignal());
            // Nine of the ten entities set above; the 0.9 progress below is written by hand and
            // must be kept in step with these two.
            _storage.CurrentEntity = 9;
            _storage.CurrentScore = 1250;
            _bus.Fire(new ProgressUpdateSignal { Progress = 0.9f });
            _bus.Fire(new GamePopupSignal { WorldPosition = new Vector3(0, 2, 0), Message = "Headshot!", TextColor = new Color(1f, 0.85f, 0.2f) });
            _bus.Fire(new GameMessageSignal { Message = "Awesome!", TextColor = Color.white });
            // The delay leaves the HUD, popup and message on screen for a while before the end
            // signal.
            Invoke(nameof(End), 1.2f);
        }

        void End()
        {
            if (win) _bus.Fire(new LevelCompleteSignal());
            else _bus.Fire(new LevelFailSignal());
        }

        protected override void OnDestroy() => _general.levelSettings.instantRestart = _restore;
    }
}
