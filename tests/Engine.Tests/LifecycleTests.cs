/*
 * Checks the order of Behaviour callbacks by reading Trace, the shared list that Probe and the
 * small behaviours below write to. Activation runs Awake and OnEnable through the hierarchy, while
 * Start waits for a frame and comes ahead of the Updates. Trace.Lines keeps growing, so tests
 * clear it between phases to compare one phase at a time. The last test checks that a throwing
 * callback does not stop the frame.
 */
using Engine.Core;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests;

public sealed class LifecycleTests : HostTest
{
    [Fact]
    public void Scene_activation_awakes_and_enables_everything_in_hierarchy_order_before_any_start()
    {
        GameObject c = null!;
        Probe d = null!;
        Scene(() =>
        {
            var a = Make<Probe>("A");
            Make<Probe>("B", a.transform);
            c = Make<Probe>("C").gameObject;
            // The two ways of being off differ. Inactive C holds back even Awake, for itself and
            // for its child E, whereas disabled D still gets Awake but no OnEnable.
            c.SetActive(false);
            d = Make<Probe>("D");
            d.enabled = false;
            Make<Probe>("E", c.transform);
        });

        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "D.Awake" }, Trace.Lines);

        Trace.Lines.Clear();
        Host.Step();
        Assert.Equal(new[] { "A.Start", "B.Start", "A.Update", "B.Update" }, Trace.Lines);

        // Inactive objects and disabled behaviours join when they are switched on.
        Trace.Lines.Clear();
        c.SetActive(true);
        d.enabled = true;
        Assert.Equal(new[] { "C.Awake", "C.OnEnable", "E.Awake", "E.OnEnable", "D.OnEnable" }, Trace.Lines);
        Trace.Lines.Clear();
        Host.Step();
        // The newcomers' Starts come ahead of all Updates in the frame, including those of A and
        // B, which started earlier.
        Assert.Equal(new[] { "C.Start", "E.Start", "D.Start" }, Trace.Lines.Take(3));
        // Order() sorts the lines, so this pins which objects update and not the sequence.
        Assert.Equal(new[] { "A.Update", "B.Update", "C.Update", "D.Update", "E.Update" }, Trace.Lines.Skip(3).Order());
    }

    sealed class Spawner : Behaviour
    {
        public GameObject template = null!;
        public GameObject? copy;

        protected internal override void Update()
        {
            // Spawns once. Another copy in the next frame would add its own lines to the trace
            // that the test compares exactly.
            if (copy is not null) return;
            Trace.Add("spawn.begin");
            copy = Instantiate(template, transform);
            Trace.Add("spawn.end");
        }
    }

    sealed class ParentSeen : Behaviour
    {
        /// <summary>
        /// Records the parent as seen from inside Awake, which shows whether parenting came first.
        /// </summary>
        protected internal override void Awake() => Trace.Add("parent=" + (transform.parent?.gameObject.name ?? "none"));
    }

    [Fact]
    public void Instantiate_awakes_inside_the_call_after_parenting_and_starts_before_the_first_update()
    {
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Probe>().label = "T";
        template.AddComponent<ParentSeen>();
        new GameObject("TC", template.transform).AddComponent<Probe>().label = "TC";
        Host.Step();
        Assert.Empty(Trace.Lines);   // templates never get callbacks

        Spawner spawner = null!;
        Scene(() => { spawner = Make<Spawner>("Spawner"); spawner.template = template; });
        Host.Step();

        // Everything from T.Awake to TC.OnEnable falls between the two spawn marks, so the
        // callbacks run inside Instantiate. T's Probe is enabled before ParentSeen awakes, so the
        // pairing goes component by component.
        Assert.Equal(new[] { "spawn.begin", "T.Awake", "T.OnEnable", "parent=Spawner", "TC.Awake", "TC.OnEnable", "spawn.end" }, Trace.Lines);
        Trace.Lines.Clear();
        Host.Step();
        // The copy was made during an Update, got no Update of its own in that frame, and starts
        // in the next one.
        Assert.Equal(new[] { "T.Start", "TC.Start", "T.Update", "TC.Update" }, Trace.Lines);
        Assert.Same(spawner.transform, spawner.copy!.transform.parent);
    }

    /// <summary>
    /// Throws from the one callback named by phase. The test sets phase while the scene is being
    /// built, before Start can read it.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        public string phase = "";
        protected internal override void Start() { if (phase == "Start") throw new InvalidOperationException("boom in Start"); }
        protected internal override void Update() { if (phase == "Update") throw new InvalidOperationException("boom in Update"); }
        protected internal override void LateUpdate() { if (phase == "LateUpdate") throw new InvalidOperationException("boom in LateUpdate"); }
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void An_exception_in_one_callback_is_logged_with_its_object_and_the_frame_goes_on(string phase)
    {
        Scene(() =>
        {
            Make<Probe>("First");
            var bad = Make<Thrower>("Bad");
            bad.phase = phase;
            Make<Probe>("Last");
        });
        Host.Step(3);

        Assert.Contains(Host.LogsOf(LogType.Error), l => l.Message.Contains("boom in " + phase) && l.Message.Contains("'Bad'"));
        // Bad sits between two probes, so three Updates on both sides over three frames show that
        // neither the later object nor the following frames were lost.
        Assert.Equal(3, Trace.Only("First.Update").Count);
        Assert.Equal(3, Trace.Only("Last.Update").Count);
    }
}
