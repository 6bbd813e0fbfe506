/*
 * Checks how SignalBus delivers signals, reports problems and forgets subscriptions, running
 * inside a TestHost. Make builds a fresh host and a project container that declares Ping, Pong and
 * Quiet, then resolves the bus from it. Scoped is declared later by a loaded scene, and Undeclared
 * is left out on purpose. Handlers write to _log while the bus's complaints are read from the
 * host's logs, so a test can tell delivery from diagnostics.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Xunit;

namespace Engine.Tests.Injection;

public class SignalBusTests
{
    public class Ping { public int Value; }
    public class Pong { }
    public class Quiet { }
    public class Scoped { }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this starts empty without any
    /// reset.
    /// </summary>
    readonly List<string> _log = new();

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// variable.
    /// </summary>
    static (TestHost Host, SignalBus Bus) Make()
    {
        var host = new TestHost();
        var project = Ctx.ProjectWithBus(host, c =>
        {
            c.DeclareSignal<Ping>();
            c.DeclareSignal<Pong>();
            c.DeclareSignal<Quiet>().OptionalSubscriber();
        });
        return (host, project.Container.Resolve<SignalBus>());
    }

    void OnPing(Ping p) => _log.Add("method " + p.Value);
    void OnPong() => _log.Add("pong");

    [Fact]
    public void Fire_runs_over_a_snapshot_in_subscription_order_and_nested_firing_works()
    {
        var (host, bus) = Make();
        using var _ = host;
        // Both delegates are kept in locals so that the very same instance can be handed to
        // Subscribe and Unsubscribe from inside another handler.
        Action<Ping> late = p => _log.Add("late " + p.Value);
        Action<Ping> added = p => _log.Add("added " + p.Value);
        bus.Subscribe<Ping>(p =>
        {
            _log.Add("first " + p.Value);
            // Without this guard the second firing would unsubscribe late again, which logs a
            // warning, and would add a second copy of added.
            if (p.Value != 1) return;
            bus.Unsubscribe(late);        // still runs in this firing
            bus.Subscribe(added);         // first runs in the next one
            bus.Fire(new Pong());         // nested
        });
        bus.Subscribe<Pong>(OnPong);
        bus.Subscribe(late);
        bus.Fire(new Ping { Value = 1 });
        bus.Fire(new Ping { Value = 2 });
        // Firing 1 works through first and late. Pong is delivered inside first, so "pong" lands
        // before "late 1". Firing 2 finds late gone and added in its place.
        Assert.Equal(new[] { "first 1", "pong", "late 1", "first 2", "added 2" }, _log);
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var (host, bus) = Make();
        using var _ = host;
        // The thrower subscribes first, so "method 4" can appear only if the bus carries on past
        // the exception.
        bus.Subscribe<Ping>(_ => throw new InvalidOperationException("boom"));
        bus.Subscribe<Ping>(OnPing);
        bus.Fire(new Ping { Value = 4 });
        Assert.Equal(new[] { "method 4" }, _log);
        Assert.True(host.HasLog(LogType.Error, "boom"));
    }

    [Fact]
    public void Unsubscribe_matches_by_delegate_equality_and_warns_only_when_strict()
    {
        var (host, bus) = Make();
        using var _ = host;
        bus.Subscribe<Ping>(OnPing);
        bus.Subscribe<Pong>(OnPong);
        bus.Unsubscribe<Ping>(OnPing);      // a fresh delegate of the same method and target
        bus.Unsubscribe<Pong>(OnPong);
        Assert.Empty(host.Logs);
        bus.TryUnsubscribe<Ping>(OnPing);
        Assert.Empty(host.Logs);
        // The subscription is already gone. TryUnsubscribe above accepted that silently, while
        // this call warns and names the handler's method.
        bus.Unsubscribe<Ping>(OnPing);
        Assert.True(host.HasLog(LogType.Warning, "OnPing"));
        bus.Fire(new Quiet());
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("Ping", LogType.Warning, "Ping")]
    [InlineData("Quiet", null, null)]
    [InlineData("Undeclared", LogType.Error, "Undeclared")]
    public void Firing_with_no_subscriber_or_undeclared(string which, LogType? type, string? text)
    {
        var (host, bus) = Make();
        using var _ = host;
        switch (which)
        {
            case "Ping": bus.Fire(new Ping()); break;
            case "Quiet": bus.Fire(new Quiet()); break;
            default: bus.Fire(new Undeclared()); break;
        }
        // A null type means the firing must log nothing at all. Otherwise the signal's type name
        // has to appear in single quotes at the given severity.
        if (type is null) Assert.Empty(host.Logs);
        else Assert.Contains(host.Logs, l => l.Type == type && l.Message.Contains("'" + text + "'"));
    }

    public class Undeclared { }

    public class Listener : Behaviour
    {
        [Inject] public SignalBus Bus = null!;
        public int Pings, Scopeds;
        void OnScoped() => Scopeds++;
        void OnPing() => Pings++;
        /// <summary>
        /// Bus has to be injected before this runs. OnDisable mirrors the two subscriptions, so
        /// unloading the scene takes the listener off the bus.
        /// </summary>
        protected internal override void OnEnable() { Bus.Subscribe<Scoped>(OnScoped); Bus.Subscribe<Ping>(OnPing); }
        protected internal override void OnDisable() { Bus.Unsubscribe<Scoped>(OnScoped); Bus.Unsubscribe<Ping>(OnPing); }
    }

    [Fact]
    public void A_scene_declaration_lives_as_long_as_its_scene_and_signals_do_not_cross_types()
    {
        var (host, bus) = Make();
        using var _ = host;
        Listener listener = null!;
        host.LoadScene("level", _ =>
        {
            Ctx.Add(c => c.DeclareSignal<Scoped>().OptionalSubscriber());
            listener = new GameObject("l").AddComponent<Listener>();
        });
        bus.Fire(new Scoped());
        bus.Fire(new Scoped());
        bus.Fire(new Quiet());
        Assert.Equal((2, 0), (listener.Scopeds, listener.Pings));
        Assert.True(bus.IsSignalDeclared<Scoped>());

        host.LoadScene("other", _ => Ctx.Add());
        // A strict Unsubscribe that found nothing would have left a warning, so the empty log also
        // covers the listener's cleanup during the scene change.
        Assert.Empty(host.Logs);
        Assert.False(bus.IsSignalDeclared<Scoped>());
        Assert.True(bus.IsSignalDeclared<Ping>());
        bus.Fire(new Scoped());
        Assert.True(host.HasLog(LogType.Error, "undeclared signal 'Scoped'"));
    }
}
