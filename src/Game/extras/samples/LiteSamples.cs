/*
 * Shows constructor and method injection, factories and the save store in one sample scene.
 * SampleSceneInstaller binds the logger and two factories; SampleFactoriesUser then creates a
 * scene monster and a hero through them and calls both, while SampleSaveSystemUser runs a write,
 * read and remove round on the store. Both users receive their dependencies in Construct, which
 * must run before Start because Start uses them unchecked. The hero and the save sample need an
 * ISaveSystem, which this installer does not bind.
 */
using Engine.Injection;
using Orvane.Lite.Utils;

namespace Orvane.Lite.Samples;

public interface ILogger
{
    void Log(string message);
}

/// <summary>Writes each message as one line of the standard output.</summary>
public sealed class ConsoleLog : ILogger
{
    public void Log(string message) => Console.WriteLine(message);
}

/// <summary>Writes each message to the engine's log at info level.</summary>
public sealed class EngineLog : ILogger
{
    public void Log(string message) => Debug.Log(message);
}

public interface ISpawnable
{
    void Hit();
    void Heal(int points);
}

public sealed class SpawnableMonster : ISpawnable
{
    readonly ILogger _logger;

    public SpawnableMonster(ILogger logger) { _logger = logger; }

    public void Hit() => _logger.Log("Monster hits");

    public void Heal(int points) => _logger.Log("Monster heals: " + points);
}

/// <summary>A spawnable that keeps its health in the save store.</summary>
public sealed class SpawnableHero : ISpawnable
{
    public const string HealthKey = "LiteSamples_HeroHealth";

    /// <summary>
    /// Only logged by Heal; it does not change how many points are added.
    /// </summary>
    readonly float _healSpeed;
    readonly ILogger _logger;
    readonly ISaveSystem _saveSystem;

    public SpawnableHero(float speed, ILogger logger, ISaveSystem saveSystem)
    {
        _healSpeed = speed;
        _logger = logger;
        _saveSystem = saveSystem;
    }

    public void Hit() => _logger.Log("Hero hits");

    /// <summary>
    /// Adds the points to the stored health, passing 100 as the default for a missing key, and
    /// applies no limits. With nothing stored, Heal(20) stores and logs 120. The health belongs to
    /// the key rather than the object, so heroes using the same store share it.
    /// </summary>
    public void Heal(int points)
    {
        _logger.Log("Hero heals at speed: " + _healSpeed);
        int health = _saveSystem.GetValue(HealthKey, 100) + points;
        _saveSystem.SetValue(HealthKey, health);
        _logger.Log("Hero Current health: " + health);
    }

    /// <summary>Makes a hero from its heal speed; the container supplies the logger and the store.</summary>
    public sealed class Factory : PlaceholderFactory<float, SpawnableHero> { }
}

public sealed class SpawnableFactory : PlaceholderFactory<ISpawnable> { }

/// <summary>A spawnable living on a scene object.</summary>
public sealed class SampleSpawnableSceneMonster : Behaviour, ISpawnable
{
    public const string Label = "Scene monster";

    ILogger _logger = null!;

    [Inject]
    public void Construct(ILogger logger) => _logger = logger;

    public void Hit() => _logger.Log(Label + " hits");

    public void Heal(int points) => _logger.Log(Label + " heals: " + points);
}

/// <summary>The sample scene's bindings: one engine logger, a factory of scene monsters, and the hero factory.</summary>
public sealed class SampleSceneInstaller : MonoInstaller
{
    // Editor values of the sample scene; nothing reads them.
    public GameObject? sampleTemplate;
    public SampleSpawnableSceneMonster? sceneMonster;

    public override void InstallBindings()
    {
        Container.Bind<ILogger>().To<EngineLog>().AsSingle();
        // Callers see only ISpawnable; each Create puts a new monster component on its own new
        // game object, grouped under "Enemies".
        Container.BindFactory<ISpawnable, SpawnableFactory>().To<SampleSpawnableSceneMonster>().FromNewComponentOnNewGameObject().UnderTransformGroup("Enemies");
        // The float given to Create becomes the hero's speed argument; the other constructor
        // arguments are resolved from the container.
        Container.BindFactory<float, SpawnableHero, SpawnableHero.Factory>();
    }
}

public sealed class SampleFactoriesUser : Behaviour
{
    ILogger _logger = null!;
    SpawnableFactory _spawnableFactory = null!;
    SpawnableHero.Factory _spawnableHeroFactory = null!;

    [Inject]
    public void Construct(ILogger logger, SpawnableFactory spawnableFactory, SpawnableHero.Factory spawnableHeroFactory)
    {
        _logger = logger;
        _spawnableFactory = spawnableFactory;
        _spawnableHeroFactory = spawnableHeroFactory;
    }

    protected override void Start() => TestFactories();

    /// <summary>
    /// The hero's Heal(20) adds to what the store already holds, so repeated runs against kept data
    /// log 120, then 140, and so on.
    /// </summary>
    public void TestFactories()
    {
        var spawnable = _spawnableFactory.Create();
        spawnable.Hit();
        spawnable.Heal(50);
        var hero = _spawnableHeroFactory.Create(5f);
        hero.Hit();
        hero.Heal(20);
    }
}

public sealed class SampleSaveSystemUser : Behaviour
{
    public const string BoolKey = "LiteSamples_Boolean";
    const string Prefix = "[SampleSaveSystemUser]: ";

    ISaveSystem _saveSystem = null!;
    ILogger _logger = null!;

    [Inject]
    public void Construct(ISaveSystem saveSystem, ILogger logger)
    {
        _saveSystem = saveSystem;
        _logger = logger;
    }

    protected override void Start()
    {
        _logger.Log(Prefix + "Logger is working/bind correctly");
        TestSaveSystem();
    }

    /// <summary>
    /// The steps must keep this order. The read passes false as its default, so a logged True can
    /// only come from the stored value.
    /// </summary>
    public void TestSaveSystem()
    {
        _saveSystem.SetValue(BoolKey, true, SaveMode.Force, saved => _logger.Log(Prefix + "Sample boolean saved:" + saved));
        var value = _saveSystem.GetValue(BoolKey, false);
        _logger.Log(Prefix + "Sample boolean get: " + value);
        _saveSystem.RemoveKey(BoolKey, SaveMode.Force);
        // Asked after the removal, so False is the expected answer.
        _logger.Log(Prefix + "Sample boolean is saved: " + _saveSystem.HasKey(BoolKey));
    }
}
