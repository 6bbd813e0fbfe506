using Engine.Injection;
using Engine.Physics;
using Kavari;
using Kavari.Scenes;
using Tobrin;

namespace Game.Tests.enemies;

/// <summary>Logs what recording features are told, across enemies, in order.</summary>
public sealed class RecordingFeature : Behaviour, IEnemyFeature
{
    public static List<string> Log = new();
    public string id = "";

    public void Activate() => Log.Add($"{id}+");
    public void Deactivate() => Log.Add($"{id}-");
}

/// <summary>
/// A level scene for enemies: the level installer, the game layers, a floor, the player standing at the origin
/// with its head 1.6 up, and whatever <c>build</c> makes. The game signals are recorded from the first frame.
/// </summary>
sealed class EnemyWorld : IDisposable
{
    public readonly LevelFixture Level = new();
    public readonly GameConfig Config = ScriptableObject.CreateInstance<GameConfig>();
    public Kavari.Player Player = null!;
    public readonly List<object> Signals = new();

    public TestHost Host => Level.Host;
    public SignalBus Bus => Level.Bus;

    public EnemyWorld(Action build, Action<PlayerVariables>? tune = null)
    {
        GameLayers.Setup();
        RecordingFeature.Log = new();
        tune?.Invoke(Config.playerVariables);
        Level.Load("enemies", () =>
        {
            var floor = new GameObject("Floor") { tag = Weapon.FloorTag, layer = GameLayers.Ground };
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
            var player = new GameObject("Player");
            Player = player.AddComponent<Kavari.Player>();
            var head = new GameObject("Head", player.transform);
            head.transform.localPosition = new Vector3(0, 1.6f, 0);
            Player.playerHead = head.transform;
            build();
        }, Config);
        Record<SplineTriggerSignal>(); Record<EnemiesTriggerCompleteSignal>(); Record<EnemySlicedSignal>();
        Record<EnemySlicedPerfectSignal>(); Record<WeaponHitSignal>(); Record<PlayerGetsHitSignal>();
        Record<LevelFailSignal>(); Record<ShootableSlicedSignal>(); Record<HitShieldSignal>();
    }

    void Record<T>() => Bus.Subscribe<T>(s => Signals.Add(s!));

    public List<T> Of<T>() => Signals.OfType<T>().ToList();

    public string[] Names => Signals.Select(s => s.GetType().Name.Replace("Signal", "")).ToArray();

    /// <summary>A group under the level's score tracker.</summary>
    public static EnemiesTrigger Group(int trigger, Transform? parent = null)
    {
        var go = parent is null ? new GameObject($"Group {trigger}") : new GameObject($"Group {trigger}", parent);
        var g = go.AddComponent<EnemiesTrigger>();
        g.trigger = trigger;
        return g;
    }

    /// <summary>A bare enemy root (no model) whose features are recording ones named <paramref name="ids"/>.</summary>
    public static Enemy Bare(EnemiesTrigger? group, string name, params string[] ids)
    {
        var root = group is null ? new GameObject(name) : new GameObject(name, group.transform);
        var enemy = root.AddComponent<Enemy>();
        root.AddComponent<EnemyStats>();
        root.AddComponent<EnemySlice>();
        foreach (var id in ids) root.AddComponent<RecordingFeature>().id = id;
        return enemy;
    }

    public void Cross(int trigger) => Bus.Fire(new SplineTriggerSignal { Trigger = trigger });

    /// <summary>Steps until every cut in flight has been handed over.</summary>
    public void FinishCuts()
    {
        var kit = Host.Runtime.GetSystem<Engine.Slicing.SliceSystem>();
        for (int i = 0; i < 20 && kit.InFlight > 0; i++)
        {
            kit.WaitForWorkers();
            Host.Step();
        }
        Assert.Equal(0, kit.InFlight);
    }

    public void Dispose() => Level.Dispose();
}
