/*
 * Checks when scene loads and unloads take effect, and which objects live through them. The
 * constructor registers three scenes whose Probe objects write their callbacks to Trace, so the
 * tests can compare the exact course of events. A request made during a frame only queues work:
 * the tests step the host and then look at the scenes, the operation object and the trace. The
 * last tests cover objects kept across loads and requests for scenes that are unknown or not
 * loaded.
 */
using Engine.Core;
using Engine.Scenes;
using Xunit;

namespace Engine.Tests;

public sealed class SceneTests : HostTest
{
    /// <summary>
    /// Counts runs of B's builder, which shows whether a load really built the scene. xUnit makes a
    /// new instance of the class for each test, so it starts at zero.
    /// </summary>
    int _builtB;

    public SceneTests()
    {
        Host.AddScene("A", _ => Make<Probe>("a"));
        Host.AddScene("B", _ => { _builtB++; Make<Probe>("b"); });
        Host.AddScene("UI", _ => Make<Probe>("ui"));
    }

    sealed class Loader : Behaviour
    {
        public bool requested;
        public List<string> seen = new();

        protected internal override void Update()
        {
            // Without this guard each later Update would request B again.
            if (requested) return;
            requested = true;
            SceneManager.LoadScene("B");
            seen.Add($"after request: active {SceneManager.GetActiveScene().name}, B loaded {SceneManager.IsLoaded("B")}");
        }

        protected internal override void LateUpdate()
        {
            // The count is 1 only between the first Update and this call, so the line is added
            // once, in the same frame as the request.
            if (seen.Count == 1) seen.Add($"late: alive {this.IsAlive()}, B loaded {SceneManager.IsLoaded("B")}");
        }
    }

    [Fact]
    public void A_load_requested_in_a_frame_applies_at_its_end_and_ends_the_old_scene()
    {
        Host.LoadScene("A");
        // Created after the load, so it belongs to the active scene A and has to die with it.
        var loader = new GameObject("loader").AddComponent<Loader>();
        Trace.Lines.Clear();
        Host.Step();

        Assert.Equal(new[] { "after request: active A, B loaded False", "late: alive True, B loaded False" }, loader.seen);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.False(SceneManager.IsLoaded("A"));
        Assert.False(loader.IsAlive());
        // Scene A finishes its frame before it is torn down, and B wakes up only after that. B's
        // Start waits for the next step, which is why it is found at index 6, right after these
        // six lines.
        Assert.Equal(new[] { "a.Start", "a.Update", "a.OnDisable", "a.OnDestroy", "b.Awake", "b.OnEnable" }, Trace.Lines);
        Host.Step();
        Assert.Equal("b.Start", Trace.Lines[6]);
    }

    [Fact]
    public void A_held_load_stops_at_ninety_percent_and_activates_when_released()
    {
        Host.LoadScene("A");
        var op = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive)!;
        op.allowSceneActivation = false;
        int completions = 0;
        op.completed += o =>
        {
            completions++;
            Trace.Add($"completed, B active objects awake: {Trace.Lines.Contains("b.Awake")}");
            // Works only because B is already loaded when the handler runs. The active-scene check
            // below depends on it, since an additive load here starts with A active.
            SceneManager.SetActiveScene(SceneManager.GetSceneByName("B"));
        };
        Assert.Equal(0f, op.progress);

        Host.Step(5);
        // However many frames pass, a held load waits at 0.9 and does not run the builder.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal(0, _builtB);
        Assert.Equal(0, completions);

