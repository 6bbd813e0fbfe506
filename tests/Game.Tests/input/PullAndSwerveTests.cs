/*
 * Drives the pull-and-release and swerve input schemes, and the two movers that read ISwerveInput,
 * with a simulated pointer, then checks the events, signals, haptics and positions that result.
 * Each test builds its own InputWorld from a list of installers, resolves the scheme under test,
 * subscribes to its events before the first press and then plays presses, moves and releases in
 * order. The mover tests bind a hand-set ISwerveInput in place of the scheme, so the distance
 * moved depends on the factor, the frame time and the level signals alone.
 */
using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Injection;
using Engine.Maths;
using Tobrin;
using Xunit;
using GestureType = Tobrin.GameGestureUI.GestureType;

namespace Game.Tests.Input;

public sealed class PullReleaseTests
{
    /// <summary>
    /// The minimum distance is set on the installer asset, so it reaches the scheme by injection.
    /// Gesture signals are recorded before the world is handed out, so the signal of the very first
    /// press is counted too.
    /// </summary>
    static InputWorld World(float minDistance = 1f)
    {
        var w = new InputWorld(() => new IInstaller[] { InputWorld.Asset<PullReleaseInputInstaller>(a => a.minDistance = minDistance) });
        w.Record<GameGestureSignal>();
        return w;
    }

    /// <summary>
    /// One LevelStartSignal is expected in both cases. Without an earlier start the first of the
    /// three presses fires it; with one, the single signal is the test's own and no press may add a
    /// second. The haptic does not depend on this and plays on each press.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyTheFirstPressOfAWaitingLevelStartsIt(bool startedElsewhere)
    {
        using var w = World();
        if (startedElsewhere) w.Fire<LevelStartSignal>();
        for (int i = 0; i < 3; i++)
        {
            w.Press(new Vector2(100, 100));
            w.Release();
        }
        Assert.Single(w.FiredOf<LevelStartSignal>());
        Assert.Equal(Enumerable.Repeat(HapticTypes.Selection, 3), w.Haptics.Played);
    }

    /// <summary>
    /// The distance is the straight length of the move: (3, 3.5) is about 4.61 and stays under 5,
    /// while (3, 4) is exactly 5. MoveFactor follows the pointer either way; the minimum holds back
    /// only the event and the gesture signal.
    /// </summary>
    [Theory]
    [InlineData(3f, 3.5f, false)] // shorter than the minimum: silent
    [InlineData(3f, 4f, true)]    // exactly the minimum goes on
    [InlineData(-30f, 40f, true)]
    public void APullReportsFromTheMinimumDistanceOn(float dx, float dy, bool reported)
    {
        using var w = World(minDistance: 5f);
        var pulls = new List<(Vector2 Position, Vector2 Pull)>();
        var scheme = w.Resolve<PullReleaseInput>();
        scheme.PullingEvent += (p, m) => pulls.Add((p, m));
        var press = new Vector2(200, 300);
        w.Press(press);
        w.MoveTo(press + new Vector2(dx, dy));

        Assert.Equal(new Vector2(dx, dy), scheme.MoveFactor);
        var gestures = w.FiredOf<GameGestureSignal>().ToList();
        if (reported)
        {
            var (position, pull) = Assert.Single(pulls);
            Assert.Equal(press + new Vector2(dx, dy), position);
            // The pull points from the pointer back to the press, so a move of (3, 4) reports (-3,
            // -4) at position (203, 304).
            Assert.Equal(new Vector2(-dx, -dy), pull);
            // One Cursor signal comes from the press and one from the reported move; below the
            // minimum the press's signal stands alone.
            Assert.Equal(2, gestures.Count);
        }
        else
        {
            Assert.Empty(pulls);
            Assert.Single(gestures);
        }
        Assert.All(gestures, g => Assert.Equal(GestureType.Cursor, g.GestureType));
    }

    [Fact]
    public void PressPullAndReleaseReportTheirPositions()
    {
        using var w = World();
        var scheme = w.Resolve<PullReleaseInput>();
        var log = new List<string>();
        scheme.PullStartEvent += p => log.Add($"start {p}");
        scheme.ReleaseEvent += p => log.Add($"release {p}");
        w.Press(new Vector2(10, 20));
        w.MoveTo(new Vector2(50, 20));
        // Moved on the host's input rather than through the world's helper. No third Cursor
        // gesture is expected for it, so the release itself has to pick up (60, 25).
        w.Host.Input.MoveTo(new Vector2(60, 25));
        w.Release();

        Assert.Equal(new[] { $"start {new Vector2(10, 20)}", $"release {new Vector2(60, 25)}" }, log);
        Assert.Equal(Vector2.Zero, scheme.MoveFactor);
        var g = w.FiredOf<GameGestureSignal>().ToList();
        Assert.Equal(new[] { GestureType.Cursor, GestureType.Cursor, GestureType.None }, g.Select(x => x.GestureType));
        Assert.Equal(new Vector3(60, 25, 0), g[^1].ScreenPosition);
    }

