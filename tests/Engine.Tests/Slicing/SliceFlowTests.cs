/*
 * Drives a slice from request to result and checks when, where and on which thread each stage
 * runs. Slice asks TestSlicer for a request through PrepareData, RecordingManager plays the cut on
 * a worker, and the result comes back through Apply and OnSliceFinished, with both classes noting
 * what they were called with. Scene builds the objects, and Settle or explicit host steps supply
 * the frames a result needs to land. The tests read those notes to cover refusals, copies,
 * repeated cuts, destroyed targets and the blade.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Slicing;
using Xunit;
using Plane = Engine.Maths.Plane;

namespace Engine.Tests.Slicing;

public class SliceFlowTests
{
    // Cuts nothing; records where and when the kit called it.
    sealed class RecordingManager : SliceComponentManager
    {
        public readonly bool Result;
        /// <summary>
        /// Managed thread ids are positive, so -1 means the worker never ran.
        /// </summary>
        public int WorkerThread = -1;
        public int SleepMs;
        public GameObject? AppliedNegative, AppliedPositive;

        public RecordingManager(GameObject target, Plane plane, bool result) : base(target, plane, Array.Empty<Collider>()) => Result = result;

        protected internal override bool CutOnWorker()
        {
            WorkerThread = Environment.CurrentManagedThreadId;
            // A sleep makes the worker slower than the frames, to show that its speed does not
            // move the landing frame.
            if (SleepMs > 0) Thread.Sleep(SleepMs);
            return Result;
        }

        protected internal override void Apply(GameObject negative, GameObject positive)
        {
            AppliedNegative = negative;
            AppliedPositive = positive;
        }
    }

    sealed class TestSlicer : SliceableCharacterBase
    {
        /// <summary>
        /// Cuts this object still accepts. Zero makes PrepareData refuse, and both halves carry on
        /// with the lowered count.
        /// </summary>
        public int maxSliceCount = 2;
        public bool cutsSomething = true;
        public int workerSleepMs;
        /// <summary>
        /// Scene points this at the bone below the model and the next field at an object elsewhere,
        /// so a copy must remap this one and keep the other.
        /// </summary>
        public Transform? inside;
        public Transform? outside;
        public override bool IsDead { get; set; }

        public RecordingManager? LastManager;
        public int HookThread = -1, FinishThread = -1, FinishFrame = -1, Finished;
        public SliceResult? LastResult;

        protected internal override SliceRequest? PrepareData(Plane plane)
        {
            // Null is the refusal: Slice returns false, no manager is made and the worker hook
            // stays uncalled.
            if (maxSliceCount == 0) return null;
            LastManager = new RecordingManager(gameObject, plane, cutsSomething) { SleepMs = workerSleepMs };
            return new SliceRequest(LastManager, plane, "data");
        }

        protected internal override void OnSliceFinishedWorkerThread(bool sliced, object? data) => HookThread = Environment.CurrentManagedThreadId;

        protected internal override void OnSliceFinished(SliceResult result)
        {
            FinishThread = Environment.CurrentManagedThreadId;
            FinishFrame = Time.frameCount;
            Finished++;
            LastResult = result;
            // An empty cut has no positive half to read, so it ends here without spending a cut or
            // disabling the component.
            if (!result.sliced) return;
            var other = result.positive!.GetComponent<TestSlicer>()!;
            // Runs after the copy exists, so only this lower half goes dark and the copy stays
            // enabled.
            enabled = false;
            IsDead = other.IsDead = true;
            // One cut is spent and shared: from 2, both halves go on with 1.
            maxSliceCount--;
            other.maxSliceCount = maxSliceCount;
        }
    }

    /// <summary>
    /// The normal points up, so the positive half is the upper one.
    /// </summary>
    static readonly Plane Cut = new(Vector3.UnitY, Vector3.Zero);

    // Lets the workers finish, then runs frames until the condition holds.
    static bool Settle(TestHost host, Func<bool> done)
    {
        // Waiting for the workers is not enough, as a result also needs game time to land. Ten
        // frames at 60 fps leave ample room over the two it takes.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(host.Runtime.GetSystem<SliceSystem>().WaitForWorkers());
            host.Step();
            if (done()) return true;
        }
        return done();
    }

    /// <summary>
    /// Builds Enemy &gt; Model &gt; Bone with the slicer on Model, and Elsewhere as a second root.
    /// The caller owns the host and must dispose it.
    /// </summary>
    static (TestHost Host, TestSlicer Slicer, Transform Parent, Transform Outside) Scene(float dt = 1f / 60f)
    {
        var host = new TestHost(dt);
        TestSlicer slicer = null!; Transform parent = null!, outside = null!;
        host.LoadScene("slice", _ =>
        {
            parent = new GameObject("Enemy").transform;
            parent.position = new Vector3(3, 0, 0);
            outside = new GameObject("Elsewhere").transform;
            var model = new GameObject("Model", parent);
            // An offset other than zero lets the copy test tell a kept local position from a reset
            // one.
            model.transform.localPosition = new Vector3(0, 1, 2);
            model.AddComponent<InjectOnCreate>();
            var bone = new GameObject("Bone", model.transform).transform;
            slicer = model.AddComponent<TestSlicer>();
            slicer.inside = bone;
            slicer.outside = outside;
        });
        return (host, slicer, parent, outside);
    }

    [Fact]
    public void The_worker_hook_runs_off_the_main_thread_and_the_result_arrives_on_it_in_a_later_frame()
    {
        var (host, slicer, _, _) = Scene();
        // Variables from a deconstruction can't be declared with using, so this second name
        // disposes the host.
        using var _h = host;
        int main = Environment.CurrentManagedThreadId;
        int requestFrame = Time.frameCount;

        Assert.True(slicer.Slice(Cut));
        Assert.True(slicer.IsSliceInFlight);
        Assert.False(slicer.Slice(Cut)); // one cut in flight per object

        Assert.True(Settle(host, () => slicer.Finished > 0));
        Assert.NotEqual(main, slicer.HookThread);
        // The hook must share the thread of the cut itself, not merely be off the main one.
        Assert.Equal(slicer.LastManager!.WorkerThread, slicer.HookThread);
        Assert.Equal(main, slicer.FinishThread);
        Assert.True(slicer.FinishFrame > requestFrame);
        Assert.False(slicer.IsSliceInFlight);
        Assert.Equal("data", slicer.LastResult!.data);
    }

    // A cut lands one 30 fps frame of game time after its request, however fast or slow the worker is.
    [Theory]
    [InlineData(1f / 30f, 1, 0)]
    [InlineData(1f / 60f, 2, 0)]
    [InlineData(1f / 144f, 5, 0)]
    [InlineData(1f / 60f, 2, 300)]
    [InlineData(1f / 144f, 5, 300)]
    public void A_result_lands_at_a_frame_set_by_game_time_alone(float dt, int framesLater, int workerSleepMs)
    {
        var (host, slicer, _, _) = Scene(dt);
        using var _h = host;
        slicer.workerSleepMs = workerSleepMs;
        int requestFrame = Time.frameCount;
        Assert.True(slicer.Slice(Cut));
        // Fast rows make sure the worker is done, so an early landing would show. Slow rows skip
        // the wait, so the due frame must still deliver a cut that sleeps 300 ms.
        if (workerSleepMs == 0) Assert.True(host.Runtime.GetSystem<SliceSystem>().WaitForWorkers());

        // One 30 fps frame is 33.3 ms. At 144 fps four frames give 27.8 ms and five give 34.7 ms,
        // so the fifth is the first to reach it. For framesLater 1 this steps no frames.
        host.Step(framesLater - 1);
        Assert.Equal(0, slicer.Finished);
        host.Step();
        Assert.Equal(1, slicer.Finished);
        Assert.Equal(requestFrame + framesLater, slicer.FinishFrame);
    }

    [Fact]
    public void The_copy_sits_under_the_same_parent_with_references_remapped_and_is_not_injected()
    {
        var (host, slicer, parent, outside) = Scene();
        using var _h = host;
        var injected = new List<GameObject>();
        // Hooked up after Scene has built the model, so an entry in the list could only come from
        // the copy.
        host.Runtime.InjectOnCreateHook = injected.Add;

        slicer.Slice(Cut);
        Assert.True(Settle(host, () => slicer.Finished > 0));

        var r = slicer.LastResult!;
        Assert.True(r.sliced);
        // The original object becomes the negative half; only the positive one is new.
        Assert.Same(slicer.gameObject, r.negative);
        var copy = r.positive!;
        Assert.NotSame(slicer.gameObject, copy);
        Assert.Same(parent, copy.transform.parent);
        Assert.Equal(slicer.transform.localPosition, copy.transform.localPosition);
        Assert.Same(r.negative, slicer.LastManager!.AppliedNegative);
        Assert.Same(copy, slicer.LastManager.AppliedPositive);
        var other = copy.GetComponent<TestSlicer>()!;
        Assert.Same(copy.transform.Find("Bone"), other.inside);
        Assert.Same(outside, other.outside);
        // OnSliceFinished disabled the original, and that must not carry over to the copy.
        Assert.True(other.enabled);
        Assert.False(slicer.enabled);
        Assert.Empty(injected);
    }

    [Theory]
    [InlineData(0, true)]   // refused by the sliceable
    [InlineData(2, false)]  // accepted, but the plane cut nothing
    public void A_refused_or_empty_cut_changes_nothing(int maxSliceCount, bool refused)
    {
        var (host, slicer, parent, _) = Scene();
        using var _h = host;
        slicer.maxSliceCount = maxSliceCount;
        slicer.cutsSomething = false;

        Assert.Equal(!refused, slicer.Slice(Cut));
        // Five frames are 83 ms, well past the landing time, so a result from a refused request
        // would have shown up by now.
        host.Step(5);
        if (!refused) Assert.True(Settle(host, () => slicer.Finished > 0));

        Assert.Equal(refused ? 0 : 1, slicer.Finished);
        // In the refused row the hook thread must still be -1.
        Assert.Equal(refused ? -1 : slicer.HookThread, slicer.HookThread);
        if (!refused) Assert.False(slicer.LastResult!.sliced);
        Assert.Equal(1, parent.childCount);
        Assert.True(slicer.enabled);
        Assert.False(slicer.IsSliceInFlight);
    }

    [Fact]
    public void A_dead_half_is_cut_again_until_its_count_runs_out()
    {
        var (host, slicer, parent, _) = Scene();
        using var _h = host;
        slicer.Slice(Cut);
        Assert.True(Settle(host, () => slicer.Finished == 1));
        var upper = slicer.LastResult!.positive!.GetComponent<TestSlicer>()!;
        Assert.True(upper.IsDead);

        // Both halves accept one more cut (the disabled lower one too); then neither accepts.
        Assert.True(upper.Slice(Cut));
        Assert.True(slicer.Slice(Cut));
        Assert.True(Settle(host, () => upper.Finished == 1 && slicer.Finished == 2));
        // Both halves were cut, so the two children of Enemy became four.
        Assert.Equal(4, parent.childCount);
        // Passing true takes in inactive ones too. The count went from 2 to 1 at the first cut and
        // to 0 at the second, on all four pieces.
        Assert.All(parent.GetComponentsInChildren<TestSlicer>(true), s => Assert.Equal(0, s.maxSliceCount));
        Assert.False(upper.Slice(Cut));
        Assert.False(upper.LastResult!.positive!.GetComponent<TestSlicer>()!.Slice(Cut));
    }

    [Fact]
    public void A_result_for_an_object_that_ended_is_dropped()
    {
        var (host, slicer, parent, _) = Scene();
        using var _h = host;
        slicer.Slice(Cut);
        // The object goes while its cut is still in flight, so the result has nobody to be handed
        // to.
        EngineObject.DestroyImmediate(slicer.gameObject);
        host.Step(10);
        // Dropping the result must also release its place in the system, or InFlight would never
        // return to zero.
        Assert.True(Settle(host, () => host.Runtime.GetSystem<SliceSystem>().InFlight == 0));
        Assert.Equal(0, slicer.Finished);
        Assert.Equal(0, parent.childCount);
    }

    [Fact]
    public void A_blade_leaves_what_it_just_cut_alone_for_the_rest_of_the_pass()
    {
        var (host, slicer, _, _) = Scene();
        using var _h = host;
        DiscBlade blade = null!;
        // The GameObject constructor takes no runtime, so this host's must be the current one
        // before objects are made outside LoadScene.
        host.Runtime.MakeCurrent();
        var disc = new GameObject("Disc");
        disc.transform.rotation = Engine.Maths.Mathx.Euler(180, 0, 0); // upside down: the plane still faces up
        blade = disc.AddComponent<DiscBlade>();
        host.Step();
        // A dot product above 0.99 allows about 8 degrees of tilt from straight up.
        Assert.True(Vector3.Dot(blade.CurrentPlane.normal, Vector3.UnitY) > 0.99f);

        Assert.True(blade.TryCut(slicer));
        Assert.False(blade.TryCut(slicer));
        Assert.True(Settle(host, () => slicer.Finished == 1));
        var upper = slicer.LastResult!.positive!.GetComponent<TestSlicer>()!;
        // The blade never touched this copy itself, so its memory has to cover the halves that
        // came out of its cut.
        Assert.False(blade.TryCut(upper));
        Assert.False(blade.TryCut(slicer));

        host.StepSeconds(blade.rememberSeconds + 0.1f);
        Assert.True(blade.TryCut(upper));
        // The slicer has one cut left and the memory has run out, so only the disabled blade can
        // be the reason for this refusal.
        blade.enabled = false;
        Assert.False(blade.TryCut(slicer));
    }
}
