/*
 * Checks the engine's random generator for repeatable sequences, range bounds and unit shapes. The
 * generator is static and shared, so each test seeds it before drawing, which also makes the
 * statistical checks repeat exactly. Draw gives the sample that the seed test compares.
 */
using System.Numerics;
using Engine.Hosting;
using Xunit;
using Rng = Engine.Maths.Random;

namespace Engine.Tests;

public sealed class RandomTests
{
    /// <summary>
    /// Mixes whole, float and vector draws, 32 values in all, so a change in any of these kinds
    /// shows up in the comparison.
    /// </summary>
    static float[] Draw()
    {
        var list = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            list.Add(Rng.value);
            list.Add(Rng.Range(0, 1000));
            list.Add(Rng.Range(-5f, 5f));
            list.Add(Rng.insideUnitSphere.X);
        }
        return list.ToArray();
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_the_runtime_seed_option_sets_it()
    {
        Rng.InitState(42);
        var a = Draw();
        Rng.InitState(42);
        Assert.Equal(a, Draw());
        Rng.InitState(43);
        Assert.NotEqual(a, Draw());

        Rng.InitState(7);
        var seven = Draw();
        // Moves the generator off seed 7, so the match below can only come from the seed handed to
        // the host.
        Rng.InitState(1);
        using (new TestHost(seed: 7)) Assert.Equal(seven, Draw());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(1, 21)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void Whole_ranges_include_min_and_exclude_max(int min, int maxExclusive)
    {
        Rng.InitState(9);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Rng.Range(min, maxExclusive);
            // An empty or reversed range such as (5, 5) or (5, 3) yields min.
            if (maxExclusive <= min) Assert.Equal(min, v);
            else Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }
        // The subtraction is done in long because int.MaxValue - int.MinValue overflows int.
        // Ranges of up to 20 values must be hit completely: (-3, 3) needs all 6, and 2000 draws
        // make a gap very unlikely.
        if ((long)maxExclusive - min is > 0 and <= 20) Assert.Equal((int)((long)maxExclusive - min), seen.Count);
    }

    [Theory]
    [InlineData(0.8f, 1f)]
    [InlineData(2f, -2f)]
    [InlineData(3f, 3f)]
    public void Float_ranges_stay_within_both_bounds(float a, float b)
    {
        Rng.InitState(3);
        // Bounds may come reversed, as in (2, -2), so they are sorted for the check.
        for (int i = 0; i < 2000; i++) Assert.InRange(Rng.Range(a, b), MathF.Min(a, b), MathF.Max(a, b));
    }

    [Fact]
    public void Shapes_stay_on_or_inside_the_unit_shapes()
    {
        Rng.InitState(5);
        float sum = 0f;
        for (int i = 0; i < 1000; i++)
        {
            float v = Rng.value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
            Assert.InRange(Rng.insideUnitSphere.Length(), 0f, 1f);
            Assert.InRange(Rng.insideUnitCircle.Length(), 0f, 1f);
            Near.Equal(1f, Rng.onUnitSphere.Length());
            Near.Equal(1f, Rng.rotation.Length());
        }
        // The mean of 1000 even draws strays from 0.5 by about 0.009, so 0.05 leaves ample room.
        Assert.InRange(sum / 1000f, 0.45f, 0.55f);
    }
}