    /// <summary>
    /// A level end while the pointer is down closes the scheme to input, so the release raises
    /// neither the event nor the None gesture. The pull of 130 - 100 = 30 is therefore not cleared
    /// either.
    /// </summary>
    [Theory]
    [InlineData("F")]
    [InlineData("C")]
    public void ALevelEndWhileHeldLosesTheRelease(string end)
    {
        using var w = World();
        var scheme = w.Resolve<PullReleaseInput>();
        int releases = 0;
        scheme.ReleaseEvent += _ => releases++;
        w.Press(new Vector2(100, 100));
        w.MoveTo(new Vector2(130, 100));
        w.FireLevelSignals(end);
        w.Release();

        Assert.Equal(0, releases);
        Assert.DoesNotContain(w.FiredOf<GameGestureSignal>(), g => g.GestureType == GestureType.None);
        Assert.Equal(new Vector2(30, 0), scheme.MoveFactor);

        // Taking input again, the stale pull stays until a release is seen.
        w.Fire<LevelStartSignal>();
        w.Hold();
        Assert.Equal(new Vector2(30, 0), scheme.MoveFactor);
        // A full press and release with input open again is what resets the factor, and it raises
        // the first release event the test counts.
        w.Press(new Vector2(0, 0));
        w.Release();
        Assert.Equal(1, releases);
        Assert.Equal(Vector2.Zero, scheme.MoveFactor);
    }
}

public sealed class SwerveTests
{
    /// <summary>
    /// Pixels are scaled to a reference size: 20 pixels count as 20 on 1080 by 1920 and as 10 on a
    /// screen twice as large. The tolerance is compared with the size of the step, whatever its
    /// sign, and is not subtracted: with a tolerance of 5, a step of -6 reads as -6, not -1.
    /// </summary>
    [Theory]
    [InlineData(2160, 3840, 0f, 20f, 10f)]
    [InlineData(1080, 1920, 0f, 20f, 20f)]
    [InlineData(1080, 1920, 5f, 5f, 0f)]  // the dead zone is strict
    [InlineData(1080, 1920, 5f, -6f, -6f)]
    [InlineData(0, 0, 0f, 20f, 0f)]       // a screen without size reads no movement, never infinity
    public void TheSlideIsThePointersStepOnAReferenceScreen(int width, int height, float tolerance, float dxPixels, float expected)
    {
        // No level start here: the scheme takes input from its initialisation on.
        using var w = new InputWorld(() => new IInstaller[] { InputWorld.Asset<SwerveInputInstaller>() }, width: width, height: height);
        var scheme = w.Resolve<SwerveInput>();
        // Written on the resolved instance, which the Assert.Same below proves to be the one
        // behind ISwerveInput, so it applies to the values read there.
        scheme.slideTolerance = tolerance;
        ISwerveInput swerve = w.Resolve<ISwerveInput>();
        Assert.Same(scheme, swerve);
        var start = new Vector2(300, 400);
        w.Press(start);
        Assert.Equal(Vector2.Zero, swerve.MoveFactor);
        w.MoveTo(start + new Vector2(dxPixels, 0));
        Assert.Equal(expected, swerve.MoveFactor.X, 4);
        Assert.Equal(0f, swerve.MoveFactor.Y);
        Assert.True(float.IsFinite(swerve.MoveFactor.X));
    }

    /// <summary>
    /// The factor is the step since the previous frame, not the distance from the press, so a frame
    /// without movement reads zero. The jump from (130, 90) to the next press at (500, 500) must
    /// not count as a step. The log ends on a start because the second press is never released.
    /// </summary>
    [Fact]
    public void StillFramesReadZeroThePressKeepsTheLastValueAndTheReleaseClearsIt()
    {
        using var w = new InputWorld(() => new IInstaller[] { InputWorld.Asset<SwerveInputInstaller>() });
        var scheme = w.Resolve<SwerveInput>();
        var log = new List<string>();
        scheme.slideStartEvent += () => log.Add("start");
        scheme.slideEndEvent += () => log.Add("end");
        w.Fire<LevelStartSignal>();

        w.Press(new Vector2(100, 100));
        w.MoveTo(new Vector2(110, 90));
        Assert.Equal(new Vector2(10, -10), scheme.MoveFactor);
        w.Hold();
        Assert.Equal(Vector2.Zero, scheme.MoveFactor);
        w.MoveTo(new Vector2(130, 90));
        w.Release();
        Assert.Equal(Vector2.Zero, scheme.MoveFactor);
        w.Press(new Vector2(500, 500));
        Assert.Equal(Vector2.Zero, scheme.MoveFactor);

        Assert.Equal(new[] { "start", "end", "start" }, log);
        Assert.Equal(new[] { HapticTypes.Selection, HapticTypes.Selection }, w.Haptics.Played);
    }
}

public sealed class SwerveMoverTests
{
    /// <summary>
    /// Keeps the factor the test sets until it is set again, so a mover reads the same value on
    /// every frame. The real scheme would fall back to zero on a still frame.
    /// </summary>
    sealed class FixedSwerve : ISwerveInput
    {
        public Vector2 MoveFactor { get; set; }
    }

