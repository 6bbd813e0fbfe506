using Engine.Devices;
using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using Kavari.Scenes;
using Tobrin;

namespace Game.Tests.UI;

/// <summary>
/// The game's project context with the real interface scene loaded on its own, a main camera looking
/// down +z from the origin, and a recording haptics device.
/// </summary>
sealed class UiWorld : IDisposable
{
    readonly LevelFixture _level = new();
    public TestHost Host => _level.Host;
    public SignalBus Bus => _level.Bus;
    public StorageManager Storage => _level.Storage;
    public GameSettings Settings => _level.Resolve<GameSettings>();
    public VisualSettings Visual => Settings.visualSettings;
    public GeneralSettings General => _level.Resolve<GeneralSettings>();
    public RecordingHaptics Haptics { get; } = new();
    public Camera Camera { get; private set; } = null!;

    public UiWorld() => Engine.Devices.Haptics.Device = Haptics;

    public List<T> Record<T>() => _level.Record<T>();

    /// <summary>
    /// Loads the interface scene; <paramref name="before"/> runs after it is built, before it activates.
    /// The next-item panel is left out unless asked for, so the screens' tests need no progression items.
    /// </summary>
    public UiWorld Load(Action? before = null, bool withItemPanel = false)
    {
        Host.LoadScene("UI under test", scene =>
        {
            UiSceneBuilder.Build(scene);
            if (!withItemPanel)
                foreach (var panel in EngineObject.FindObjectsOfType<Tobrin.Items.ItemUnlockableView>(includeInactive: true))
                    EngineObject.DestroyImmediate(panel.gameObject);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            before?.Invoke();
        });
        Host.Step();
        return this;
    }

    public T Find<T>() where T : class => EngineObject.FindObjectOfType<T>(includeInactive: true)!;

    public void Fire<T>(T signal) => Bus.Fire(signal);

    /// <summary>Clicks a button through the event system, as a finger would.</summary>
    public void Click(Button button)
    {
        var centre = RectTransform.Of(button.gameObject).GetScreenRect().center;
        Host.Tap(centre);
    }

    public void Dispose()
    {
        Engine.Devices.Haptics.Device = new DesktopHaptics();
        _level.Dispose();
    }
}