        op.allowSceneActivation = true;
        // Releasing twice must not activate or complete the load twice.
        op.allowSceneActivation = true;
        Host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completions);
        Assert.Equal(1, _builtB);
        Assert.Contains("completed, B active objects awake: True", Trace.Lines);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.True(SceneManager.IsLoaded("A"));

        // A handler added after completion runs at once.
        bool late = false;
        op.completed += _ => late = true;
        Assert.True(late);
        Host.Step(2);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_pending_additive_load_counts_as_loaded_and_a_second_request_joins_it()
    {
        Host.LoadScene("A");
        var op = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive)!;
        op.allowSceneActivation = false;

        // A pending additive load already counts as loaded although its builder has not run. This
        // differs from a single load, where B still reports false in the frame of the request.
        Assert.True(SceneManager.IsLoaded("B"));
        Assert.True(SceneManager.GetSceneByName("B").isLoaded);
        // Joining the pending operation gives both callers the same object, so releasing it once
        // serves both and B is built once.
        Assert.Same(op, SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive));
        Host.Step(2);
        Assert.True(SceneManager.IsLoaded("B"));

        op.allowSceneActivation = true;
        Host.Step();
        Assert.Equal(1, _builtB);
        Assert.Equal(2, SceneManager.sceneCount);

        // Already loaded: another additive request adds no second copy.
        SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive);
        Host.Step();
        Assert.Equal(1, _builtB);
        Assert.True(Host.HasLog(LogType.Warning, "already loaded"));
    }

    [Fact]
    public void Unloading_then_loading_a_fresh_copy_in_one_frame_unloads_the_old_instance()
    {
        Host.LoadScene("A");
        Host.LoadScene("UI", mode: LoadSceneMode.Additive);
        var oldUi = SceneManager.GetSceneByName("UI");
        var oldProbe = oldUi.GetRootGameObjects()[0].GetComponent<Probe>()!;
        // Gets the old probe's Start and first Update out of the way, so that the trace below
        // holds just one Update from it before teardown.
        Host.Step();
        Trace.Lines.Clear();

        // The unload is requested first and must stay bound to the instance that exists now. If it
        // looked up the name later, it could hit the new copy.
        var unload = SceneManager.UnloadSceneAsync("UI")!;
        var load = SceneManager.LoadSceneAsync("UI", LoadSceneMode.Additive)!;
        Assert.True(SceneManager.IsLoaded("UI"));
        Host.Step();

        Assert.True(unload.isDone);
        Assert.True(load.isDone);
        var newUi = SceneManager.GetSceneByName("UI");
        // Both scenes have the same name, so only the handle tells the old instance from the new
        // one.
        Assert.NotEqual(oldUi.handle, newUi.handle);
        Assert.True(newUi.isLoaded);
        Assert.False(oldUi.isLoaded);
        Assert.False(oldProbe.IsAlive());
        Assert.Equal(2, SceneManager.sceneCount);
        // Both sides are sorted because the order of the two Update calls does not matter here.
        // The order that does, old copy destroyed before the new one wakes, is checked on the next
        // line.
        Assert.Equal(new[] { "ui.Update", "a.Update", "ui.OnDisable", "ui.OnDestroy", "ui.Awake", "ui.OnEnable" }.Order(), Trace.Lines.Order());
        Assert.True(Trace.Lines.IndexOf("ui.OnDestroy") < Trace.Lines.IndexOf("ui.Awake"));
        Assert.Equal("A", SceneManager.GetActiveScene().name);
    }

    sealed class Keeper : Behaviour
    {
        protected internal override void Awake() => DontDestroyOnLoad(gameObject);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_load_with_their_children()
    {
        Keeper keeper = null!;
        Probe child = null!;
        Host.LoadScene("Keep", _ =>
        {
            keeper = Make<Keeper>("Keeper");
            // The child never asks to be kept itself; it survives through its parent.
            child = Make<Probe>("kept child", keeper.transform);
        });
        Host.LoadScene("B");
        Host.LoadScene("A");

        Assert.True(keeper.IsAlive());
        Assert.True(child.IsAlive());
        Assert.False(SceneManager.IsLoaded("B"));
        Assert.Contains(child, EngineObject.FindObjectsOfType<Probe>());
        Assert.DoesNotContain("kept child.OnDestroy", Trace.Lines);
        Assert.DoesNotContain("kept child.OnDisable", Trace.Lines);
        // Comparing with the count before the step makes the check independent of the updates the
        // loads may have run. Exactly one more shows the child is neither dropped nor updated
        // twice.
        int updates = Trace.Only("kept child.Update").Count;
        Host.Step();
        Assert.Equal(updates + 1, Trace.Only("kept child.Update").Count);
    }

    [Fact]
    public void An_object_kept_from_its_scene_builder_still_gets_its_callbacks_with_the_scene()
    {
        Probe kept = null!;
        Host.LoadScene("Keep", _ =>
        {
            kept = Make<Probe>("kept");
            // Called while the scene is still being built, before Awake has run. Keeping the
            // object must not wake it early: "built" comes first in the trace, then the callbacks
            // of parent and child.
            EngineObject.DontDestroyOnLoad(kept);
            Make<Probe>("kept child", kept.transform);
            Trace.Add("built");
        });
        Assert.Equal(new[] { "built", "kept.Awake", "kept.OnEnable", "kept child.Awake", "kept child.OnEnable" }, Trace.Lines);

        Host.LoadScene("B");
        Assert.True(kept.IsAlive());
        Assert.DoesNotContain("kept.OnDestroy", Trace.Lines);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_an_error_line_and_no_operation()
    {
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
        // Scene A is registered but was never loaded in this test, so this gives a warning, while
        // the unknown name above gives an error. Both return null, so callers must check before
        // using the result.
        Assert.Null(SceneManager.UnloadSceneAsync("A"));
        Host.Step();
        Assert.True(Host.HasLog(LogType.Error, "Nope"));
        Assert.True(Host.HasLog(LogType.Warning, "not loaded"));
    }
}
