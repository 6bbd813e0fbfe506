/*
 * Runs the selector, tap-drag and tap input schemes in a headless InputWorld and checks the
 * signals, events and haptics they give. A test turns a world point into a pointer position with
 * ScreenOf, feeds it in as a press, move or release that runs one frame, and reads the ordered
 * list of recorded signals. PickStage builds the floors and crate shared by the selector and
 * tap-drag tests, the tap tests put one crate straight ahead of the camera, and the last class
 * drags in a complete check scene. A signal must be recorded before the pointer acts, because
 * earlier firings are not kept.
 */
using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Injection;
using Engine.Maths;
using Tobrin;
using Xunit;
using FloorPlane = SelectorInputInstaller.FloorPlane;
using GestureType = Tobrin.GameGestureUI.GestureType;
using DraggingTransformSignal = Tobrin.TapDragInputInstaller.DraggingTransformSignal;

namespace Game.Tests.Input;

/// <summary>
/// Two hidden floors with a gap between x = -1 and 1, and a crate on the right one. XZ: the floor is
/// the ground (top at y 0), seen from 20 units above. XY: the floor is a wall (face at z 0), seen from
/// 20 units in front.
/// </summary>
static class PickStage
{
    /// <summary>
    /// The crate is one unit high, so a centre at y 0.5 rests it on the ground with its top at y 1.
    /// </summary>
    public static readonly Vector3 CrateXZ = new(3f, 0.5f, 2f);
    /// <summary>
    /// The crate spans z -2.5 to -1.5: its front face is at -2.5, and it hangs clear of the wall at
    /// z 0.
    /// </summary>
    public static readonly Vector3 CrateXY = new(3f, 1f, -2f);

    public static void Build(InputWorld w, FloorPlane plane)
    {
        if (plane == FloorPlane.XZ)
        {
            w.Camera.transform.position = new Vector3(0, 20, 0);
            // Turns the view from +z to straight down.
            w.Camera.transform.rotation = Mathx.Euler(90, 0, 0);
            // Nine units wide around x -5.5 covers -10 to -1, and the right floor covers 1 to 10,
            // which leaves the gap between them.
            w.Box("FloorLeft", new Vector3(-5.5f, -0.5f, 0), new Vector3(9, 1, 20), InputWorld.FloorLayer);
            w.Box("FloorRight", new Vector3(5.5f, -0.5f, 0), new Vector3(9, 1, 20), InputWorld.FloorLayer);
            w.Box("Crate", CrateXZ, Vector3.One, InputWorld.ObjectLayer);
        }
        else
        {
            w.Camera.transform.position = new Vector3(0, 0, -20);
            w.Box("WallLeft", new Vector3(-5.5f, 0, 0.5f), new Vector3(9, 20, 1), InputWorld.FloorLayer);
            w.Box("WallRight", new Vector3(5.5f, 0, 0.5f), new Vector3(9, 20, 1), InputWorld.FloorLayer);
            w.Box("Crate", CrateXY, Vector3.One, InputWorld.ObjectLayer);
        }
    }

    public static Transform Crate() => GameObject.Find("Crate")!.transform;
}

public sealed class SelectorTests
{
    static InputWorld World(FloorPlane plane)
    {
        var w = new InputWorld(() => new IInstaller[]
        {
            InputWorld.Asset<SelectorInputInstaller>(a =>
            {
                a.selectionLayer = InputWorld.ObjectMask;
                a.floorLayer = InputWorld.FloorMask;
                a.plane = plane;
            }),
        }, x => PickStage.Build(x, plane));
        w.Record<GameGestureSignal>();
        return w;
    }

    static List<GestureType> Gestures(InputWorld w) => w.FiredOf<GameGestureSignal>().Select(g => g.GestureType).ToList();

