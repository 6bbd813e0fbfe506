/*
 * Pins down how animation curves evaluate, keep their keys and pass through JSON, and how layer
 * names map to numbers and bit masks. The curve theory takes its curves by name from one lookup,
 * and the expected values follow from the cubic Hermite formula. The layer tests write to a static
 * table, so their class resets it after each case.
 */
using Engine.Maths;
using Engine.Storage;
using Newtonsoft.Json;
using Xunit;

namespace Engine.Tests;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory passes a name and the
    /// curve is built here. A mistyped name throws instead of testing the wrong curve.
    /// </summary>
    static AnimationCurve Named(string name) => name switch
    {
        "linear 0..1 to 0..10" => AnimationCurve.Linear(0, 0, 1, 10),
        "ease 0..1" => AnimationCurve.EaseInOut(0, 0, 1, 1),
        "constant 3" => AnimationCurve.Constant(0, 1, 3),
        "tangents" => new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0)),
        "three keys" => new AnimationCurve(new Keyframe(2, 4), new Keyframe(0, 0), new Keyframe(1, 1, 1, 1)),
        "step" => new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1)),
        "single" => new AnimationCurve(new Keyframe(5, 7)),
        "empty" => new AnimationCurve(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Worked values: the ease at 0.25 is 3t² - 2t³ = 0.1875 - 0.03125 = 0.15625. With an out
    /// tangent of 2, the middle is 0.5 + 0.125 * 2 = 0.75; with an in tangent of 1 it is 0.5 -
    /// 0.125 = 0.375. An infinite tangent holds the left value until the next key, hence 0 at 0.99
    /// and 1 at 1.
    /// </summary>
    [Theory]
    [InlineData("linear 0..1 to 0..10", -1f, 0f)]
    [InlineData("linear 0..1 to 0..10", 0.25f, 2.5f)]
    [InlineData("linear 0..1 to 0..10", 1f, 10f)]
    [InlineData("linear 0..1 to 0..10", 3f, 10f)]
    [InlineData("ease 0..1", 0.25f, 0.15625f)]
    [InlineData("ease 0..1", 0.5f, 0.5f)]
    [InlineData("constant 3", 0.7f, 3f)]
    [InlineData("constant 3", 9f, 3f)]
    [InlineData("tangents", 0.5f, 0.75f)]
    [InlineData("three keys", 1f, 1f)]
    [InlineData("three keys", 0.5f, 0.375f)]
    [InlineData("three keys", 2.5f, 4f)]
    [InlineData("step", 0.99f, 0f)]
    [InlineData("step", 1f, 1f)]
    [InlineData("single", -10f, 7f)]
    [InlineData("single", 10f, 7f)]
    [InlineData("empty", 0.5f, 0f)]
    public void Evaluate_is_Hermite_between_keys_and_clamped_outside(string curve, float t, float expected)
    {
        Near.Equal(expected, Named(curve).Evaluate(t));
    }

    [Fact]
    public void Keys_stay_sorted_and_a_second_key_at_one_time_is_refused()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(1f, 10f));
        // AddKey returns the index after sorting: time 0 goes in front and moves the key at time 1
        // to index 1.
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(2, c.AddKey(new Keyframe(3f, 30f)));
        // The refused key must leave no trace, so the length stays 3.
        Assert.Equal(-1, c.AddKey(1f, 99f));
        Assert.Equal(3, c.length);
        Assert.Equal(new[] { 0f, 1f, 3f }, c.keys.Select(k => k.time));

        // keys hands out a copy.
        var keys = c.keys;
        keys[0].value = 100f;
        Assert.Equal(0f, c.Evaluate(0f));
    }

    public sealed class Holder
    {
        /// <summary>
        /// The default is constant 1, unlike the curves read below, so JSON that was ignored would
        /// show up in the comparisons.
        /// </summary>
        public AnimationCurve curve = AnimationCurve.Constant(0, 1, 1);
    }

    [Fact]
    public void A_curve_survives_json_with_its_tangents()
    {
        var c = new AnimationCurve(new Keyframe(0, 1, 0.5f, -2f), new Keyframe(2, 3, 4f, 0f));
        var json = JsonConvert.SerializeObject(new Holder { curve = c }, Resources.JsonSettings);
        Assert.Contains("\"inTangent\":0.5", json);
        // The key count follows from the keys, so it must not be written as well.
        Assert.DoesNotContain("length", json);

        var back = JsonConvert.DeserializeObject<Holder>(json, Resources.JsonSettings)!;
        Assert.Equal(c.keys, back.curve.keys);
        // The times lie before, between and after the keys at 0 and 2. Exact equality is fair
        // because equal keys go through the same arithmetic.
        foreach (var t in new[] { -1f, 0.3f, 1f, 1.7f, 5f })
            Assert.Equal(c.Evaluate(t), back.curve.Evaluate(t));

        // Hand-written files may list keys in any order and leave tangents out.
        var hand = JsonConvert.DeserializeObject<Holder>("{\"curve\":{\"keys\":[{\"time\":1,\"value\":2},{\"time\":0,\"value\":0}]}}", Resources.JsonSettings)!;
        Assert.Equal(new[] { 0f, 1f }, hand.curve.keys.Select(k => k.time));
        // Halfway between values 0 and 2. Equal tangents at both ends cancel out at the middle, so
        // the result is 1.
        Near.Equal(1f, hand.curve.Evaluate(0.5f));
    }
}

public sealed class LayerMaskTests : IDisposable
{
    /// <summary>
    /// xUnit makes and disposes one instance per test case. Without the reset, "Disc" on layer 31
    /// would outlive its test and break the case that expects layer 31 to be unnamed.
    /// </summary>
    public void Dispose() => LayerTable.Reset();

    /// <summary>
    /// The last row shows that the match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    [InlineData("default", -1)]
    public void Built_in_names_map_to_their_numbers(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // A result of -1 means not found, so there is no name to map back.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    /// <summary>
    /// 3 is a gap among the built-in names and 31 is the highest layer; 32 and -1 fall just outside
    /// the range.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(-1)]
    public void Unnamed_or_out_of_range_layers_have_an_empty_name(int layer) => Assert.Equal("", LayerMask.LayerToName(layer));

    [Fact]
    public void The_game_registers_its_layers_and_masks_skip_unknown_names()
    {
        using var host = new Engine.Hosting.TestHost();
        Assert.True(LayerTable.Define(8, "Enemy"));
        Assert.True(LayerTable.Define(31, "Disc"));
        Assert.Equal(8, LayerMask.NameToLayer("Enemy"));
        Assert.Equal("Disc", LayerMask.LayerToName(31));
        // Bits 8, 5 and 31 are set and "Nope" adds none. Bit 31 is the sign bit, so this mask is a
        // negative int.
        Assert.Equal((1 << 8) | (1 << 5) | (1 << 31), LayerMask.GetMask("Enemy", "UI", "Nope", "Disc"));
        Assert.Equal(0, LayerMask.GetMask());

        // Two refusals: 32 is out of range, and "Enemy" already belongs to layer 8. Each logs one
        // warning, and the count of 2 below also shows that the unknown mask name logged none.
        Assert.False(LayerTable.Define(32, "Far"));
        Assert.False(LayerTable.Define(9, "Enemy"));
        Assert.Equal(8, LayerMask.NameToLayer("Enemy"));
        Assert.Equal("", LayerMask.LayerToName(9));
        Assert.Equal(2, host.LogsOf(Engine.Core.LogType.Warning).Count());

        LayerMask m = 1 << 8;
        int bits = m;
        Assert.Equal(256, bits);
        Assert.Equal(256, m.value);
    }
}
