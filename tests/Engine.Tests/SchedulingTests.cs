/*
 * Checks when delayed calls and coroutines run within a frame, how they follow scaled time, and
 * what ends them. InvokeTests covers calls made by method name, RoutineTests covers enumerators
 * run by StartCoroutine. Small behaviours write a line to Trace or raise a counter at each step,
 * the test advances Host by frames or seconds, and the recorded order or count is compared. Each
 * Load method runs one frame and clears Trace before the test starts, so the expected lists hold
 * only what the test itself caused.
 */
using System.Collections;
using Engine.Core;
using Engine.Scheduling;
using Xunit;

namespace Engine.Tests;

public sealed class InvokeTests : HostTest
{
    class Caller : Behaviour
    {
        public int pings, pongs;
        public string? invokeOnFirstUpdate;
        /// <summary>
        /// Starts at -1 so that the expected 0 also proves that Update reached the Invoke call.
        /// </summary>
        public int pingsRightAfterInvoke = -1;

        protected internal override void Update()
        {
            Trace.Add($"Update@{Time.frameCount}");
            if (invokeOnFirstUpdate is null) return;
            Invoke(invokeOnFirstUpdate, 0f);
            // Cleared after one use, otherwise each later Update would queue another call.
            invokeOnFirstUpdate = null;
            // Read straight after Invoke: a call that ran inside Invoke would show here as 1.
            pingsRightAfterInvoke = pings;
        }

        protected internal override void LateUpdate() => Trace.Add($"LateUpdate@{Time.frameCount}");

        void Ping() { pings++; Trace.Add($"Ping@{Time.frameCount}"); }
        public void Pong() => pongs++;
    }

    Caller Load()
    {
        Caller c = null!;
        Scene(() => c = Make<Caller>("Caller"));
        Host.Step();
        Trace.Lines.Clear();
        return c;
    }

    [Fact]
    public void A_zero_delay_call_runs_at_the_delayed_call_step_of_the_next_frame_never_inside_the_call()
    {
        var c = Load();
        c.invokeOnFirstUpdate = "Ping";
        int f = Time.frameCount;
        Host.Step(2);

        Assert.Equal(0, c.pingsRightAfterInvoke);
        // The call is queued in Update of frame f+1 but skips that frame's delayed-call step. It
        // runs in frame f+2, between Update and LateUpdate.
        Assert.Equal(new[] { $"Update@{f + 1}", $"LateUpdate@{f + 1}", $"Update@{f + 2}", $"Ping@{f + 2}", $"LateUpdate@{f + 2}" }, Trace.Lines);

        // From outside the frame loop too.
        c.Invoke("Ping", 0f);
        Assert.Equal(1, c.pings);
        Host.Step();
        Assert.Equal(2, c.pings);
    }

    /// <summary>
    /// The real wait is the delay divided by the time scale: 0.5 at scale 0.5 takes 1.0 s, and 1 at
    /// scale 2 takes 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1.0f)]
    [InlineData(2f, 1f, 0.5f)]
    public void Delays_count_scaled_time(float timeScale, float delay, float expectedRealSeconds)
    {
        var c = Load();
        Time.timeScale = timeScale;
        c.Invoke("Ping", delay);
        float waited = 0f;
        // Ends after 5 s if the call never comes. Time is counted in whole frames, so the range
        // below allows one extra Host.Dt.
        while (c.pings == 0 && waited < 5f) { Host.Step(); waited += Host.Dt; }
        Assert.InRange(waited, expectedRealSeconds - 1e-3f, expectedRealSeconds + Host.Dt + 1e-3f);
    }

    [Fact]
    public void Nothing_runs_while_time_is_stopped()
    {
        var c = Load();
        Time.timeScale = 0f;
        c.Invoke("Ping", 0.1f);
        // A full second of frames at scale 0 must not use up any of the 0.1 delay. Once the scale
        // is 1 again, 0.2 s is enough to reach it.
        Host.StepSeconds(1f);
        Assert.Equal(0, c.pings);
        Time.timeScale = 1f;
        Host.StepSeconds(0.2f);
        Assert.Equal(1, c.pings);
    }

    [Theory]
    [InlineData("destroy object", false)]
    [InlineData("destroy component", false)]
    [InlineData("unload scene", false)]
    [InlineData("disable component", true)]
    public void Pending_calls_are_dropped_when_their_object_ends_and_still_run_while_disabled(string what, bool runs)
    {
        // Registered before Load so that the "unload scene" case has another scene to go to.
        Host.AddScene("Other", _ => { });
        var c = Load();
        // Due after the end of this frame, where deferred destroys and scene changes apply.
        c.Invoke("Ping", 0.1f);
        c.Invoke("Ping", 0.2f);
        switch (what)
        {
            case "destroy object": EngineObject.Destroy(c.gameObject); break;
            case "destroy component": EngineObject.Destroy(c); break;
            case "unload scene": Engine.Scenes.SceneManager.LoadScene("Other"); break;
            case "disable component": c.enabled = false; break;
        }
        Host.StepSeconds(0.5f);
        // The C# object c can still be read after its engine object has ended, so its counter
        // shows whether a call got through.
        Assert.Equal(runs ? 2 : 0, c.pings);
    }