    /// <summary>
    /// The end point is the floor point plus the offset from the grabbed point to the crate's
    /// centre. In the first row x is 5 + (3 - 3.2) = 4.8 and z is 4 + (2 - 2.3) = 3.7, while y
    /// stays 0.5. In the second x is 4 - 0.2 = 3.8 and y is 3 - 0.3 = 2.7, while z stays -2.
    /// </summary>
    [Theory]
    // grab point on the crate, floor point moved to, where the crate ends
    [InlineData(FloorPlane.XZ, 3.2f, 1f, 2.3f, 5f, 0f, 4f, 4.8f, 0.5f, 3.7f)]  // keeps its height
    [InlineData(FloorPlane.XY, 3.2f, 1.3f, -2.5f, 4f, 3f, 0f, 3.8f, 2.7f, -2f)] // keeps its depth
    public void AGrabbedObjectKeepsItsOffsetAndItsPlane(FloorPlane plane, float gx, float gy, float gz, float fx, float fy, float fz, float ex, float ey, float ez)
    {
        using var w = World(plane);
        var selector = w.Resolve<SelectorInput>();
        var crate = PickStage.Crate();
        var log = new List<string>();
        selector.TapDownEvent += t => log.Add("down " + t.name);
        selector.TapEvent += t => log.Add("move " + t.name);
        selector.TapUpEvent += t => log.Add("up " + (t is null ? "none" : t.name));

        w.Press(w.ScreenOf(new Vector3(gx, gy, gz)));
        Assert.Equal(new[] { "down Crate", "move Crate" }, log); // the press frame runs the held step too
        Assert.Equal(new[] { GestureType.Cursor, GestureType.Cursor }, Gestures(w));
        w.MoveTo(w.ScreenOf(new Vector3(fx, fy, fz)));
        AssertNear(new Vector3(ex, ey, ez), crate.position);

        // Over the gap in the floor the crate stays put and no move is reported.
        w.MoveTo(w.ScreenOf(Vector3.Zero));
        AssertNear(new Vector3(ex, ey, ez), crate.position);
        w.Release();

        // The two moves are from the press frame and the drag over the floor; the frame over the
        // gap adds none.
        Assert.Equal(new[] { "down Crate", "move Crate", "move Crate", "up Crate" }, log);
        // The medium impact belongs to the pick. The light one also comes from a press and release
        // that pick nothing, as the next test shows.
        Assert.Equal(new[] { HapticTypes.MediumImpact, HapticTypes.LightImpact }, w.Haptics.Played);
        Assert.Equal(GestureType.None, Gestures(w)[^1]);
    }

    [Fact]
    public void PressingOnEmptySpacePicksNothingButStillDrivesTheCursor()
    {
        using var w = World(FloorPlane.XZ);
        var selector = w.Resolve<SelectorInput>();
        var ups = new List<Transform?>();
        int downs = 0;
        selector.TapDownEvent += _ => downs++;
        selector.TapUpEvent += t => ups.Add(t);
        var gap = w.ScreenOf(Vector3.Zero);
        w.Press(gap);
        w.Hold();
        w.Hold();
        w.Release();

        Assert.Equal(0, downs);
        // A release with nothing held still raises the event, once and with null, so handlers must
        // accept null.
        Assert.Equal(new Transform?[] { null }, ups);
        // The press frame and the two holds give one Cursor each, and the release gives None.
        Assert.Equal(new[] { GestureType.Cursor, GestureType.Cursor, GestureType.Cursor, GestureType.None }, Gestures(w));
        // The closing signal still carries the last pointer position, with z at 0.
        Assert.Equal(new Vector3(gap, 0), w.FiredOf<GameGestureSignal>().Last().ScreenPosition);
        Assert.Equal(new[] { HapticTypes.LightImpact }, w.Haptics.Played);
    }

    [Fact]
    public void APickedObjectThatEndsIsLetGo()
    {
        using var w = World(FloorPlane.XZ);
        var selector = w.Resolve<SelectorInput>();
        var ups = new List<Transform?>();
        selector.TapUpEvent += t => ups.Add(t);
        w.Press(w.ScreenOf(PickStage.CrateXZ + new Vector3(0, 0.5f, 0)));
        // Destroyed while held: the hold and move that follow run with the picked object gone, and
        // the release must report null instead of the ended transform.
        EngineObject.Destroy(PickStage.Crate().gameObject);
        w.Hold();
        w.MoveTo(w.ScreenOf(new Vector3(5, 0, 4)));
        w.Release();
        Assert.Equal(new Transform?[] { null }, ups);
        Assert.DoesNotContain(w.Host.Logs, l => l.Type is LogType.Error);
    }