    sealed class FixedSwerveInstaller : Installer
    {
        public readonly FixedSwerve Swerve = new();
        public override void InstallBindings() => Container.Bind<ISwerveInput>().FromInstance(Swerve);
    }

    /// <summary>
    /// Builds a world with one mover acting on its own object. The target is assigned inside the
    /// scene callback, so that callback has to run before the InputWorld constructor returns. The
    /// caller owns the world and must dispose it.
    /// </summary>
    static (InputWorld World, FixedSwerve Swerve, Transform Target) Mover<T>(float dt, float startX = 0f, Action<T>? set = null) where T : Behaviour, new()
    {
        var installer = new FixedSwerveInstaller();
        Transform target = null!;
        var w = new InputWorld(() => new IInstaller[] { installer }, world =>
        {
            var go = new GameObject("Mover");
            go.transform.localPosition = new Vector3(startX, 0, 0);
            var mover = go.AddComponent<T>();
            target = go.transform;
            // The generic constraint says only that T is a Behaviour, so the target is set per
            // concrete type. A further mover type needs its own case here.
            switch (mover)
            {
                case SwerveInputMovement m: m.target = target; break;
                case SwerveInputRotate r: r.target = target; break;
            }
            set?.Invoke(mover);
        }, dt: dt);
        return (w, installer.Swerve, target);
    }

    /// <summary>
    /// Each frame adds factor * 0.5 * dt: at 1/60 s that is 60 steps of 0.5 / 60. The step count is
    /// rounded because 1f / dt may fall just under a whole number and a bare cast would lose a
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void OneSecondAtFactorOneMovesHalfAUnitAtAnyFrameRate(float dt)
    {
        var (w, swerve, target) = Mover<SwerveInputMovement>(dt);
        using var _ = w;
        swerve.MoveFactor = new Vector2(1, 0);
        w.Fire<LevelStartSignal>();
        w.Host.Step((int)Math.Round(1f / dt));
        Assert.Equal(0.5f, target.localPosition.X, 3);
    }

    /// <summary>
    /// The bound is 2 on either side and the step is a = factor * 0.5 * 0.25. From 1.5, a factor of
    /// 6 would reach 2.25, so the position stays at 1.5 and is not clamped to 2.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 4f, 2f)]     // a = 0.5: the bound itself is reachable
    [InlineData(1.5f, 6f, 1.5f)]   // a = 0.75 would end past 2: dropped whole
    [InlineData(-1.5f, -6f, -1.5f)]
    [InlineData(0f, 6f, 0.75f)]
    public void AStepPastTheBoundIsDroppedWhole(float startX, float factor, float expectedX)
    {
        var (w, swerve, target) = Mover<SwerveInputMovement>(0.25f, startX);
        using var _ = w;
        swerve.MoveFactor = new Vector2(factor, 0);
        w.Fire<LevelStartSignal>();
        w.Hold();
        Assert.Equal(expectedX, target.localPosition.X, 5);
    }

    [Fact]
    public void RotateTurnsAboutTheOwnYAxisWithoutBound()
    {
        var (w, swerve, target) = Mover<SwerveInputRotate>(0.25f);
        using var _ = w;
        swerve.MoveFactor = new Vector2(100, 0); // 12.5 degrees a frame
        w.Fire<LevelStartSignal>();
        w.Host.Step(16);
        // Turning the Z axis by an angle about Y gives (sin, 0, cos). Comparing these avoids
        // reading an angle back from the quaternion, where 200 and -160 degrees are the same
        // rotation.
        var forward = Vector3.Transform(Vector3.UnitZ, target.rotation);
        float expected = 200f * Mathx.Deg2Rad; // 200 degrees: past any bound a mover would have
        Assert.Equal(MathF.Sin(expected), forward.X, 4);
        Assert.Equal(MathF.Cos(expected), forward.Z, 4);
    }

    /// <summary>
    /// S starts a level, F fails it and C completes it. With no signal the movers stand still,
    /// unlike the swerve scheme, which takes input from its initialisation on. A start after an end
    /// sets them going again.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("S", true)]
    [InlineData("SF", false)]
    [InlineData("SC", false)]
    [InlineData("SCS", true)]
    public void MoversWorkOnlyWhileALevelRuns(string signals, bool moves)
    {
        var (w1, s1, moved) = Mover<SwerveInputMovement>(0.25f);
        using (w1)
        {
            s1.MoveFactor = new Vector2(1, 0);
            w1.FireLevelSignals(signals);
            w1.Host.Step(2);
            Assert.Equal(moves, moved.localPosition.X != 0f);
        }
        var (w2, s2, turned) = Mover<SwerveInputRotate>(0.25f);
        using (w2)
        {
            s2.MoveFactor = new Vector2(10, 0);
            w2.FireLevelSignals(signals);
            w2.Host.Step(2);
            Assert.Equal(moves, turned.rotation != Quaternion.Identity);
        }
    }
}
