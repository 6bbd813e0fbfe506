/*
 * Plays tweens and sequences on a stepped clock and checks the values and callbacks they produce.
 * Most cases live in Scenarios, a table from a description to the code that runs it. ScenarioNames
 * hands the descriptions to Tween_behaviour, which looks up the matching code and gives it a new
 * Fixture. The fixture turns seconds into frames of 1/60 s, so results depend on frame counts and
 * not on real time. The ease functions are tested directly, without a host.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests;

public class TweenTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The least a colour tween needs: something with a color to read and write.
    /// </summary>
    sealed class Swatch : IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    sealed class Fixture : IDisposable
    {
        public readonly TestHost Host = new(Dt);
        /// <summary>
        /// Filled by the scene callback in the constructor, so it is ready before a scenario runs.
        /// </summary>
        public Transform T = null!;
        public Fixture() => Host.LoadScene("tweens", _ => T = new GameObject("o").transform);
        /// <summary>
        /// Rounds to whole frames, 0.25 s being 15, because plain truncation could lose a frame to
        /// float error in the division.
        /// </summary>
        public void Run(float seconds) => Host.Step((int)MathF.Round(seconds / Dt));
        public float X => T.localPosition.X;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Takes the values from the enum, so a new ease is tested without touching this class.
    /// </summary>
    public static IEnumerable<object[]> AllEases() =>
        Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Continuous at both ends, so a tween does not jump when it starts or finishes.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The key doubles as the test's display name, and a new entry becomes a test case by itself.
    /// An entry gets a scene with one object at the origin.
    /// </summary>
    static readonly Dictionary<string, Action<Fixture>> Scenarios = new()
    {
        ["default ease is OutQuad"] = f =>
        {
            f.T.DOLocalMoveX(1f, 1f);
            f.Run(0.5f);
            // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75; a linear tween would be at 0.5.
            Assert.Equal(0.75f, f.X, 3);
            // Runs to 1.1 s, past the end, where the value must stop at 1.
            f.Run(0.6f);
            Assert.Equal(1f, f.X, 5);
        },
        ["start value is read after the delay"] = f =>
        {
            int started = 0;
            f.T.DOLocalMoveX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started++);
            f.Run(0.25f);
            Assert.Equal(0f, f.X);
            Assert.Equal(0, started);
            // Moved while the delay still runs. After 1 s in total the tween has played for 0.5 s,
            // so X is halfway from 5 to 10.
            f.T.localPosition = new Vector3(5f, 0, 0);
            f.Run(0.75f);
            Assert.Equal(1, started);
            Assert.Equal(7.5f, f.X, 2);
        },
        ["a value set after creating the tween is its start"] = f =>
        {
            f.T.DOScale(1f, 1f).SetEase(Ease.Linear);
            // Had the start been read on creation, the tween would go from 1 to 1 and never show
            // 0.5.
            f.T.localScale = Vector3.Zero;
            f.Run(0.5f);
            Assert.Equal(0.5f, f.T.localScale.X, 2);
        },
        ["restart loops replay from the start and complete once"] = f =>
        {
            int done = 0;
            f.T.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart).OnComplete(() => done++);
            // 0.75 s is halfway through the second of three loops.
            f.Run(0.75f);
            Assert.Equal(0.5f, f.X, 2);
            Assert.Equal(0, done);
            // Ends at 1.75 s, past the total of 1.5 s, and the callback must have run once and not
            // once per loop.
            f.Run(1f);
            Assert.Equal(1f, f.X, 5);
            Assert.Equal(1, done);
        },
        ["yoyo with two loops goes there and back"] = f =>
        {
            int done = 0;
            f.T.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
            f.Run(0.5f);
            Assert.Equal(1f, f.X, 2);
            // Now halfway back in the second loop, which ends at 1 s on the start value.
            f.Run(0.25f);
            Assert.Equal(0.5f, f.X, 2);
            f.Run(0.5f);
            Assert.Equal(0f, f.X, 5);
            Assert.Equal(1, done);
        },
        ["ten yoyo loops of a colour end on the start colour"] = f =>
        {
            var s = new Swatch { color = Color.red };
            bool done = false;
            s.DOColor(Color.white, 0.2f).SetEase(Ease.Linear).SetLoops(10, LoopType.Yoyo).OnComplete(() => done = true);
            // Red has no green and white has all of it, so halfway back in the second loop green
            // is 0.5.
            f.Run(0.3f);
            Assert.Equal(0.5f, s.color.g, 2);
            f.Run(2f);
            Assert.True(done);
            // An even number of loops ends where it began, and the colour must match exactly,
            // without leftover rounding.
            Assert.Equal(Color.red, s.color);
        },
        ["endless zero-length loops advance one loop per frame"] = f =>
        {
            int updates = 0;
            // Endless loops that take no time could never be caught up within a frame, so each
            // frame plays just one: X goes 1, 0, 1 and so on, with ten updates in ten frames.
            var tw = f.T.DOLocalMoveX(1f, 0f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => updates++);
            f.Host.Step();
            Assert.Equal(1f, f.X);
            f.Host.Step();
            Assert.Equal(0f, f.X);
            f.Host.Step(8);
            Assert.Equal(10, updates);
            Assert.True(tw.IsActive());
        },
        ["endless restart loops keep going"] = f =>
        {
            bool done = false;
            f.T.DOLocalMoveX(1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => done = true);
            // 10.05 s is 100 loops and a half. Rounding adds up over 603 frames, so only one
            // decimal is compared.
            f.Run(10.05f);
            Assert.Equal(0.5f, f.X, 1);
            Assert.False(done);
        },
        ["a zero-length tween completes at once at its end"] = f =>
        {
            bool done = false;
            f.T.DOLocalMoveX(3f, 0f).OnComplete(() => done = true);
            f.Host.Step();
            Assert.Equal(3f, f.X);
            Assert.True(done);
        },
        ["kill without completing leaves the value and calls nothing"] = f =>
        {
            bool done = false;
            var tw = f.T.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
            f.Run(0.5f);
            // Kill does not complete unless asked, so X stays where the last frame put it.
            tw.Kill();
            f.Run(1f);
            Assert.Equal(0.5f, f.X, 2);
            Assert.False(done);
            Assert.False(tw.IsActive());
        },
        ["kill with completion jumps to the end and calls back"] = f =>
        {
            bool done = false;
            var tw = f.T.DOLocalMoveX(1f, 1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
            f.Run(0.25f);
            // Two yoyo loops end at the start, so completing means jumping to 0, not to the target
            // 1.
            tw.Kill(complete: true);
            Assert.Equal(0f, f.X, 5);
            Assert.True(done);
        },
        ["killing a target's tweens spares the others"] = f =>
        {
            var other = new GameObject("other").transform;
            f.T.DOLocalMoveX(1f, 1f);
            f.T.DOScale(2f, 1f);
            other.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear);
            // Returns how many tweens it stopped, here the move and the scale. They had not played
            // a frame yet, so X is still 0.
            Assert.Equal(2, f.T.DOKill());
            f.Run(0.5f);
            Assert.Equal(0f, f.X);
            Assert.Equal(0.5f, other.localPosition.X, 2);
        },
        ["a destroyed target's tween dies without its callbacks"] = f =>
        {
            int calls = 0;
            // The update callback counts only when the target is already gone, so updates before
            // the destruction don't spoil the total.
            f.T.DOLocalMoveX(1f, 0.5f).OnComplete(() => calls++).OnUpdate(() => { if (f.T.IsDestroyed) calls++; });
            f.Run(0.2f);
            EngineObject.Destroy(f.T.gameObject);
            f.Run(1f);
            Assert.Equal(0, calls);
            // The tween must also leave the system rather than stay in its list doing nothing.
            Assert.Equal(0, f.Host.Runtime.GetSystem<TweenSystem>().ActiveCount);
        },
        ["unscaled tweens ignore the time scale"] = f =>
        {
            var other = new GameObject("other").transform;
            Time.timeScale = 0f;
            f.T.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear);
            // SetUpdate(true) selects unscaled time, so this one moves while the time scale of 0
            // holds the other still.
            other.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
            f.Run(0.5f);
            Assert.Equal(0f, f.X);
            Assert.Equal(0.5f, other.localPosition.X, 2);
        },
        ["sequence with inserts: up to 1.2, then from there down to 0"] = f =>
        {
            var log = new List<string>();
            // The second scale tween takes over at 0.1 s from the 1.2 the first one reached, so
            // halfway through, at 0.2 s, it is at 0.6. The appended callback sits at the end, 0.3
            // s, and runs before OnComplete.
            Tweens.Sequence()
                .Insert(0f, f.T.DOScale(1.2f, 0.1f).SetEase(Ease.Linear))
                .Insert(0.1f, f.T.DOScale(0f, 0.2f).SetEase(Ease.Linear))
                .InsertCallback(0.05f, () => log.Add("mid"))
                .AppendCallback(() => log.Add("end"))
                .OnComplete(() => log.Add("done"));
            f.Run(0.05f);
            Assert.Equal(1.1f, f.T.localScale.X, 2);
            f.Run(0.05f);
            Assert.Equal(1.2f, f.T.localScale.X, 2);
            f.Run(0.1f);
            Assert.Equal(0.6f, f.T.localScale.X, 2);
            f.Run(0.15f);
            Assert.Equal(0f, f.T.localScale.X, 5);
            Assert.Equal(new[] { "mid", "end", "done" }, log);
        },
        ["sequence append, join and interval place tweens end to end"] = f =>
        {
            var other = new GameObject("other").transform;
            var s = Tweens.Sequence()
                .Append(f.T.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
                .Join(other.DOLocalMoveX(2f, 0.5f).SetEase(Ease.Linear))
                .AppendInterval(0.5f)
                .Append(f.T.DOLocalMoveX(0f, 0.5f).SetEase(Ease.Linear));
            // Two moves and the pause make 1.5 s; the joined tween runs beside the first move and
            // adds nothing.
            Assert.Equal(1.5f, s.Duration, 5);
            f.Run(0.25f);
            Assert.Equal(0.5f, f.X, 2);
            Assert.Equal(1f, other.localPosition.X, 2);
            // At 0.75 s the sequence is inside the pause, so X holds at 1.
            f.Run(0.5f);
            Assert.Equal(1f, f.X, 5);
            f.Run(0.5f);
            Assert.Equal(0.5f, f.X, 2);
        },
        ["a one-frame jump over a whole sequence still chains start values"] = f =>
        {
            // Both tweens together last 0.01 s, less than one frame of 0.0167 s, so a single step
            // has to play them in order.
            Tweens.Sequence()
                .Append(f.T.DOLocalMoveX(2f, 0.005f))
                .Append(f.T.DOLocalMoveX(5f, 0.005f).SetEase(Ease.Linear));
            f.Host.Step();
            Assert.Equal(5f, f.X, 5);
        },
        ["punch swings past the start and ends exactly on it"] = f =>
        {
            // Y differs from X and Z, so a return to a uniform scale would be noticed.
            f.T.localScale = new Vector3(1f, 2f, 1f);
            f.T.DOPunchScale(new Vector3(0.2f), 0.5f, 10, 1f);
            float max = 0f, min = 0f;
            // The punch lasts 30 frames, so 29 keep the measuring inside it.
            for (int i = 0; i < 29; i++)
            {
                f.Host.Step();
                float d = f.T.localScale.X - 1f;
                max = MathF.Max(max, d);
                min = MathF.Min(min, d);
            }
            // The swing may reach the punch strength of 0.2 but not exceed it, apart from
            // rounding.
            Assert.InRange(max, 0.1f, 0.2001f);
            Assert.True(min < -0.05f, "the back-swing goes past the start with elasticity 1");
            f.Run(0.1f);
            Assert.Equal(new Vector3(1f, 2f, 1f), f.T.localScale);
        },
        ["punch with elasticity 0 never goes below the start"] = f =>
        {
            f.T.DOPunchScale(new Vector3(0.5f), 0.4f, 6, 0f);
            // 30 frames are 0.5 s, so the loop covers the 0.4 s punch and the rest after it.
            for (int i = 0; i < 30; i++)
            {
                f.Host.Step();
                Assert.True(f.T.localScale.X >= 1f - 1e-5f);
            }
            Assert.Equal(Vector3.One, f.T.localScale);
        },
        ["local rotation to Euler angles"] = f =>
        {
            f.T.DOLocalRotate(new Vector3(0, 90, 0), 0.5f);
            f.Run(0.6f);
            Assert.Equal(90f, f.T.localEulerAngles.Y, 2);
        },
        ["an animation curve as the ease is used as it is"] = f =>
        {
            // The curve comes back to 0, so the tween must end at its start and not be forced to
            // the target 4.
            var there_and_back = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
            f.T.DOLocalMoveX(4f, 1f).SetEase(there_and_back);
            f.Run(0.5f);
            Assert.Equal(4f, f.X, 1);
            f.Run(0.6f);
            Assert.Equal(0f, f.X, 4);
        },
        ["a generic float tween drives any value"] = f =>
        {
            float fill = 0f;
            Tweens.To(() => fill, v => fill = v, 1f, 0.5f).SetEase(Ease.Linear);
            f.Run(0.25f);
            Assert.Equal(0.5f, fill, 2);
        },
        ["a renewed tween plays as a fresh one made beside it"] = f =>
        {
            float kept = 0f, fresh = 0f;
            int oldCallbacks = 0;
            Func<float> get = () => kept;
            Action<float> set = v => kept = v;
            Tweener<float>? slot = null;
            // Sets a delay, loops, ease, unscaled time, target and callback on purpose: whatever a
            // later renewal fails to reset would show below.
            var first = Tweens.Renew(ref slot, get, set, 5f, 0.3f).SetDelay(0.1f).SetLoops(2, LoopType.Yoyo)
                .SetEase(Ease.InCubic).SetUpdate(true).SetTarget(f.T).OnComplete(() => oldCallbacks++);
            // The delay and two loops take 0.7 s, so the tween is finished and free to be renewed.
            f.Run(1f);
            Assert.Equal(1, oldCallbacks);
            kept = 2f;
            fresh = 2f;
            var again = Tweens.Renew(ref slot, get, set, 3f, 0.5f);
            // A finished tween with the same delegates is used again, which saves creating a new
            // one.
            Assert.Same(first, again);
            Assert.Null(again.target);
            Tweens.To(() => fresh, v => fresh = v, 3f, 0.5f);
            for (int i = 0; i < 40; i++)
            {
                f.Host.Step();
                // Compared exactly in each frame, so a leftover delay, ease or loop would part the
                // two at once.
                Assert.Equal(fresh, kept);
            }
            Assert.Equal(3f, kept);
            // Still 1: the old callback must not fire for the renewed run.
            Assert.Equal(1, oldCallbacks);
        },
        ["a tween alive, killed this frame or with other delegates is not renewed"] = f =>
        {
            float x = 0f;
            Func<float> get = () => x;
            Action<float> set = v => x = v;
            Tweener<float>? slot = null;
            var a = Tweens.Renew(ref slot, get, set, 1f, 0.2f);
            // The first tween is still alive, so it is left to play on and the slot gets a new
            // one.
            var b = Tweens.Renew(ref slot, get, set, 2f, 0.2f);
            Assert.NotSame(a, b);
            b.Kill();
            // Killed in this same frame, b must not be handed out again yet.
            var c = Tweens.Renew(ref slot, get, set, 3f, 0.2f);
            Assert.NotSame(b, c);
            f.Run(0.5f);
            // Both a and c write x over the same 0.2 s, and c's value has to be the one that
            // stays.
            Assert.Equal(3f, x);
            // By now c is finished, but this getter is a new delegate, and a renewed tween would
            // still read through the old one.
            Assert.NotSame(c, Tweens.Renew(ref slot, () => x, set, 4f, 0.2f));
            Assert.True(a.IsComplete(), "the first one played on alongside");
        },
    };

    public static IEnumerable<object[]> ScenarioNames() => Scenarios.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Tween_behaviour(string scenario)
    {
        // A fixture of its own keeps tweens left running by one scenario out of the next.
        using var f = new Fixture();
        Scenarios[scenario](f);
    }
}