    /// <summary>
    /// Positions go through a screen projection and back, so they are compared within 0.001 and not
    /// for equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

public sealed class TapDragTests
{
    /// <summary>
    /// selectionLayer decides what the pointer ray can hit, and objectLayer which of those hits
    /// count as an object. A floor in the first mask but not in the second can be dragged over but
    /// not tapped.
    /// </summary>
    static InputWorld World(int selection)
    {
        var w = new InputWorld(() => new IInstaller[]
        {
            InputWorld.Asset<TapDragInputInstaller>(a =>
            {
                a.selectionLayer = selection;
                a.objectLayer = InputWorld.ObjectMask;
            }),
        }, x => PickStage.Build(x, FloorPlane.XZ));
        w.Record<TapDragInputInstaller.TapTransformSignal>();
        w.Record<DraggingTransformSignal>();
        w.Record<TapDragInputInstaller.DragEndSignal>();
        return w;
    }

    [Fact]
    public void APressOnTheObjectReportsItAndTheHitPoint()
    {
        using var w = World(InputWorld.ObjectMask | InputWorld.FloorMask);
        var grab = new Vector3(3.2f, 1f, 2.3f);
        w.Press(w.ScreenOf(grab));
        var tap = Assert.Single(w.FiredOf<TapDragInputInstaller.TapTransformSignal>());
        Assert.Same(PickStage.Crate(), tap.TapTransform);
        // The reported position is the point hit on the crate's top face, not the crate's centre.
        Assert.True(Vector3.Distance(grab, tap.TapPosition) < 1e-3f);
        Assert.Equal(new[] { HapticTypes.MediumImpact }, w.Haptics.Played);
        Assert.Empty(w.FiredOf<DraggingTransformSignal>()); // the press frame is not a drag frame
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the floor is only seen through the selection mask
    public void APressOnTheFloorTapsNothingButDragsOverIt(bool selectionHasFloor)
    {
        using var w = World(InputWorld.ObjectMask | (selectionHasFloor ? InputWorld.FloorMask : 0));
        var floorPoint = new Vector3(-5f, 0f, 1f);
        w.Press(w.ScreenOf(floorPoint));
        // This hold is the first drag frame, over the floor, and the move is the second, over the
        // crate. Without the floor in the mask the hold hits nothing and fires nothing, so one
        // drag remains.
        w.Hold();
        w.MoveTo(w.ScreenOf(PickStage.CrateXZ + new Vector3(0, 0.5f, 0)));
        w.Release();

        Assert.Empty(w.FiredOf<TapDragInputInstaller.TapTransformSignal>());
        // The press decides the haptics: reaching the crate later in the same drag plays none.
        Assert.Empty(w.Haptics.Played);
        var drags = w.FiredOf<DraggingTransformSignal>().ToList();
        if (selectionHasFloor)
        {
            Assert.Equal(new[] { TapDragInput.CursorOver.Floor, TapDragInput.CursorOver.Object }, drags.Select(d => d.CursorOver));
            Assert.Equal("FloorLeft", drags[0].DraggingTransform.name);
            Assert.True(Vector3.Distance(floorPoint, drags[0].DragPosition) < 1e-3f);
        }
        else
        {
            Assert.Equal(new[] { TapDragInput.CursorOver.Object }, drags.Select(d => d.CursorOver));
        }
        Assert.Same(PickStage.Crate(), drags[^1].DraggingTransform);
        Assert.Single(w.FiredOf<TapDragInputInstaller.DragEndSignal>());
    }

    [Fact]
    public void EveryReleaseEndsADragEvenAfterTheLevelEnded()
    {
        using var w = World(InputWorld.ObjectMask);
        // Points into the gap with only objects selectable, so neither press hits anything and
        // each drag end comes from the release alone.
        w.Press(w.ScreenOf(Vector3.Zero));
        w.Release();
        w.Fire<LevelCompleteSignal>();
        w.Press(w.ScreenOf(Vector3.Zero));
        w.Release();
        Assert.Equal(2, w.FiredOf<TapDragInputInstaller.DragEndSignal>().Count());
    }
}

public sealed class TapTests
{
    /// <summary>
    /// The camera stays at the origin looking along +z, so the crate's near face is at distance -
    /// 0.5.
    /// </summary>
    static InputWorld Ahead(IInstaller installer, float distance) =>
        new(() => new[] { installer }, w => w.Box("Crate", new Vector3(0, 0, distance), Vector3.One, InputWorld.ObjectLayer));

