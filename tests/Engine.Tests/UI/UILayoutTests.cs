/*
 * Pins down how the canvas scaler and RectTransform turn anchors, pivots and offsets into screen
 * rectangles. Layout values are given in canvas units and multiplied by the canvas scale factor to
 * get pixels; a 540-pixel-wide screen has factor 0.5 against the 1080 reference. Tests set up a
 * canvas through UIHost, then change a screen size, transform or anchored position and read the
 * result back. After a change of screen size a frame is stepped before the result is read.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using Xunit;
using static Engine.Tests.UI.UIHost;

namespace Engine.Tests.UI;

public class UILayoutTests
{
    static readonly Vector2 C = new(0.5f);

    /// <summary>
    /// With match 0 the factor is width / 1080 and with match 1 it is height / 1920, so 2400 / 1920
    /// gives 1.25. In between, the two are blended by their logarithms: factors 2 and 1 at 0.5 give
    /// the square root of 2, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(720, 1280, 0f, 0.6666667f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)] // width 2x, height 1x: the log-space midpoint
    public void Scaler_matches_width_or_height_against_the_reference(int w, int h, float match, float expected)
    {
        using var ui = new UIHost(w, h, _ => { }, match);
        Assert.Equal(expected, ui.Canvas.scaleFactor, 4);
        // The canvas size is the screen size divided by the factor: 1080 pixels at 1.25 make a
        // canvas 864 units wide.
        Assert.Equal(w / expected, ui.Canvas.size.X, 2);
    }

    // Each case builds one element under the canvas and gives its expected rectangle in canvas units
    // from the canvas size (W, H).
    static readonly (string name, Func<Transform, RectTransform> build, Func<Vector2, Rect> expect)[] Cases =
    {
        ("centred", p => Node(p, "a", C, C, C, Vector2.Zero, new(200, 100)),
            s => new Rect(s.X / 2 - 100, s.Y / 2 - 50, 200, 100)),
        ("bottom-left corner", p => Node(p, "b", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(100, 50)),
            _ => new Rect(20, 30, 100, 50)),
        ("top-right corner", p => Node(p, "c", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50)),
            s => new Rect(s.X - 110, s.Y - 60, 100, 50)),
        ("stretched with offsets", p =>
            {
                var r = Node(p, "d", Vector2.Zero, Vector2.One, C, Vector2.Zero, Vector2.Zero);
                // The offsets move the lower-left and upper-right corners from their anchors, so
                // the left and right insets of 10 and 30 take 40 off the width, and 20 and 40 take
                // 60 off the height.
                r.offsetMin = new(10, 20);
                r.offsetMax = new(-30, -40);
                return r;
            },
            s => new Rect(10, 20, s.X - 40, s.Y - 60)),
        ("top bar stretched across", p => Node(p, "e", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -50), new(-100, 200)),
            s => new Rect(50, s.Y - 250, s.X - 100, 200)),
        ("nested at the parent's right middle", p =>
            {
                var parent = Node(p, "f", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(100, 50));
                // The anchor is at (120, 55) on the parent's right edge. Adding 5 puts the child's
                // left-middle pivot at (125, 55), and half its height of 20 brings the lower edge
                // to 45.
                return Node(parent.transform, "f child", new(1, 0.5f), new(1, 0.5f), new(0, 0.5f), new(5, 0), new(40, 20));
            },
            _ => new Rect(125, 45, 40, 20)),
        ("inside a parent scaled 2x", p =>
            {
                var parent = Node(p, "g", C, C, C, Vector2.Zero, new(100, 100));
                // Scaling about the centred pivot puts the parent's lower-left corner 100 units
                // from the canvas centre on each axis. The child's offset of 10 and size of 20
                // double as well, which gives -100 + 20 = -80 and a size of 40.
                parent.transform.localScale = new Vector3(2f);
                return Node(parent.transform, "g child", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(20, 20));
            },
            s => new Rect(s.X / 2 - 80, s.Y / 2 - 80, 40, 40)),
    };

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void Anchors_pivots_and_offsets_place_elements_under_two_screen_sizes(int w, int h)
    {
        var built = new RectTransform[Cases.Length];
        // The cases hang side by side under one canvas, and each expectation depends on the canvas
        // size alone, so one case does not shift another.
        using var ui = new UIHost(w, h, root => { for (int i = 0; i < Cases.Length; i++) built[i] = Cases[i].build(root); });
        float sf = ui.Canvas.scaleFactor;
        var size = ui.Canvas.size;
        for (int i = 0; i < Cases.Length; i++)
        {
            var e = Cases[i].expect(size);
            var want = new Rect(e.x * sf, e.y * sf, e.width * sf, e.height * sf);
            var got = built[i].GetScreenRect();
            Assert.True(Near(want, got), $"{Cases[i].name}: expected {want}, got {got}");
            // The Transform carries the pivot's pixel position.
            var pivotPx = new Vector2(got.x + got.width * built[i].pivot.X, got.y + got.height * built[i].pivot.Y);
            Assert.True(Vector2.Distance(pivotPx, new Vector2(built[i].transform.position.X, built[i].transform.position.Y)) < 0.01f, Cases[i].name);
        }
    }

    [Fact]
    public void The_layout_follows_a_screen_resize_and_keeps_anchored_positions()
    {
        RectTransform corner = null!;
        using var ui = new UIHost(540, 960, root => corner = Node(root, "corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50)));
        ui.Host.Runtime.ScreenWidth = 1080;
        ui.Host.Runtime.ScreenHeight = 2340;
        ui.Host.Step();
        Assert.Equal(new Vector2(-10, -10), corner.anchoredPosition);
        // At the new size the factor is 1, so the pivot in the top-right corner lands at 1080 - 10
        // and 2340 - 10; before the resize it was at (535, 955).
        Assert.Equal(new Vector3(1070, 2330, 0), corner.transform.position);
    }

    [Fact]
    public void Writing_the_transform_position_moves_the_element_and_its_children()
    {
        RectTransform panel = null!, child = null!;
        using var ui = new UIHost(540, 960, root =>
        {
            panel = Node(root, "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(100, 50));
            child = Node(panel.transform, "child", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 0), new(10, 10));
        });
        panel.transform.position = new Vector3(100, 200, 0);
        ui.Host.Step();
        Assert.Equal(new Vector2(200, 400), panel.anchoredPosition); // pixels / 0.5
        Assert.Equal(new Vector2(100, 200), panel.GetScreenRect().position);
        // The child keeps its offset of 10 units, 5 pixels at this scale, from the moved panel.
        Assert.Equal(new Vector2(105, 200), child.GetScreenRect().position);

        // And the other way: the rect transform's pixel position writes the Transform.
        panel.position = new Vector3(50, 60, 0);
        Assert.Equal(new Vector3(50, 60, 0), panel.transform.position);
        Assert.Equal(new Vector2(100, 120), panel.anchoredPosition);
    }

    [Fact]
    public void A_copy_made_at_a_screen_point_under_the_canvas_sits_there()
    {
        using var ui = new UIHost(540, 960, _ => { });
        var template = GameObject.CreateTemplate("Coin");
        var rt = template.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(40, 40);
        template.AddComponent<Image>();

        // The position is taken as a pixel point and the copy's centre must land on it; the z of 7
        // plays no part in the rectangle.
        var coin = EngineObject.Instantiate(template, new Vector3(300, 400, 7), Quaternion.Identity, ui.Canvas.transform);
        var r = coin.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(new Vector2(300, 400), r.center);
        Assert.Equal(new Vector2(20, 20), r.size); // 40 canvas units at scale 0.5

        // A plain copy under the canvas keeps the template's anchored position.
        rt.anchoredPosition = new Vector2(100, 0);
        var copy = EngineObject.Instantiate(template, ui.Canvas.transform);
        Assert.Equal(new Vector2(100, 0), copy.GetComponent<RectTransform>()!.anchoredPosition);
        // 100 units are 50 pixels to the right of the canvas centre at (270, 480).
        Assert.Equal(new Vector2(270 + 50, 480), copy.GetComponent<RectTransform>()!.GetScreenRect().center);
    }

    [Fact]
    public void A_zero_scale_hides_the_subtree_from_drawing_and_the_pointer()
    {
        Image box = null!;
        using var ui = new UIHost(540, 960, root => box = Box(root, "box", 200, 200));
        Assert.True(EventSystem.IsPointerOverAnyElement(new Vector2(270, 480)));
        box.transform.localScale = Vector3.Zero;
        // No frame is stepped: the new scale must show in the rectangle and the hit test at once.
        Assert.Equal(0f, box.rectTransform.GetScreenRect().width);
        Assert.False(EventSystem.IsPointerOverAnyElement(new Vector2(270, 480)));
    }

    [Fact]
    public void World_points_convert_to_canvas_positions_through_the_main_camera()
    {
        RectTransform popup = null!;
        using var ui = new UIHost(540, 960, root => popup = Node(root, "popup", C, C, C, Vector2.Zero, new(50, 50)));
        // Neither utility call below is handed a camera, so the tagged one has to exist first. It
        // stays at its default pose, for which positive z lies ahead.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Engine.Rendering.Camera>();
        ui.Host.Step();

        // A point straight ahead lands on the screen centre, that is the canvas centre.
        Assert.Equal(Vector2.Zero, RectTransformUtility.WorldToCanvasPosition(ui.Canvas.GetComponent<RectTransform>()!, new Vector3(0, 0, 10)));
        Assert.True(RectTransformUtility.PlaceAtWorldPoint(popup, new Vector3(0, 0, 10)));
        Assert.Equal(new Vector2(270, 480), popup.GetScreenRect().center);
        // Behind the camera the projection would mirror the point: the popup is left where it was.
        popup.anchoredPosition = new Vector2(10, 10);
        Assert.False(RectTransformUtility.PlaceAtWorldPoint(popup, new Vector3(0, 0, -10)));
        Assert.Equal(new Vector2(10, 10), popup.anchoredPosition);
    }

    static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 0.01f && MathF.Abs(a.y - b.y) < 0.01f && MathF.Abs(a.width - b.width) < 0.01f && MathF.Abs(a.height - b.height) < 0.01f;
}
