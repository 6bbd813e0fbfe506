using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Kavari;
using Kavari.Scenes;
using Tobrin;

namespace Game.Tests.Player;

/// <summary>
/// A level scene for the disc: the level installer, the game layers, a main camera behind the player
/// looking down the road (+z), a floor tagged "Floor", and the player with its hand and throwing input.
/// Signals the disc fires are recorded.
/// </summary>
sealed class DiscWorld : IDisposable
{
    public readonly LevelFixture Level = new();
    public readonly GameConfig Config = ScriptableObject.CreateInstance<GameConfig>();
    public Camera Camera = null!;
    public PlayerParts Player = null!;
    public readonly List<WeaponShootSignal> Shots;
    public readonly List<WeaponBounceSignal> Bounces;
    public readonly List<MultiplySignal> Multiplies;
    public readonly List<GameGestureSignal> Gestures;

    public TestHost Host => Level.Host;
    public SignalBus Bus => Level.Bus;

    public DiscWorld(Action? build = null, Action<PlayerVariables>? tune = null)
    {
        GameLayers.Setup();
        tune?.Invoke(Config.playerVariables);
        Level.Load("level", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 6f, -6f);
            cam.transform.LookAt(new Vector3(0, 0, 8f));
            Camera = cam.AddComponent<Camera>();
            Box("Floor", new Vector3(0, -0.5f, 20f), new Vector3(30f, 1f, 60f), Weapon.FloorTag);
            Player = GamePrefabs.BuildPlayer(new GameObject("Player"));
            build?.Invoke();
        }, Config);
        Shots = Level.Record<WeaponShootSignal>();
        Bounces = Level.Record<WeaponBounceSignal>();
        Multiplies = Level.Record<MultiplySignal>();
        Gestures = Level.Record<GameGestureSignal>();
    }

    /// <summary>A static box on the ground layer.</summary>
    public static GameObject Box(string name, Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag, layer = GameLayers.Ground };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public float Now => Time.time;

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses the pointer over <paramref name="world"/> in the next frame and releases it in the one after.</summary>
    public void TapAt(Vector3 world)
    {
        Host.Tap(ScreenOf(world));
        Host.Step();
    }

    public void TapScreen(Vector2 screen)
    {
        Host.Tap(screen);
        Host.Step();
    }

    /// <summary>Steps until the hand holds a disc.</summary>
    public Weapon Ready()
    {
        Assert.True(Host.StepUntil(() => Player.Shooter.ActiveWeapon is not null, 120), "no disc in the hand");
        return Player.Shooter.ActiveWeapon!;
    }

    /// <summary>A disc copied from the template at <paramref name="position"/>, readied as in the hand but free.</summary>
    public Weapon Disc(Vector3 position)
    {
        var disc = EngineObject.Instantiate(GamePrefabs.DiscTemplate(), position, Quaternion.Identity);
        disc.Init(0f);
        return disc;
    }

    public static Weapon[] LiveDiscs() => EngineObject.FindObjectsOfType<Weapon>().Where(w => w.Activated).ToArray();

    public void Dispose() => Level.Dispose();
}