    [Fact]
    public void Every_pending_call_of_a_name_runs_and_cancel_by_name_drops_them_all()
    {
        var c = Load();
        c.Invoke("Ping", 0f);
        c.Invoke("Ping", 0f);
        c.Invoke("Pong", 0.1f);
        // Both zero-delay pings are due in this one frame. Pong, due at 0.1, stays pending and
        // later shows that cancelling by name leaves other names alone.
        Host.Step();
        Assert.Equal(2, c.pings);

        c.Invoke("Ping", 0.1f);
        c.Invoke("Ping", 0.2f);
        Assert.True(c.IsInvoking("Ping"));
        c.CancelInvoke("Ping");
        Assert.False(c.IsInvoking("Ping"));
        Assert.True(c.IsInvoking("Pong"));
        Host.StepSeconds(0.5f);
        Assert.Equal(2, c.pings);
        Assert.Equal(1, c.pongs);
    }

    [Fact]
    public void Repeating_calls_run_every_period_until_cancelled()
    {
        var c = Load();
        c.InvokeRepeating("Pong", 0.1f, 0.2f);
        Host.StepSeconds(1f);   // 0.1, 0.3, 0.5, 0.7, 0.9
        Assert.Equal(5, c.pongs);
        // Without a name, CancelInvoke drops every pending call of the component, the repeating
        // one included.
        c.CancelInvoke();
        Host.StepSeconds(1f);
        Assert.Equal(5, c.pongs);
    }

    [Fact]
    public void Finished_and_cancelled_calls_leave_nothing_behind_for_the_next_one()
    {
        Caller a = null!, b = null!;
        Scene(() => { a = Make<Caller>("A"); b = Make<Caller>("B"); });
        Host.Step();
        a.Invoke("Pong", 0f);
        a.Invoke("Ping", 5f);
        Host.Step();
        // Drops the Ping that was due at 5 s. A leftover of it, or of the finished Pong, could
        // otherwise show up in the calls that b makes next.
        a.CancelInvoke();
        Host.Step();
        // The new calls run on their own targets and times only.
        b.Invoke("Ping", 0f);
        b.InvokeRepeating("Pong", 0f, 0.5f);
        // In 1.2 s the repeating Pong runs at 0, 0.5 and 1.0, which makes 3, and Ping runs once.
        // The counts of a must not move.
        Host.StepSeconds(1.2f);
        Assert.Equal((1, 0), (a.pongs, a.pings));
        Assert.Equal((3, 1), (b.pongs, b.pings));
        Assert.False(a.IsInvoking("Ping"));
        Assert.True(b.IsInvoking("Pong"));
    }

    class Base : Behaviour
    {
        protected virtual void Fire() => Trace.Add("base.Fire");
        /// <summary>
        /// Private to Base, so a search of the members of Derived alone would not find it; the
        /// lookup has to go up to the base class.
        /// </summary>
        void Hidden() => Trace.Add("base.Hidden");
    }

    sealed class Derived : Base
    {
        protected override void Fire() => Trace.Add("derived.Fire");
    }

    [Fact]
    public void Methods_are_found_by_name_with_overrides_and_base_privates_and_a_missing_one_is_an_error_line()
    {
        Derived d = null!;
        Scene(() => d = Make<Derived>("D"));
        d.Invoke("Fire", 0f);
        d.Invoke("Hidden", 0f);
        d.Invoke("NoSuchMethod", 0f);
        // One frame runs the two calls that were found, in the order they were queued. The unknown
        // name gives an error line in the log and does not keep the others from running.
        Host.Step();
        Assert.Equal(new[] { "derived.Fire", "base.Hidden" }, Trace.Lines);
        Assert.True(Host.HasLog(LogType.Error, "NoSuchMethod"));
    }
}

public sealed class RoutineTests : HostTest
{
    /// <summary>
    /// Update and LateUpdate leave lines in Trace so that a routine's own lines can be placed
    /// within the frame.
    /// </summary>
    sealed class Runner : Behaviour
    {
        public int ticks;
        protected internal override void Update() => Trace.Add("Update");
        protected internal override void LateUpdate() => Trace.Add("LateUpdate");

        public IEnumerator Steps()
        {
            Trace.Add("r0");
            yield return null;
            Trace.Add("r1");
            yield return null;
            Trace.Add("r2");
        }

        public IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }

