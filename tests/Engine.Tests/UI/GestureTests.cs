/*
 * Checks gesture recognition by feeding pointer input to a headless host and comparing the
 * gestures that a GestureListener raises. One test calls DirectionOf directly, since the mapping
 * from a vector to a sector needs no scene. The others load a small scene, subscribe to OnGesture,
 * then press, step frames and release, because a gesture depends on both the distance moved and
 * the frames that pass.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI.Views;
using Xunit;

namespace Engine.Tests.UI;

public class GestureTests
{
    /// <summary>
    /// Each of the eight sectors is 45 degrees wide and centred on its direction, so Right gives
    /// way to UpRight at 22.5 degrees. The rows with y of 0.4 and 0.42 sit just either side of that
    /// border, and a zero vector gives None.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, SwipeDirection.Right)]
    [InlineData(1f, 1f, SwipeDirection.UpRight)]
    [InlineData(0f, 1f, SwipeDirection.Up)]
    [InlineData(-1f, 1f, SwipeDirection.UpLeft)]
    [InlineData(-1f, 0f, SwipeDirection.Left)]
    [InlineData(-1f, -1f, SwipeDirection.DownLeft)]
    [InlineData(0f, -1f, SwipeDirection.Down)]
    [InlineData(1f, -1f, SwipeDirection.DownRight)]
    [InlineData(1f, 0.4f, SwipeDirection.Right)]    // 21.8 degrees
    [InlineData(1f, 0.42f, SwipeDirection.UpRight)] // 22.8 degrees
    [InlineData(0f, 0f, SwipeDirection.None)]
    public void Movements_fall_into_eight_sectors(float x, float y, SwipeDirection expected) =>
        Assert.Equal(expected, GestureListener.DirectionOf(new Vector2(x, y)));

    // A press at (300, 300), then the listed moves one frame each (held frames in between), then a release.
    [Theory]
    [InlineData("tap", 0f, 0f, 2, true, "Tap None")]
    [InlineData("swipe up", 0f, 200f, 3, true, "DragStart Up, Drag Up, DragEnd Up, Swipe Up")]
    [InlineData("swipe down-left", -150f, -150f, 3, true, "DragStart DownLeft, Drag DownLeft, DragEnd DownLeft, Swipe DownLeft")]
    [InlineData("four directions only", 100f, 90f, 3, false, "DragStart Right, Drag Right, DragEnd Right, Swipe Right")]
    [InlineData("too slow for a swipe", 0f, 200f, 60, true, "DragStart Up, Drag Up, DragEnd Up")]
    [InlineData("too short for a swipe", 50f, 0f, 3, true, "DragStart Right, Drag Right, DragEnd Right")]
    [InlineData("a long still press", 0f, 0f, 60, true, "")]
    public void Gestures_are_recognised_with_their_direction(string name, float dx, float dy, int frames, bool eight, string expected)
    {
        using var host = new TestHost();
        GestureListener listener = null!;
        host.LoadScene("gestures", _ => listener = new GameObject("Swipes").AddComponent<GestureListener>());
        listener.eightDirections = eight;
        var seen = new List<string>();
        listener.OnGesture += g => seen.Add($"{g.type} {g.direction}");

        var start = new Vector2(300, 300);
        host.Press(start);
        host.Step();
        // The whole offset is applied in one jump and then held for frames - 1 steps, so even the
        // 60-frame case expects a single Drag.
        host.Input.MoveTo(start + new Vector2(dx, dy));
        host.Step(frames - 1);
        host.Release();
        host.Step();
        Assert.True(expected == string.Join(", ", seen), $"{name}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void A_listener_on_an_element_takes_only_presses_that_start_inside_it()
    {
        using var ui = new UIHost(540, 960, root =>
        {
            var area = UIHost.Node(root, "Area", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 400));
            area.gameObject.AddComponent<GestureListener>().wholeScreen = false;
        });
        var listener = ui.Canvas.GetComponentInChildren<GestureListener>()!;
        int taps = 0;
        listener.OnGesture += g => { if (g.type == GestureType.Tap) taps++; };
        ui.Host.Tap(new Vector2(100, 100)); // inside: 400 units are 200 pixels
        ui.Host.Step(2);
        // At scale 0.5 the area covers pixels 0 to 200 from the bottom-left corner, so this press
        // is outside it and the count must stay at 1.
        ui.Host.Tap(new Vector2(300, 300));
        ui.Host.Step(2);
        Assert.Equal(1, taps);
    }
}
