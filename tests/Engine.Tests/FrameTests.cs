/*
 * Pins down the engine's frame: the order of its phases, the fixed-step rate, application events,
 * quitting, and the command-line options that bound a run. Nested systems and behaviours write a
 * line per callback to the shared Trace, which tests clear just before the part they measure and
 * then compare or count. Tests that build their own EngineRuntime or EngineHost call MakeCurrent
 * on the inherited runtime in a finally block, so that it is the current one again afterwards.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Xunit;

namespace Engine.Tests;

public sealed class FrameTests : HostTest
{
    /// <summary>
    /// Marks each system phase in the trace, which shows where systems run relative to the
    /// behaviours' own callbacks.
    /// </summary>
    sealed class Recorder : EngineSystem
    {
        protected internal override void FixedStep(float dt) => Trace.Add("system.FixedStep");
        protected internal override void Tick() => Trace.Add("system.Tick");
        protected internal override void MainThreadQueue() => Trace.Add("system.MainThreadQueue");
        protected internal override void Tweens() => Trace.Add("system.Tweens");
        protected internal override void CameraRig() => Trace.Add("system.CameraRig");
        protected internal override void Render() => Trace.Add("system.Render");
        protected internal override void EndOfFrame() => Trace.Add("system.EndOfFrame");
        protected internal override void Shutdown() => Trace.Add("system.Shutdown");
    }

    /// <summary>
    /// Queues one piece of each kind of deferred work in its first Update. The main-thread work
    /// still runs in that frame, while the Invoke and the coroutine, which yields once first, come
    /// in the next. The Invoke destroys the component, so OnDestroy lands late in the second frame,
    /// after Render.
    /// </summary>
    sealed class Everything : Behaviour
    {
        public bool queued;
        protected internal override void FixedUpdate() => Trace.Add("FixedUpdate");
        protected internal override void Start() => Trace.Add("Start");
        protected internal override void Update()
        {
            Trace.Add("Update");
            // Without this the second Update would queue the work again and add lines to the
            // expected trace.
            if (queued) return;
            queued = true;
            Invoke(nameof(Delayed), 0f);
            StartCoroutine(Routine());
            EngineRuntime.Current.RunOnMainThread(() => Trace.Add("main-thread work"));
        }
        protected internal override void LateUpdate() => Trace.Add("LateUpdate");
        protected internal override void OnDestroy() => Trace.Add("OnDestroy");
        void Delayed() { Trace.Add("Invoke"); Destroy(this); }
        IEnumerator Routine() { yield return null; Trace.Add("routine"); }
        protected internal override void OnApplicationQuit() => Trace.Add("OnApplicationQuit");
    }

    public FrameTests() : base(new TestHost(dt: 0.02f)) { }   // one fixed step a frame

    [Fact]
    public void One_frame_runs_its_steps_in_order()
    {
        // The result is not needed: asking for the system is what makes it take part in the
        // frames.
        Host.Runtime.GetSystem<Recorder>();
        Scene(() => Make<Everything>("E"));
        Trace.Lines.Clear();
        Host.Step(2);
        // Splits the trace after the first EndOfFrame. That entry is at index 10, so the first 11
        // lines are frame one and the rest are frame two.
        int end = Trace.Lines.IndexOf("system.EndOfFrame") + 1;

        // Frame one has no FixedUpdate line: the fixed step comes before Start, and the behaviour
        // gets no FixedUpdate until it has started.
        Assert.Equal(new[]
        {
            "system.FixedStep", "Start", "system.Tick", "Update", "main-thread work", "system.MainThreadQueue", "system.Tweens",
            "LateUpdate", "system.CameraRig", "system.Render", "system.EndOfFrame",
        }, Trace.Lines.Take(end));
        Assert.Equal(new[]
        {
            "FixedUpdate", "system.FixedStep", "system.Tick", "Update", "Invoke", "routine", "system.MainThreadQueue",
            "system.Tweens", "LateUpdate", "system.CameraRig", "system.Render", "OnDestroy", "system.EndOfFrame",
        }, Trace.Lines.Skip(end));
    }

    /// <summary>
    /// All rows cover one second, which is 50 steps of 0.02 s. At 0.01 s a frame, two frames are
    /// needed for each step; at 0.5 s a frame the cap leaves 2 x 5 = 10 steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.5f, 2, 10)]    // at most five fixed steps a frame
    [InlineData(0.01f, 100, 50)]
    public void Fixed_steps_run_at_fifty_hertz_with_at_most_five_a_frame(float dt, int frames, int expectedSteps)
    {
        using var host = new TestHost(dt);
        host.Runtime.GetSystem<Recorder>();
        Trace.Lines.Clear();
        host.Step(frames);
        Assert.Equal(expectedSteps, Trace.Only("system.FixedStep").Count);
    }

    sealed class AppEvents : Behaviour
    {
        protected internal override void OnApplicationPause(bool paused) => Trace.Add($"pause {paused}");
        protected internal override void OnApplicationFocus(bool focused) => Trace.Add($"focus {focused}");
        protected internal override void OnApplicationQuit() => Trace.Add("quit");
        protected internal override void OnDisable() => Trace.Add("OnDisable");
        protected internal override void OnDestroy() => Trace.Add("OnDestroy");
    }

    [Fact]
    public void Application_events_reach_live_behaviours_and_quitting_ends_every_scene_after_the_quit_call()
    {
        Host.Runtime.GetSystem<Recorder>();
        GameObject inactive = null!;
        Scene(() =>
        {
            Make<AppEvents>("live");
            inactive = Make<AppEvents>("asleep").gameObject;
            // Deactivated while the scene is still being built. It must add nothing to the trace,
            // so the expected list holds one set of entries, not two.
            inactive.SetActive(false);
        });
        bool quitEvent = false;
        Action onQuit = () => { quitEvent = true; Trace.Add("quitting event"); };
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // outlive this test.
        Application.quitting += onQuit;
        try
        {
            Trace.Lines.Clear();
            Host.Runtime.SetPaused(true);
            Host.Runtime.SetFocus(false);
            Assert.False(Application.isFocused);
            Host.Runtime.SetFocus(true);
            Host.Runtime.Shutdown();
        }
        finally { Application.quitting -= onQuit; }

        Assert.True(quitEvent);
        Assert.Equal(new[] { "pause True", "focus False", "focus True", "quit", "quitting event", "OnDisable", "OnDestroy", "system.Shutdown" }, Trace.Lines);
    }

    // In real time a slow frame must not let game time run ahead of the physics steps (5 a frame at most).
    [Theory]
    [InlineData(0.05, 0.05f)]
    [InlineData(0.25, 0.1f)]
    [InlineData(2.0, 0.1f)]
    public void A_slow_frame_advances_game_time_no_further_than_physics_follows(double realSeconds, float gameDelta)
    {
        var clock = new ManualClock();
        var runtime = new EngineRuntime(new RuntimeOptions { Clock = clock });
        try
        {
            // The first frame gives the runtime a starting point on the clock, and the second
            // measures the advance. After 0.25 s of real time, game time moves only 0.1 s, the
            // length of five 0.02 s steps.
            runtime.Frame();
            clock.Advance(realSeconds);
            runtime.Frame();
            Assert.Equal(gameDelta, runtime.Time.deltaTime, 4);
            // Game time may lead physics by up to one fixed step; the tiny negative bound allows
            // for rounding.
            double behind = runtime.Time.frameTimeAsDouble - runtime.Time.fixedTimeAsDouble;
            Assert.InRange(behind, -1e-6, runtime.Time.fixedDeltaTime);
        }
        finally
        {
            runtime.Shutdown();
            Host.Runtime.MakeCurrent();
        }
    }

    [Fact]
    public void Quit_asks_the_host_to_stop_after_the_frame()
    {
        var options = HostOptions.Parse(new[] { "--headless", "--frames", "100", "--fixed-dt" }, out _)!;
        var host = new EngineHost(options, new NullBackend());
        int code;
        try { code = host.Run(r => r.Scenes.AddToBuildList("Scenes/Start.scene", _ => new GameObject("quitter").AddComponent<Quitter>())); }
        finally { Host.Runtime.MakeCurrent(); }
        Assert.Equal(0, code);
        // The frame that called Quit is finished and a fourth never starts, far short of the
        // budget of 100.
        Assert.Equal(3, host.Runtime!.Time.frameCount);
        Assert.True(host.Runtime.IsShutDown);
    }

    sealed class Quitter : Behaviour
    {
        protected internal override void Update() { if (Time.frameCount == 3) Application.Quit(); }
    }

    /// <summary>
    /// The expected frames are the seconds divided by the fixed step: a bare --fixed-dt means 1/60
    /// s, so one second gives 60, and 0.05 s gives 20. An unknown scene ends the run with code 2.
    /// </summary>
    [Theory]
    [InlineData("--frames 30 --fixed-dt --headless", 30, null)]
    [InlineData("--seconds 1 --fixed-dt --headless", 60, null)]
    [InlineData("--seconds 1 --fixed-dt 1/30 --headless", 30, null)]
    [InlineData("--fixed-dt 1/144 --seconds 1 --headless", 144, null)]
    [InlineData("--seconds 1 --fixed-dt 0.05 --headless", 20, null)]
    [InlineData("--scene Nope --frames 5 --headless --fixed-dt", 0, 2)]
    public void The_host_runs_the_frame_or_time_budget_and_refuses_an_unknown_scene(string args, int expectedFrames, int? expectedCode)
    {
        var options = HostOptions.Parse(args.Split(' '), out var error)!;
        Assert.Null(error);
        var host = new EngineHost(options, new NullBackend());
        int code;
        try { code = host.Run(r => r.Scenes.AddToBuildList("Scenes/Start.scene", _ => { })); }
        finally { Host.Runtime.MakeCurrent(); }
        Assert.Equal(expectedCode ?? 0, code);
        if (expectedCode is null) Assert.Equal(expectedFrames, host.Runtime!.Time.frameCount);
    }

    /// <summary>
    /// Covers missing values, text, wrong signs, a fraction for the seed and steps out of range:
    /// 1/5 s is already too long, while 0.05 s is accepted elsewhere. A word after --fixed-dt is
    /// refused, not skipped as if the option stood bare.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames x")]
    [InlineData("--frames -1")]
    [InlineData("--seconds abc")]
    [InlineData("--seed 1.5")]
    [InlineData("--scene")]
    [InlineData("--data-dir")]
    [InlineData("--bogus")]
    [InlineData("--fixed-dt 0")]
    [InlineData("--fixed-dt 1/0")]
    [InlineData("--fixed-dt -0.1")]
    [InlineData("--fixed-dt 2")]
    [InlineData("--fixed-dt 1/5")]
    [InlineData("--fixed-dt fast")]
    public void Bad_options_are_refused_with_a_message(string args)
    {
        Assert.Null(HostOptions.Parse(args.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Good_options_parse()
    {
        // Another option follows --fixed-dt here, so it takes no value and --scene is still read.
        // The scene stays text, and a negative seed is allowed, unlike a negative frame count.
        var o = HostOptions.Parse("--headless --frames 60 --seconds 2.5 --fixed-dt --scene 3 --data-dir /tmp/x --seed -4 --screenshot a.png --autoplay".Split(' '), out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless && o.FixedDt && o.Autoplay);
        Assert.Equal((60, 2.5f, "3", "/tmp/x", -4, "a.png"), (o.Frames!.Value, o.Seconds!.Value, o.Scene, o.DataDir, o.Seed!.Value, o.Screenshot));
    }
}
