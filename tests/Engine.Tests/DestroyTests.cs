/*
 * Tests when destruction takes effect and what an ended object still tolerates. Objects are made
 * inside Scene, Host.Step advances frames, and the Probe behaviours write their callbacks to
 * Trace, whose lines show order and count. Destroy is expected to wait for the end of the frame or
 * for a delay in scaled time, while DestroyImmediate acts within the call. The last theory then
 * makes a range of calls on an ended object and expects no exception, trace line or error log.
 */
using Engine.Core;
using Engine.Scheduling;
using Xunit;

namespace Engine.Tests;

public sealed class DestroyTests : HostTest
{
    /// <summary>
    /// Asks for destruction from inside a frame and looks at the victim later in that same frame,
    /// which the test can't do from outside Host.Step.
    /// </summary>
    sealed class Killer : Behaviour
    {
        public EngineObject? victim;
        public bool aliveInLateUpdate;

        protected internal override void Update()
        {
            if (victim is null) return;
            Destroy(victim);
            // The second request in the same frame must not lead to a second round of OnDisable
            // and OnDestroy.
            Destroy(victim);
        }

        protected internal override void LateUpdate()
        {
            if (victim is null) return;
            aliveInLateUpdate = victim.IsAlive();
            // Dropping the victim keeps later frames from requesting it again or overwriting
            // aliveInLateUpdate.
            victim = null;
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_once()
    {
        Killer killer = null!;
        Probe victim = null!, child = null!;
        Scene(() =>
        {
            killer = Make<Killer>("Killer");
            victim = Make<Probe>("Victim");
            child = Make<Probe>("Child", victim.transform);
        });
        Host.Step();
        // Drops the lines from start-up and the first frame, so the comparison below sees only the
        // frame that destroys.
        Trace.Lines.Clear();

        killer.victim = victim.gameObject;
        Host.Step();

        Assert.True(killer.aliveInLateUpdate);
        Assert.False(victim.gameObject.IsAlive());
        Assert.False(child.IsAlive());
        // The whole hierarchy is disabled before anything in it is destroyed, parent before child
        // in both passes.
        Assert.Equal(new[] { "Victim.OnDisable", "Child.OnDisable", "Victim.OnDestroy", "Child.OnDestroy" },
            Trace.Lines.Where(l => !l.EndsWith(".Update")));

        // Again on an ended object: nothing more happens.
        EngineObject.Destroy(victim.gameObject);
        Host.Step();
        Assert.Single(Trace.Only("Victim.OnDestroy"));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        Probe p = null!;
        Scene(() => p = Make<Probe>("Holder"));
        EngineObject.Destroy(p);
        // The request is still pending, so the component can be found until the frame has run.
        Assert.Same(p, p.gameObject.GetComponent<Probe>());
        Host.Step();
        Assert.False(p.IsAlive());
        Assert.True(p.gameObject.IsAlive());
        Assert.Null(p.gameObject.GetComponent<Probe>());
        // Takes everything from the first OnDisable on, so an Update traced after the component
        // ended would also fail.
        Assert.Equal(new[] { "Holder.OnDisable", "Holder.OnDestroy" }, Trace.Lines.Skip(Trace.Lines.IndexOf("Holder.OnDisable")));
    }

    /// <summary>
    /// With several requests the smallest delay wins, whatever the order: 1.0, 0.3, 2.0 ends at
    /// 0.3, so a later request can bring the end forward but not put it off.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, 0.5f)]
    [InlineData(new[] { 1.0f, 0.3f, 2.0f }, 0.3f)]
    [InlineData(new[] { 1.0f, 0f }, 0f)]
    public void Delayed_destroy_ends_at_the_earliest_time_asked(float[] delays, float expected)
    {
        GameObject go = null!;
        Scene(() => go = new GameObject("Timed"));
        double start = Engine.Core.Time.timeAsDouble;
        foreach (var d in delays) EngineObject.Destroy(go, d);

        // A negative value means not ended yet. If 300 frames pass without an end, it stays -1 and
        // fails the range check.
        double endedAt = -1;
        for (int i = 0; i < 300 && endedAt < 0; i++)
        {
            Host.Step();
            if (!go.IsAlive()) endedAt = Engine.Core.Time.timeAsDouble - start;
        }
        // The end is noticed only after a whole frame, so it may come up to one Dt late; 1e-4
        // allows for rounding.
        Assert.InRange(endedAt, expected - 1e-4, expected + Host.Dt + 1e-4);
    }

    [Fact]
    public void Destroy_with_a_delay_counts_scaled_time()
    {
        GameObject go = null!;
        Scene(() => go = new GameObject("Timed"));
        Engine.Core.Time.timeScale = 0.5f;
        EngineObject.Destroy(go, 0.5f);
        // At half speed 0.9 s counts as 0.45 s, still short of the 0.5 s delay. The further 0.2 s
        // brings it to 0.55 s and the object ends.
        Host.StepSeconds(0.9f);
        Assert.True(go.IsAlive());
        Host.StepSeconds(0.2f);
        Assert.False(go.IsAlive());
    }

    /// <summary>
    /// Each name selects a case in the switch below, so every call is tested on a freshly ended
    /// object and a failure names the call.
    /// </summary>
    public static IEnumerable<object[]> CallsOnEnded() => new[]
    {
        new object[] { "SetActive" }, new object[] { "enabled" }, new object[] { "Invoke" }, new object[] { "StartCoroutine" },
        new object[] { "AddComponent" }, new object[] { "Destroy" }, new object[] { "DestroyImmediate" }, new object[] { "SetParent" },
        new object[] { "Lookups" },
    };

    /// <summary>
    /// Never finishes by itself, so a coroutine wrongly started on an ended behaviour would still
    /// be running in the frames that follow.
    /// </summary>
    static System.Collections.IEnumerator Forever() { while (true) yield return null; }

    [Theory]
    [MemberData(nameof(CallsOnEnded))]
    public void Ended_objects_test_as_absent_and_calls_on_them_are_harmless(string call)
    {
        Probe p = null!;
        GameObject other = null!;
        Scene(() => { p = Make<Probe>("Gone"); other = new GameObject("Other"); });
        var go = p.gameObject;
        EngineObject.DestroyImmediate(go);
        Assert.False(go.IsAlive());
        Assert.False(p.IsAlive());
        // IsAlive accepts a null reference and answers false, so callers need no separate null
        // check.
        Assert.False(((EngineObject?)null).IsAlive());
        Trace.Lines.Clear();

        // Failed assertions in the "Lookups" case are exceptions too, so they are caught here and
        // reported by the null check on error.
        var error = Record.Exception(() =>
        {
            switch (call)
            {
                case "SetActive": go.SetActive(false); go.SetActive(true); break;
                case "enabled": p.enabled = false; p.enabled = true; break;
                case "Invoke": p.Invoke("Update", 0f); break;
                case "StartCoroutine": p.StartCoroutine(Forever()); break;
                case "AddComponent": go.AddComponent<Probe>(); break;
                case "Destroy": EngineObject.Destroy(go); EngineObject.Destroy(p, 1f); break;
                case "DestroyImmediate": EngineObject.DestroyImmediate(go); break;
                // Tries both directions: an ended transform can neither be given a parent nor
                // become one, so other stays a scene root.
                case "SetParent": go.transform.SetParent(other.transform); other.transform.SetParent(go.transform); break;
                case "Lookups":
                    Assert.Null(go.GetComponent<Probe>());
                    Assert.Empty(go.GetComponentsInChildren<Probe>(true));
                    Assert.Null(EngineObject.FindObjectOfType<Probe>(true));
                    Assert.Null(GameObject.Find("Gone"));
                    break;
            }
            // Runs a few frames so that work wrongly queued by the call, such as an Invoke, would
            // show in the trace or the log.
            Host.Step(3);
        });

        Assert.Null(error);
        Assert.Empty(Trace.Lines);
        Assert.Empty(Host.LogsOf(LogType.Error));
        Assert.True(other.IsAlive());
        Assert.Null(other.transform.parent);
        Assert.Contains(other, other.scene.GetRootGameObjects());
    }
}
