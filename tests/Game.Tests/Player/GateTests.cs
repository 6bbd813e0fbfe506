/*
 * Checks how a DiscMultiplier turns one disc into several, first by calling Multiply directly and
 * then by bouncing discs off a solid gate. A multiplier of n adds n - 1 discs, fanned around the
 * direction of the one that hit. A solid gate then refuses to multiply until its cooldown has
 * passed, though discs still bounce off it.
 */
using Kavari;
using Kavari.Scenes;

namespace Game.Tests.Player;

public class GateTests
{
    public static TheoryData<int, float[]> Fans => new()
    {
        { 2, new[] { 30f } },
        { 3, new[] { 30f, -30f } },
        { 5, new[] { 30f, -30f, 60f, -60f } },
    };

    [Theory]
    [MemberData(nameof(Fans))]
    public void A_gate_fans_its_extra_discs_left_and_right_of_the_passing_disc(int multiplier, float[] angles)
    {
        DiscMultiplier gate = null!;
        // The gate stands at z = 30, far from the disc at z = 5, so the only multiplication is the
        // direct call below.
        using var w = new DiscWorld(() => gate = GamePrefabs.BuildGate(null, new Vector3(0, 0, 30f), Quaternion.Identity, multiplier, solid: false));
        w.Host.Step();
        Assert.Equal($"X{multiplier}", gate.multiplyText!.text);

        var passing = w.Disc(new Vector3(0, 1f, 5f));
        passing.Shoot(Vector3.UnitZ, 15f);
        gate.Multiply(passing, Vector3.UnitZ);

        var extra = DiscWorld.LiveDiscs().Where(d => d != passing).ToArray();
        // The lengths are compared first because Zip stops at the shorter sequence and would hide
        // a missing disc. The pairing also relies on the discs being found in the order of the
        // angles.
        Assert.Equal(angles.Length, extra.Length);
        foreach (var (disc, a) in extra.Zip(angles))
        {
            float r = a * MathF.PI / 180f;
            // Positive angles turn towards +x: 30 degrees gives (0.5, 0, 0.866).
            var expected = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
            Assert.True(Vector3.Distance(expected, disc.Direction) < 1e-4f, $"{a}: {disc.Direction}");
            // Extra discs fly at 20 even though the passing one was thrown at 15 and keeps that
            // speed.
            Assert.Equal(20f, disc.Speed);
            Assert.Equal(0, disc.BounceCount);
            Assert.Equal(passing.transform.position, disc.transform.position);
        }
        Assert.Single(w.Multiplies);
        Assert.Equal(gate.transform.position, w.Multiplies[0].Position);
        Assert.Equal(Vector3.UnitZ, passing.Direction);
        Assert.Equal(15f, passing.Speed);
    }

    [Fact]
    public void A_solid_gate_multiplies_on_a_bounce_then_rests_for_its_cooldown()
    {
        DiscMultiplier gate = null!;
        using var w = new DiscWorld(() => gate = GamePrefabs.BuildGate(null, new Vector3(0, 0.05f, 6f), Quaternion.Identity, 3, solid: true));
        // From (0, 3, 3) a 45-degree descent drops three units while moving three ahead, so it
        // lands at z = 6, on the gate.
        var down = Mathx.Normalize(new Vector3(0, -1f, 1f));
        void Throw() => w.Disc(new Vector3(0, 3f, 3f)).Shoot(down, 20f);

        Throw();
        Assert.True(w.Host.StepUntil(() => w.Bounces.Count == 1, 60));
        Assert.Single(w.Multiplies);
        Assert.False(gate.CanMultiply);
        // The extra discs fan about the reflected direction.
        var up = Mathx.Normalize(new Vector3(0, 1f, 1f));
        // A bounce count of zero separates the extra discs from the thrown one, which has just
        // bounced.
        Assert.Contains(DiscWorld.LiveDiscs(), d => d.BounceCount == 0 && Vector3.Distance(d.Direction, Mathx.AngleAxis(30f, Mathx.Up).Rotate(up)) < 1e-3f);

        w.Host.StepSeconds(0.5f);
        // The flight takes about 0.2 s, so this disc lands some 0.7 s after the first bounce,
        // while the gate is still resting.
        Throw();
        Assert.True(w.Host.StepUntil(() => w.Bounces.Count == 2, 60));
        Assert.Single(w.Multiplies);

        w.Host.StepSeconds(1f);
        Assert.True(gate.CanMultiply);
        Throw();
        Assert.True(w.Host.StepUntil(() => w.Multiplies.Count == 2, 60));
    }
}