    /// <summary>
    /// The near faces are at 9.5, 98.5 and 100.7, so the reach must lie between the last two.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(99f, true)]
    [InlineData(101.2f, false)] // beyond the reach of a pick ray
    public void TapTransformReportsTheObjectTappedWithinReach(float distance, bool tapped)
    {
        using var w = Ahead(InputWorld.Asset<TapTransformInstaller>(a => a.selectionLayer = InputWorld.ObjectMask), distance);
        w.Record<TapTransformInstaller.TapTransformSignal>();
        // The middle of the default 1080 by 1920 screen, which sends the ray straight along +z.
        w.Press(new Vector2(540, 960));
        w.Release();
        var fired = w.FiredOf<TapTransformInstaller.TapTransformSignal>().ToList();
        Assert.Equal(tapped ? 1 : 0, fired.Count);
        if (tapped) Assert.Equal("Crate", fired[0].TapTransform.name);
        Assert.Equal(tapped ? new[] { HapticTypes.MediumImpact } : Array.Empty<HapticTypes>(), w.Haptics.Played);
    }

    [Fact]
    public void TapPositionReportsTheObjectsOwnPosition()
    {
        using var w = Ahead(InputWorld.Asset<TapPositionInstaller>(a => a.selectionLayer = InputWorld.ObjectMask), 10f);
        w.Record<TapPositionInstaller.TapPositionSignal>();
        w.Fire<LevelStartSignal>();
        w.Press(w.ScreenOf(new Vector3(-0.3f, 0.2f, 9.5f)));
        w.Release();
        w.Press(w.ScreenOf(new Vector3(0.4f, -0.4f, 9.5f)));
        w.Release();
        w.Press(w.ScreenOf(new Vector3(3f, 0f, 9.5f))); // beside it
        // Two presses at different spots on the front face, z 9.5, both report the centre at z 10.
        // The press beside the crate adds no third entry.
        Assert.Equal(new[] { new Vector3(0, 0, 10), new Vector3(0, 0, 10) },
            w.FiredOf<TapPositionInstaller.TapPositionSignal>().Select(s => s.Position));
    }
}

public sealed class InputCheckSceneTests
{
    [Fact]
    public void DraggingACrateInTheCheckSceneSlidesItAtItsHeight()
    {
        using var w = new InputWorld(() => Array.Empty<IInstaller>());
        w.Host.LoadScene(Kavari.Checks.InputCheckScene.Name, Kavari.Checks.InputCheckScene.Build);
        var crate = GameObject.Find("Crate 2")!.transform;
        var camera = Engine.Rendering.Camera.main!;
        // ScreenOf projects through the camera that InputWorld made for its own scene. The crate
        // is in the check scene loaded afterwards, so points go through the current main camera.
        Vector2 Screen(Vector3 p) { var s = camera.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }
        var start = crate.position;
        w.Press(Screen(start + new Vector3(0, 0.5f, 0)));
        w.MoveTo(Screen(new Vector3(2, 0, 3)));
        w.Release();
        // Asks for more than 2 units of travel, not an exact end point. The next check compares
        // the height to four decimals, so the distance cannot come from lifting the crate.
        Assert.True(Vector3.Distance(start, crate.position) > 2f, $"the crate stayed at {crate.position}");
        Assert.Equal(start.Y, crate.position.Y, 4);
        Assert.DoesNotContain(w.Host.Logs, l => l.Type == LogType.Error);
    }
}