        public IEnumerator Outer()
        {
            Trace.Add("o0");
            yield return Inner();
            Trace.Add("o1");
            yield return StartCoroutine(Inner());
            Trace.Add("o2");
        }

        IEnumerator Inner()
        {
            Trace.Add("i0");
            yield return null;
            Trace.Add("i1");
        }

        /// <summary>
        /// Yields whatever it is given, so one routine can test several kinds of wait; "waited"
        /// appears when the routine is resumed.
        /// </summary>
        public IEnumerator Wait(object yield)
        {
            yield return yield;
            Trace.Add("waited");
        }
    }

    Runner Load(string name = "Runner")
    {
        Runner r = null!;
        Scene(() => r = Make<Runner>(name));
        Host.Step();
        Trace.Lines.Clear();
        return r;
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_later_steps_after_update_once_a_frame()
    {
        var r = Load();
        r.StartCoroutine(r.Steps());
        Assert.Equal(new[] { "r0" }, Trace.Lines);
        Host.Step(3);
        // After r0, each frame resumes the routine once, between Update and LateUpdate. The third
        // frame shows no line of it because it has ended.
        Assert.Equal(new[] { "r0", "Update", "r1", "LateUpdate", "Update", "r2", "LateUpdate", "Update", "LateUpdate" }, Trace.Lines);
    }

    [Fact]
    public void Nested_enumerators_run_inline_and_a_yielded_routine_is_waited_for()
    {
        var r = Load();
        r.StartCoroutine(r.Outer());
        Assert.Equal(new[] { "o0", "i0" }, Trace.Lines);
        Host.Step(3);
        // Only the order is checked, as the frame lines are filtered out. The first Inner is
        // yielded as a plain enumerator and the second as a started routine, and both must finish
        // before Outer goes on.
        Assert.Equal(new[] { "o0", "i0", "i1", "o1", "i0", "i1", "o2" }, Trace.Lines.Where(l => !l.Contains("Update")));
    }

    [Theory]
    [InlineData("scaled", 1f, 0.5f)]
    [InlineData("scaled", 0.5f, 1.0f)]
    [InlineData("realtime", 0.5f, 0.5f)]
    public void Waits_count_scaled_or_real_time(string kind, float timeScale, float expectedRealSeconds)
    {
        var r = Load();
        Time.timeScale = timeScale;
        // Only the scaled wait follows timeScale: 0.5 s at scale 0.5 takes 1.0 s of real time,
        // while the realtime wait still takes 0.5 s.
        object wait = kind == "scaled" ? new WaitForSeconds(0.5f) : new WaitForSecondsRealtime(0.5f);
        r.StartCoroutine(r.Wait(wait));
        float waited = 0f;
        while (!Trace.Lines.Contains("waited") && waited < 5f) { Host.Step(); waited += Host.Dt; }
        Assert.InRange(waited, expectedRealSeconds - 1e-3f, expectedRealSeconds + Host.Dt + 1e-3f);
    }

    [Theory]
    [InlineData("deactivate object", 0)]
    [InlineData("deactivate parent", 0)]
    [InlineData("destroy object", 1)]   // the destroy applies at the end of the next frame, after its routine step
    [InlineData("StopAllCoroutines", 0)]
    [InlineData("StopCoroutine", 0)]
    [InlineData("disable component", 3)]
    public void A_routine_stops_when_its_object_is_deactivated_or_destroyed_and_keeps_running_while_disabled(string what, int stepsAfter)
    {
        Runner r = null!;
        GameObject parent = null!;
        // The runner sits under a parent so that switching off the parent can be tested while the
        // runner's own active flag stays on.
        Scene(() => { parent = new GameObject("Parent"); r = Make<Runner>("Runner", parent.transform); });
        var co = r.StartCoroutine(r.Forever());
        Host.Step(2);
        switch (what)
        {
            case "deactivate object": r.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(r.gameObject); break;
            case "StopAllCoroutines": r.StopAllCoroutines(); break;
            case "StopCoroutine": r.StopCoroutine(co); break;
            case "disable component": r.enabled = false; break;
        }
        // Read after the action, so stepsAfter counts only the passes made in the next three
        // frames: 3 means the routine kept running, fewer means it was stopped.
        int before = r.ticks;
        Host.Step(3);
        Assert.Equal(before + stepsAfter, r.ticks);
        // The handle has to agree: it is done in each case where the routine stopped, also when it
        // was stopped from outside and never reached its end.
        Assert.Equal(stepsAfter < 3, co.IsDone);

        // Switching the object back on does not bring a stopped routine back.
        if (what.StartsWith("deactivate", StringComparison.Ordinal))
        {
            // Both are switched on, since either one may have been switched off above. The routine
            // must stay stopped even though the object is active again.
            r.gameObject.SetActive(true);
            parent.SetActive(true);
            Host.Step(2);
            Assert.Equal(before, r.ticks);
        }
    }
}
