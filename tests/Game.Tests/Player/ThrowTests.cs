/*
 * Checks the timing and aim of disc throws by driving a DiscWorld frame by frame. In each test
 * Ready supplies the disc in hand, a tap on a point or on the screen starts a throw, and the
 * world's Shots and Gestures lists show what came of it. A throw has two delays: about 0.1 s from
 * tap to release, then about 0.2 s from release to the next disc. The tests probe what happens
 * when a second tap, an empty hand or a level failure falls inside those delays.
 */
using Kavari;
using Tobrin;

namespace Game.Tests.Player;

public class ThrowTests
{
    static readonly Vector3 Target = new(1f, 0f, 10f);
    /// <summary>
    /// Events land on whole frames, so the time checks accept one frame early and two late: 0.1 s
    /// passes from about 0.083 to 0.133 s.
    /// </summary>
    const float Frame = 1f / 60f;

    [Fact]
    public void First_disc_after_0_2_s_release_0_1_s_after_a_tap_and_next_disc_0_2_s_after_the_release()
    {
        using var w = new DiscWorld();
        float start = w.Now;
        var disc = w.Ready();
        // Timeline: (what, seconds after the previous mark, expected).
        Assert.InRange(w.Now - start, 0.2f - Frame, 0.2f + 2 * Frame);

        w.TapAt(Target);
        float tap = w.Now;
        Assert.Single(w.Gestures, g => g.GestureType == GameGestureUI.GestureType.Tap);
        Assert.True(w.Host.StepUntil(() => w.Shots.Count == 1, 60));
        float release = w.Now;
        Assert.InRange(release - tap, 0.1f - Frame, 0.1f + 2 * Frame);
        Assert.Same(disc, w.Shots[0].Weapon);
        Assert.Null(w.Player.Shooter.ActiveWeapon);
        Assert.Null(disc.transform.parent);
        Assert.True(disc.Activated);
        // The disc flies at the tapped point at the tuned speed.
        var toTarget = Mathx.Normalize(Target - disc.transform.position);
        Assert.True(Vector3.Dot(Mathx.Normalize(disc.Direction), toTarget) > 0.99f);
        Assert.Equal(20f, disc.Speed);

        var next = w.Ready();
        Assert.NotSame(disc, next);
        Assert.InRange(w.Now - release, 0.2f - Frame, 0.2f + 2 * Frame);
        Assert.False(next.Activated);
        Assert.Equal(Vector3.Zero, next.GetComponent<Engine.Physics.Rigidbody>()!.velocity);
    }

    [Fact]
    public void Two_taps_0_05_s_apart_throw_the_one_disc_at_the_second_point_and_make_one_new_disc()
    {
        using var w = new DiscWorld();
        var disc = w.Ready();
        // Seen from the origin, the directions to the two points have a dot product of about 0.94,
        // so the 0.98 limit below fails if the disc still flies at the first point.
        var second = new Vector3(-3f, 0f, 12f);
        w.TapAt(Target);
        w.Host.Step(1);
        w.TapAt(second); // three frames, 0.05 s, after the first press
        Assert.Equal(2, w.Gestures.Count(g => g.GestureType == GameGestureUI.GestureType.Tap));

        w.Host.StepSeconds(0.2f);
        Assert.Single(w.Shots);
        Assert.True(Vector3.Dot(Mathx.Normalize(disc.Direction), Mathx.Normalize(second - disc.transform.position)) > 0.98f);

        w.Host.StepSeconds(0.4f);
        Assert.Single(w.Shots);
        // The thrown disc may still be in the scene, so filtering on Activated leaves just the
        // discs not yet thrown.
        var inHand = EngineObject.FindObjectsOfType<Weapon>().Where(x => !x.Activated).ToArray();
        Assert.Single(inHand);
    }

    public static TheoryData<string> NoGestureCases => new() { "sky", "no disc" };

    [Theory]
    [MemberData(nameof(NoGestureCases))]
    public void A_press_that_hits_nothing_or_finds_no_disc_reports_no_gesture_in_its_frame(string which)
    {
        using var w = new DiscWorld();
        w.Ready();
        // StepUntil stops at the release, about 0.2 s before the next disc arrives, so the second
        // tap finds an empty hand. The counts are taken after this setup to leave the first tap
        // out.
        if (which == "no disc")
        {
            w.TapAt(Target);
            w.Host.StepUntil(() => w.Shots.Count == 1, 60);
        }
        int gestures = w.Gestures.Count;
        int taps = w.Gestures.Count(g => g.GestureType == GameGestureUI.GestureType.Tap);
        if (which == "sky") w.TapScreen(new Vector2(w.Camera.pixelWidth * 0.5f, w.Camera.pixelHeight - 2f));
        else w.TapAt(Target);
        // The press frame adds nothing; the release frame after it reports the cursor again.
        Assert.Equal(gestures, w.Gestures.Count);
        Assert.Equal(taps, w.Gestures.Count(g => g.GestureType == GameGestureUI.GestureType.Tap));
        w.Host.Step();
        Assert.Equal(gestures + 1, w.Gestures.Count);
        // Long enough for the next disc to arrive and for a remembered tap to be released, so an
        // unchanged shot count shows that the press was dropped, not queued.
        w.Host.StepSeconds(0.3f);
        Assert.Equal(which == "sky" ? 0 : 1, w.Shots.Count);
    }

    [Fact]
    public void A_fail_between_tap_and_release_hides_the_disc_yet_throws_it_and_then_takes_no_taps()
    {
        using var w = new DiscWorld();
        w.Bus.Fire(new LevelStartSignal());
        var disc = w.Ready();
        w.TapAt(Target);
        w.Bus.Fire(new LevelFailSignal());
        Assert.False(disc.gameObject.activeSelf);

        // The 0.1 s release delay started by the tap keeps running through the failure, so the
        // hidden disc still counts as a shot.
        w.Host.StepSeconds(0.15f);
        Assert.Single(w.Shots);
        Assert.Same(disc, w.Shots[0].Weapon);
        var next = w.Ready();
        Assert.True(next.gameObject.activeInHierarchy);

        // After the failure even the cursor gesture stops, unlike an ordinary missed press, so the
        // count must stay the same over the full 0.3 s.
        int gestures = w.Gestures.Count;
        w.TapAt(Target);
        w.Host.StepSeconds(0.3f);
        Assert.Single(w.Shots);
        Assert.Equal(gestures, w.Gestures.Count);
        Assert.False(w.Player.Shooter.CanShoot);
    }
}
