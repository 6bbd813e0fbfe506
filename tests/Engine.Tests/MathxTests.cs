/*
 * Checks the rotation and scalar helpers of Mathx against hand-worked values, in a left-handed
 * space with y up and +z forward. Angles are in degrees. Most vector and rotation results go
 * through the Near helpers, which allow for rounding, while the degenerate cases demand exact zero
 * or identity. Where several answers would be right, as with Euler angles or half turns, the tests
 * compare the effect of the rotation and not its numbers.
 */
using System.Numerics;
using Engine.Maths;
using Xunit;

namespace Engine.Tests;

public sealed class MathxTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and this turns it into
    /// the rotation. An unknown name throws, so a mistyped row fails.
    /// </summary>
    static Quaternion Named(string name) => name switch
    {
        "LookRotation(+x)" => Mathx.LookRotation(new Vector3(1, 0, 0)),
        "LookRotation(-z)" => Mathx.LookRotation(new Vector3(0, 0, -3)),
        "Euler(0,90,0)" => Mathx.Euler(0, 90, 0),
        "Euler(90,0,0)" => Mathx.Euler(90, 0, 0),
        "Euler(0,0,90) on +x" => Mathx.Euler(0, 0, 90),
        "AngleAxis(30,up)" => Mathx.AngleAxis(30, Vector3.UnitY),
        "AngleAxis(-90,up)" => Mathx.AngleAxis(-90, Vector3.UnitY),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("LookRotation(+x)", 0, 0, 1, 1, 0, 0)]
    [InlineData("LookRotation(-z)", 0, 0, 1, 0, 0, -1)]
    [InlineData("Euler(0,90,0)", 0, 0, 1, 1, 0, 0)]
    [InlineData("Euler(90,0,0)", 0, 0, 1, 0, -1, 0)]
    [InlineData("Euler(0,0,90) on +x", 1, 0, 0, 0, 1, 0)]
    [InlineData("AngleAxis(30,up)", 0, 0, 1, 0.5f, 0, 0.8660254f)]
    [InlineData("AngleAxis(-90,up)", 0, 0, 1, -1, 0, 0)]
    public void Rotations_follow_the_left_handed_y_up_convention(string rotation, float x, float y, float z, float ex, float ey, float ez)
    {
        // For example, AngleAxis(30, up) turns +z towards +x, giving (sin 30, 0, cos 30) = (0.5,
        // 0, 0.866), and Euler(90, 0, 0) tips +z down to -y. The LookRotation(-z) row uses a
        // vector of length 3, so length must not matter.
        Near.Equal(new Vector3(ex, ey, ez), Named(rotation).Rotate(new Vector3(x, y, z)));
    }

    [Fact]
    public void LookRotation_keeps_up_and_builds_right_from_up_cross_forward()
    {
        var q = Mathx.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), q.Rotate(Vector3.UnitZ));
        Near.Equal(Vector3.UnitY, q.Rotate(Vector3.UnitY));
        // Up cross forward is (0, 1, 0) x (1, 0, 1) = (1, 0, -1). Swapping the operands would
        // point right the other way.
        Near.Equal(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, new Vector3(1, 0, 1))), q.Rotate(Vector3.UnitX));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 45, 170)]
    [InlineData(45, 270, 300)]
    [InlineData(89.9f, 10, 0)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(180, 0, 0)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var e = Mathx.ToEuler(q);
        // Compares rotations and not angles, because at x = 90 or -90 yaw and roll turn about the
        // same axis and many triples describe one rotation.
        Near.Same(q, Mathx.Euler(e), 1e-3f);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
    }

    [Fact]
    public void Euler_angles_in_range_read_back_unchanged()
    {
        Near.Equal(new Vector3(10, 20, 30), Mathx.ToEuler(Mathx.Euler(10, 20, 30)), 1e-2f);
        // Negative angles come back wrapped into 0 to 360, so -30 reads as 330.
        Near.Equal(new Vector3(330, 45, 0), Mathx.ToEuler(Mathx.Euler(-30, 45, 0)), 1e-2f);
    }

    [Fact]
    public void Degenerate_input_gives_zero_or_identity_never_NaN()
    {
        Assert.Equal(Vector3.Zero, Mathx.Normalize(Vector3.Zero));
        // A length of 1e-6 already counts as zero, so a vector this short is not scaled up to unit
        // length.
        Assert.Equal(Vector3.Zero, Mathx.Normalize(new Vector3(1e-6f, 0, 0)));
        Assert.Equal(Vector2.Zero, Mathx.Normalize(Vector2.Zero));
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Mathx.AngleAxis(30, Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Mathx.FromToRotation(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, Mathx.NormalizeSafe(new Quaternion(0, 0, 0, 0)));
        Assert.Equal(0f, Mathx.Angle(Vector3.Zero, Vector3.UnitX));

        // Forward parallel to up still turns +z onto forward.
        var q = Mathx.LookRotation(Vector3.UnitY, Vector3.UnitY);
        // Up cross forward is zero here, so right cannot come from it and a careless division
        // would give NaN.
        Assert.True(Near.IsFinite(q));
        Near.Equal(Vector3.UnitY, q.Rotate(Vector3.UnitZ));
    }

    [Theory]
    [InlineData(1, 0, 0, -1, 0, 0)]
    [InlineData(0, 1, 0, 0, -1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 2, 3, -1, -2, -3)]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 2, 1, 0, 1)]
    [InlineData(1, 1, 0, 1, 1, 0)]
    public void FromToRotation_takes_the_first_direction_onto_the_second_even_when_opposite(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        var q = Mathx.FromToRotation(a, b);
        Assert.True(Near.IsFinite(q));
        // For opposite directions the cross product is zero and any perpendicular axis gives a
        // valid half turn, so the test checks where a lands and not which axis was used.
        Near.Equal(Vector3.Normalize(b), q.Rotate(Vector3.Normalize(a)));
    }

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 20, 10)]
    [InlineData(0, 10, 10, 10)]
    [InlineData(5, -5, 4, 1)]
    [InlineData(2, 2, 1, 2)]
    public void MoveTowards_never_overshoots(float from, float to, float maxDelta, float expected)
    {
        // From 5 to -5 with a step of 4 the value falls to 1, and a step of 20 from 0 to 10 stops
        // at 10. The next line repeats the case along x for vectors.
        Assert.Equal(expected, Mathx.MoveTowards(from, to, maxDelta), 4);
        Near.Equal(new Vector3(expected, 0, 0), Mathx.MoveTowards(new Vector3(from, 0, 0), new Vector3(to, 0, 0), maxDelta));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(2f, 90f)]
    public void Slerp_and_Lerp_clamp_t(float t, float expectedDegrees)
    {
        var a = Quaternion.Identity;
        var b = Mathx.Euler(0, 90, 0);
        // One expected angle serves both calls: a slerp across 90 degrees about y advances evenly
        // with t, so t = 0.5 gives 45, and t = 2 is held at 90.
        Near.Same(Mathx.Euler(0, expectedDegrees, 0), Mathx.Slerp(a, b, t));
        Assert.Equal(expectedDegrees, Mathx.Lerp(0f, 90f, t), 3);
    }

    [Fact]
    public void Reflect_mirrors_about_the_normal()
    {
        // The result is d - 2(d·n)n. Here d·n is -1, so y goes from -1 to 1. In the next case d·n
        // is -2, and z goes from 2 to -2.
        Near.Equal(new Vector3(1, 1, 0), Mathx.Reflect(new Vector3(1, -1, 0), Vector3.UnitY));
        Near.Equal(new Vector3(0, 0, -2), Mathx.Reflect(new Vector3(0, 0, 2), -Vector3.UnitZ));
    }

    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(-180, 180, 0)]
    [InlineData(720, 45, 45)]
    public void DeltaAngle_is_the_shortest_signed_difference(float current, float target, float expected)
    {
        // From 10 to 350 the raw difference is 340, which becomes -20 by going the other way
        // round. An exact half turn comes out as +180, also for a target of 540.
        Assert.Equal(expected, Mathx.DeltaAngle(current, target), 3);
    }
}
