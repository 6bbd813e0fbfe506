/*
 * Tests when and how the container fills objects: member order, missing dependencies, lifecycle of
 * container-made objects, project and scene contexts, installers, factories and copies. Most tests
 * build a scene inside the LoadScene callback, where a context and its consumers are created, and
 * assert after the load, when injection has run. Callback order is recorded in the static Log,
 * which the tests that read it clear first. Services that several scenes share come from a project
 * context created before the scenes are loaded.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Injection;

public class InjectionTests
{
    /// <summary>
    /// Static because the nested components and installers, which have no reference to the test
    /// object, write to it. Lines left by an earlier test would break the exact comparisons, so
    /// clear it before the part being measured.
    /// </summary>
    public static readonly List<string> Log = new();

    public class BaseComponent : Behaviour
    {
        [Inject] public Service Field = null!;
        /// <summary>
        /// Private, and still called by the container. The logged flag shows that the field already
        /// held the same Service when the method ran, so methods may rely on injected fields.
        /// </summary>
        [Inject] void ConstructBase(Service s) => Log.Add($"base method, field set {Field == s}");
    }

    /// <summary>
    /// Adds a property with a private setter and a second inject method to the base class's
    /// members, so one object shows both orders: base before derived, and values before methods.
    /// </summary>
    public class Derived : BaseComponent
    {
        [Inject] public Service? Property { get; private set; }
        public bool InjectedAtAwake;
        [Inject] public void Construct(Service s) => Log.Add($"derived method, property set {Property == s}");
        protected internal override void Awake()
        {
            // Records the state at this moment; checking the members after the load could not tell
            // injection before Awake from injection after it.
            InjectedAtAwake = Field != null && Property != null;
            Log.Add($"awake {gameObject.name}");
        }
    }

    [Fact]
    public void Members_are_injected_base_first_before_any_awake_including_inactive_objects()
    {
        using var host = new TestHost();
        Log.Clear();
        Derived active = null!, inactive = null!;
        host.LoadScene("order", _ =>
        {
            Ctx.Add(c => c.Bind<Service>().AsSingle());
            active = new GameObject("active").AddComponent<Derived>();
            var off = new GameObject("off");
            inactive = new GameObject("inactive child", off.transform).AddComponent<Derived>();
            // The child stays active itself but has an inactive parent. It must be injected all
            // the same, yet it logs no "awake" line, so the expected list has two pairs of method
            // lines and a single awake.
            off.SetActive(false);
        });
        Assert.True(active.InjectedAtAwake);
        Assert.NotNull(inactive.Field);
        Assert.NotNull(inactive.Property);
        Assert.Equal(new[]
        {
            "base method, field set True", "derived method, property set True",
            "base method, field set True", "derived method, property set True",
            "awake active",
        }, Log);
    }

    /// <summary>
    /// Pairs required and optional members, with types that can be looked up on the object and one
    /// that is never bound. A nullable type alone does not make a member optional; only the
    /// attribute's Optional flag does.
    /// </summary>
    public class NeedsBody : Behaviour
    {
        [Inject] public Rigidbody? Required;
        [Inject(Optional = true)] public Collider? Optional;
        [Inject(Optional = true)] public Service? OptionalService;
        [Inject] public Service? RequiredService;
    }

    /// <summary>
    /// The expected text holds one fragment per error, split at '|', in member order. Without
    /// lookups Rigidbody and Service are both reported; with them the Rigidbody is found and only
    /// Service remains.
    /// </summary>
    [Theory]
    [InlineData(false, "'Rigidbody' for NeedsBody on 'Root/Needy' ('Required')|'Service' for NeedsBody on 'Root/Needy' ('RequiredService')")]
    [InlineData(true, "'Service' for NeedsBody on 'Root/Needy' ('RequiredService')")]
    public void Required_missing_is_an_error_naming_type_and_requester_and_optional_missing_is_silent(bool withLookups, string expected)
    {
        using var host = new TestHost();
        NeedsBody needy = null!;
        host.LoadScene("missing", _ =>
        {
            // With lookups bound, the per-request search finds nothing; without, nothing is bound at all.
            Ctx.Add(c =>
            {
                if (!withLookups) return;
                c.Bind<Rigidbody>().FromComponentSibling();
                c.Bind<Collider>().FromComponentSibling();
            });
            var root = new GameObject("Root");
            needy = new GameObject("Needy", root.transform).AddComponent<NeedsBody>();
            // Added after NeedsBody and still found, because the sibling search runs at injection,
            // once the whole object has been built.
            if (withLookups) needy.gameObject.AddComponent<Rigidbody>();
        });
        var errors = host.LogsOf(LogType.Error).Select(l => l.Message).ToList();
        var want = expected.Split('|');
        // The exact count is what proves the optional members silent: an error for Collider or the
        // optional Service would make the list too long.
        Assert.Equal(want.Length, errors.Count);
        for (int i = 0; i < want.Length; i++) Assert.Contains(want[i], errors[i]);
        Assert.Null(needy.Optional);
        Assert.Null(needy.OptionalService);
        Assert.Equal(withLookups, needy.Required != null);
    }

    public enum Layer { Selection, Floor }

    /// <summary>
    /// A plain class that no component asks for. The container still creates it and drives it
    /// through the three interfaces, so its callbacks can be placed in the log among those of
    /// Watcher.
    /// </summary>
    public class Scheme : IInitializable, ITickable, IDisposable
    {
        public SignalBus? Bus;
        public int Selection, Floor;
        public int Ticks;
        [Inject(Id = Layer.Selection)] public int SelectionField;

        [Inject]
        public void Construct(SignalBus bus, [Inject(Id = Layer.Floor)] int floor)
        {
            Bus = bus;
            Floor = floor;
        }

        /// <summary>
        /// Logs all three injected values, which shows that both field and method injection are
        /// complete before Initialize.
        /// </summary>
        public void Initialize() => Log.Add($"initialize {Bus != null} {SelectionField} {Floor}");
        public void Tick() { Ticks++; Log.Add("tick"); }
        public void Dispose() => Log.Add("dispose");
    }

    public class Watcher : Behaviour
    {
        protected internal override void Awake() => Log.Add("awake");
        protected internal override void OnEnable() => Log.Add("enable");
        protected internal override void Start() => Log.Add("start");
        protected internal override void Update() => Log.Add("update");
    }

    [Fact]
    public void Container_made_objects_are_initialized_after_awake_ticked_before_update_and_disposed_with_their_scene()
    {
        using var host = new TestHost();
        // Supplies the SignalBus that Scheme.Construct requires; the scene's own context does not
        // bind one.
        Ctx.ProjectWithBus(host);
        Log.Clear();
        host.LoadScene("level", _ =>
        {
            Ctx.Add(c =>
            {
                c.BindInstance(3).WithId(Layer.Floor).WhenInjectedInto<Scheme>();
                c.BindInstance(7).WithId(Layer.Selection).WhenInjectedInto<Scheme>();
                // A second value under the same id, open to any consumer. Scheme must still get 7,
                // since the binding restricted to it wins even over one added later.
                c.BindInstance(99).WithId(Layer.Selection);
                c.BindInterfacesAndSelfTo<Scheme>().AsSingle();
            });
            new GameObject("w").AddComponent<Watcher>();
        });
        host.Step();
        // Initialize falls between the scene's Awake and Enable calls and the first Start, and
        // Tick comes before Update. The values 7 and 3 are the two bindings restricted to Scheme.
        Assert.Equal(new[] { "awake", "enable", "initialize True 7 3", "start", "tick", "update" }, Log);
        Log.Clear();
        host.LoadScene("next", _ => { });
        // The old scene still runs the frame that ends it; the load happens at its end.
        Assert.Equal(new[] { "tick", "update", "dispose" }, Log);
        // Two more frames add no lines, so the disposed object is no longer ticked and the old
        // scene's behaviour no longer updates.
        host.Step(2);
        Assert.Equal(new[] { "tick", "update", "dispose" }, Log);
        Assert.Empty(host.LogsOf(LogType.Error));
    }

    public class Counter { public int Value; }

    public class UsesCounter : Behaviour
    {
        [Inject] public Counter Counter = null!;
        [Inject] public SignalBus Bus = null!;
    }

    [Fact]
    public void Scene_contexts_resolve_through_the_project_context_and_share_its_services()
    {
        using var host = new TestHost();
        // Counter is bound once in the project context. The two scene contexts below have no
        // installers, so their lookups have to go on to the project container, and AsSingle makes
        // them meet in one object.
        var project = Ctx.ProjectWithBus(host, c => c.Bind<Counter>().AsSingle());
        UsesCounter level = null!, ui = null!;
        host.LoadScene("level", _ => { Ctx.Add(); level = new GameObject("l").AddComponent<UsesCounter>(); });
        // Additive, so the first scene and its component stay loaded and can be compared with the
        // second.
        host.LoadScene("UI", _ => { Ctx.Add(); ui = new GameObject("u").AddComponent<UsesCounter>(); }, Engine.Scenes.LoadSceneMode.Additive);
        Assert.Same(level.Counter, ui.Counter);
        Assert.Same(level.Bus, ui.Bus);
        Assert.Same(project.Container.Resolve<SignalBus>(), ui.Bus);
        Assert.True(project.gameObject.IsAlive());
        // The project object lives in the persistent scene, which is why loading "level" in the
        // default mode did not end it.
        Assert.Equal("DontDestroyOnLoad", project.gameObject.scene.name);
    }

    public class ComponentInstaller : MonoInstaller
    {
        public override void InstallBindings() => Log.Add($"component {Container != null}");
    }

    public class AssetInstaller : ScriptableObjectInstaller
    {
        public override void InstallBindings()
        {
            Log.Add($"asset {Container != null}");
            // Container is set before InstallBindings is called; the line above logs that, and
            // this call depends on it.
            Container!.Bind<Counter>().AsSingle();
        }
    }

    [Fact]
    public void Installers_of_every_kind_run_in_list_order_before_injection()
    {
        using var host = new TestHost();
        Log.Clear();
        UsesCounter user = null!;
        host.LoadScene("installers", _ =>
        {
            var context = new GameObject("Context").AddComponent<SceneContext>();
            // There is no project context in this test, so the bus has to be installed here.
            // UsesCounter requires it along with the Counter bound by the third installer, so its
            // two members show that bindings from different installers end up in one container.
            context.AddInstaller(new Bindings(c => { Log.Add("code"); SignalBusInstaller.Install(c); }));
            context.AddInstaller<ComponentInstaller>();
            context.AddInstaller(ScriptableObject.CreateInstance<AssetInstaller>());
            user = new GameObject("user").AddComponent<UsesCounter>();
        });
        Assert.Equal(new[] { "code", "component True", "asset True" }, Log);
        Assert.NotNull(user.Counter);
        Assert.NotNull(user.Bus);
    }

    // Factories

    public interface ILogSink { void Write(string s); }
    public class Sink : ILogSink { public readonly List<string> Lines = new(); public void Write(string s) => Lines.Add(s); }

    public class Hero
    {
        public readonly float Speed;
        public readonly ILogSink Sink;
        /// <summary>
        /// The two parameters come from different places: speed is the argument given to Create,
        /// and sink is resolved from the container.
        /// </summary>
        public Hero(float speed, ILogSink sink) { Speed = speed; Sink = sink; }
        public class Factory : PlaceholderFactory<float, Hero> { }
    }

    public interface ISpawnable { }
    public class Monster : Behaviour, ISpawnable
    {
        [Inject] public ILogSink Sink = null!;
        public bool InjectedAtAwake;
        protected internal override void Awake() => InjectedAtAwake = Sink != null;
    }
    /// <summary>
    /// An empty subclass gives the factory a type of its own, which is what components ask for and
    /// what BindFactory binds.
    /// </summary>
    public class SpawnableFactory : PlaceholderFactory<ISpawnable> { }

    public class FactoryUser : Behaviour
    {
        [Inject] public Hero.Factory Heroes = null!;
        [Inject] public SpawnableFactory Spawnables = null!;
    }

    [Fact]
    public void Factories_take_caller_arguments_and_the_container_fills_the_rest()
    {
        using var host = new TestHost();
        FactoryUser user = null!;
        DiContainer container = null!;
        var scene = host.LoadScene("samples", _ =>
        {
            container = Ctx.Add(c =>
            {
                c.Bind<ILogSink>().To<Sink>().AsSingle();
                // The caller sees only ISpawnable; the binding decides that each Create makes a
                // new object carrying a Monster.
                c.BindFactory<ISpawnable, SpawnableFactory>().To<Monster>().FromNewComponentOnNewGameObject().UnderTransformGroup("Enemies");
                c.BindFactory<float, Hero, Hero.Factory>();
            }).Container;
            user = new GameObject("user").AddComponent<FactoryUser>();
        });
        var hero = user.Heroes.Create(5f);
        Assert.Equal(5f, hero.Speed);
        Assert.Same(container.Resolve<ILogSink>(), hero.Sink);
        // The factory is itself shared: the injected one and a later Resolve give the same object.
        Assert.Same(user.Heroes, container.Resolve<Hero.Factory>());

        var a = (Monster)user.Spawnables.Create();
        var b = (Monster)user.Spawnables.Create();
        Assert.True(a.InjectedAtAwake && b.InjectedAtAwake);
        // Two Create calls must reuse one group object at the scene root, not make an "Enemies"
        // object each.
        var groups = scene.GetRootGameObjects().Where(g => g.name == "Enemies").ToArray();
        Assert.Single(groups);
        Assert.Same(groups[0].transform, a.transform.parent);
        Assert.Same(groups[0].transform, b.transform.parent);
        Assert.NotSame(a, b);
        Assert.Empty(host.LogsOf(LogType.Error));
    }

    // Creation-time injection

    public class Disc : Behaviour
    {
        [Inject(Optional = true)] public Counter? Counter;
        public bool InjectedAtAwake;
        protected internal override void Awake() => InjectedAtAwake = Counter != null;
    }

    /// <summary>
    /// Plain Instantiate injects only if the template carries InjectOnCreate. Passing inject: false
    /// overrides that marker, and the container's own helper injects with or without it.
    /// </summary>
    [Theory]
    [InlineData(true, "instantiate", true)]
    [InlineData(true, "cloner, inject off", false)]
    [InlineData(false, "instantiate", false)]
    [InlineData(false, "container helper", true)]
    [InlineData(true, "container helper", true)]
    public void Copies_are_injected_before_awake_only_when_asked(bool marker, string how, bool injected)
    {
        using var host = new TestHost();
        var template = GameObject.CreateTemplate("disc");
        if (marker) template.AddComponent<InjectOnCreate>();
        // The marker sits on the root and Disc on a child, so a passing row also shows that
        // injection reaches the whole copied tree.
        new GameObject("blade", template.transform).AddComponent<Disc>();
        var counter = new Counter();
        DiContainer container = null!;
        // The template was made before this scene and is not part of it; only the copies made
        // below can receive the counter.
        host.LoadScene("level", _ => container = Ctx.Add(c => c.BindInstance(counter)).Container);
        var copy = how switch
        {
            "instantiate" => EngineObject.Instantiate(template),
            "cloner, inject off" => Cloner.Instantiate(template, null, null, null, false, inject: false),
            _ => container.InstantiatePrefab(template),
        };
        var disc = copy.GetComponentInChildren<Disc>()!;
        // No frame is stepped between copying and this check, so Awake must run, after any
        // injection, during the copy call itself.
        Assert.Equal(injected, disc.InjectedAtAwake);
        Assert.Equal(injected ? counter : null, disc.Counter);
    }
}
