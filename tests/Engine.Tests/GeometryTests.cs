/*
 * Pins down the numeric conventions of planes, rays, boxes and colours with small hand-checkable
 * values. Results that involve rounding go through Near, while values expected to be exact use
 * Assert.Equal. The tests share no state; the one that changes the current culture puts it back.
 */
using System.Globalization;
using System.Numerics;
using Engine.Maths;
using Xunit;
using Plane = Engine.Maths.Plane;

namespace Engine.Tests;

public sealed class GeometryTests
{
    /// <summary>
    /// The ray normalises its direction, so enter is a distance: for (1, -1, 0) from height 5 it is
    /// 5 * sqrt(2) = 7.071, not 5. A miss still sets enter, to -5 for a plane behind and 0 for a
    /// parallel one.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 0, -1, 0, true, 5)]     // straight down onto y = 0
    [InlineData(0, 5, 0, 0, 1, 0, false, -5)]    // pointing away: behind
    [InlineData(0, 5, 0, 1, 0, 0, false, 0)]     // parallel
    [InlineData(0, 5, 0, 1, -1, 0, true, 7.0710678f)]
    public void Plane_raycast(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float enter)
    {
        var ground = new Plane(Vector3.UnitY, Vector3.Zero);
        Assert.Equal(hits, ground.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var e));
        Near.Equal(enter, e);
    }

    [Fact]
    public void Planes_rays_and_boxes_measure_as_expected()
    {
        // The normal of length 2 is scaled to 1, so distances come out in world units: y = 3
        // against a plane at y = 1 gives 2.
        var p = new Plane(new Vector3(0, 2, 0), new Vector3(0, 1, 0));
        Assert.Equal(Vector3.UnitY, p.normal);
        Near.Equal(2f, p.GetDistanceToPoint(new Vector3(4, 3, 4)));
        Assert.True(p.GetSide(new Vector3(0, 2, 0)));
        Assert.False(p.SameSide(new Vector3(0, 2, 0), Vector3.Zero));
        Near.Equal(new Vector3(4, 1, 4), p.ClosestPointOnPlane(new Vector3(4, 3, 4)));
        Near.Equal(-2f, p.flipped.GetDistanceToPoint(new Vector3(4, 3, 4)));
        // A zero vector has no direction and must stay zero instead of turning into NaN; the ray
        // below follows the same rule.
        Assert.Equal(Vector3.Zero, new Plane(Vector3.Zero, Vector3.One).normal);

        var ray = new Ray(Vector3.One, new Vector3(0, 0, 10));
        Assert.Equal(Vector3.UnitZ, ray.direction);
        Assert.Equal(new Vector3(1, 1, 4), ray.GetPoint(3));
        Assert.Equal(Vector3.Zero, new Ray(Vector3.Zero, Vector3.Zero).direction);

        // The second argument is the full size, so the box runs from -1 to 1, and Encapsulate
        // moves only its x maximum, to 3.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), b.min);
        Assert.Equal(new Vector3(3, 1, 1), b.max);
        Assert.True(b.Contains(new Vector3(3, 1, 1)));
        Assert.False(b.Contains(new Vector3(3.01f, 0, 0)));
        // Touching counts as intersecting: this box starts at x = 3, where b ends, while the next
        // one starts at 4 and misses.
        Assert.True(b.Intersects(new Bounds(new Vector3(4, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(5, 0, 0), new Vector3(2, 2, 2))));
        Assert.Equal(new Vector3(3, 0, 1), b.ClosestPoint(new Vector3(9, 0, 5)));

        // The left matrix applies first, so the box turns and then moves. A quarter turn about y
        // swaps the x and z extents: (1, 2, 3) becomes (3, 2, 1).
        var turned = new Bounds(Vector3.Zero, new Vector3(2, 4, 6)).Transformed(Matrix4x4.CreateFromQuaternion(Mathx.Euler(0, 90, 0)) * Matrix4x4.CreateTranslation(10, 0, 0));
        Near.Equal(new Vector3(10, 0, 0), turned.center);
        Near.Equal(new Vector3(3, 2, 1), turned.extents);
    }

    [Theory]
    [InlineData("#FF8000", true, "#FF8000FF")]
    [InlineData("ff800080", true, "#FF800080")]
    [InlineData("#12345", false, "#000000FF")]
    [InlineData("#GG0000", false, "#000000FF")]
    [InlineData("", false, "#000000FF")]
    [InlineData(null, false, "#000000FF")]
    public void Html_colours_parse_and_print(string? text, bool ok, string html)
    {
        // A failed parse still sets c, to opaque black, and null is refused without throwing. Six
        // digits imply full alpha.
        Assert.Equal(ok, Color.TryParseHtml(text, out var c));
        Assert.Equal(html, c.ToHtml());
    }

    [Fact]
    public void Colours_convert_to_hsv_and_back_and_print_with_the_invariant_culture()
    {
        foreach (var c in new[] { Color.red, Color.cyan, new Color(0.2f, 0.4f, 0.6f), Color.gray, Color.black })
        {
            Color.RGBToHSV(c, out var h, out var s, out var v);
            var back = Color.HSVToRGB(h, s, v);
            Near.Equal(new Vector3(c.r, c.g, c.b), new Vector3(back.r, back.g, back.b));
        }
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), Color.Lerp(Color.black, Color.white, 0.5f));
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 7f));

        var before = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so the text would differ if ToString followed
        // the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try { Assert.Equal("RGBA(0.500, 0.500, 0.500, 1.000)", Color.gray.ToString()); }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
