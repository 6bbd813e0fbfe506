using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Hosting;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Tobrin;

namespace Game.Tests.Input;

/// <summary>
/// A headless context for one input scheme: the shell installer on the project context (signal bus,
/// haptics), a scene context listing the scheme's installers, a main camera and whatever the test builds.
/// Every signal a test records lands in <see cref="Fired"/>, in order.
/// </summary>
public sealed class InputWorld : IDisposable
{
    public const int FloorLayer = 8;
    public const int ObjectLayer = 9;
    public const int FloorMask = 1 << FloorLayer;
    public const int ObjectMask = 1 << ObjectLayer;

    public readonly TestHost Host;
    public readonly RecordingHaptics Haptics = new();
    public readonly List<object> Fired = new();
    public SignalBus Bus { get; }
    public Camera Camera { get; private set; } = null!;
    public Scene Scene { get; }
    SceneContext _context = null!;

    /// <param name="installers">What the scene context lists, in order.</param>
    /// <param name="build">Builds the scene's objects after the camera (looking along +z from the origin unless moved).</param>
    public InputWorld(Func<IInstaller[]> installers, Action<InputWorld>? build = null, int width = 1080, int height = 1920, float dt = 1f / 60f)
    {
        Host = new TestHost(dt);
        Host.Runtime.ScreenWidth = width;
        Host.Runtime.ScreenHeight = height;
        Engine.Devices.Haptics.Device = Haptics;
        var shell = ScriptableObject.CreateInstance<Tobrin.GameInstaller>();
        shell.gameSettings = ScriptableObject.CreateInstance<GameSettings>();
        shell.generalSettings = ScriptableObject.CreateInstance<GeneralSettings>();
        ProjectContext.Create(Host.Runtime, shell);
        Bus = ProjectContext.Current!.Container.Resolve<SignalBus>();
        Scene = Host.LoadScene("input", _ =>
        {
            _context = new GameObject("SceneContext").AddComponent<SceneContext>();
            _context.AddInstallers(installers());
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            build?.Invoke(this);
        });
        Record<LevelStartSignal>();
    }

    public DiContainer Container => _context.Container;

    public T Resolve<T>() => Container.Resolve<T>();

    /// <summary>Appends every firing of the signal to <see cref="Fired"/>.</summary>
    public void Record<T>() => Bus.Subscribe<T>(s => Fired.Add(s!));

    public IEnumerable<T> FiredOf<T>() => Fired.OfType<T>();

    /// <summary>A static box collider on a layer.</summary>
    public GameObject Box(string name, Vector3 position, Vector3 size, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>The pointer position that points at a world point.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // Pointer frames: each call runs one frame.

    public void Press(Vector2 p) { Host.Input.Press(p); Host.Step(); }
    public void Hold() => Host.Step();
    public void MoveTo(Vector2 p) { Host.Input.MoveTo(p); Host.Step(); }
    public void Release() { Host.Input.Release(); Host.Step(); }
    public void Fire<T>() where T : new() => Bus.Fire(new T());

    /// <summary>Fires level signals by initial: S start, F fail, C complete.</summary>
    public void FireLevelSignals(string sequence)
    {
        foreach (var c in sequence)
        {
            if (c == 'S') Fire<LevelStartSignal>();
            else if (c == 'F') Fire<LevelFailSignal>();
            else if (c == 'C') Fire<LevelCompleteSignal>();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Devices.Haptics.Device = new DesktopHaptics();
    }

    public static T Asset<T>(Action<T>? set = null) where T : ScriptableObject, new()
    {
        var a = ScriptableObject.CreateInstance<T>();
        set?.Invoke(a);
        return a;
    }
}
