/*
 * Runs small scene components in a headless host and checks the state they leave after a known
 * number of frames. The tests share no state: each creates its own host or level fixture and
 * builds its objects in a scene callback. Captured locals carry those objects out of the callback,
 * so the load must come before any use of them. Fields set inside the callback are in place before
 * the first step. Expected values follow from step length times step count.
 */
using Engine.Physics;
using Kavari;
using Tobrin;

namespace Game.Tests.Presentation;

public class UtilityTests
{
    /// <summary>
    /// The defaults give a coin the sensor accepts; tests switch off one mark at a time. Extra
    /// colliders sit 0.1 higher each, so two spheres of radius 0.3 overlap almost fully and meet
    /// the player together.
    /// </summary>
    static GameObject Coin(string name, Vector3 at, bool tagged = true, bool marked = true, int colliders = 1)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        if (tagged) go.tag = "Collectible";
        if (marked) go.AddComponent<CurrencyTag>();
        for (int i = 0; i < colliders; i++)
        {
            var c = go.AddComponent<SphereCollider>();
            c.radius = 0.3f;
            c.center = new Vector3(0, 0.1f * i, 0);
        }
        return go;
    }

    [Theory]
    [InlineData(true, true, 1, 1)]
    [InlineData(true, true, 2, 1)]    // one coin with two colliders is collected once
    [InlineData(false, true, 1, 0)]
    [InlineData(true, false, 1, 0)]
    public void The_sensor_collects_tagged_currency_once_and_announces_one_coin(bool tagged, bool marked, int colliders, int signals)
    {
        using var level = new LevelFixture();
        var added = level.Record<CurrencyAddPopupSignal>();
        GameObject player = null!, coin = null!;
        level.Load("level", () =>
        {
            coin = Coin("coin", new Vector3(0, 0, 5), tagged, marked, colliders);
            player = new GameObject("player");
            player.transform.position = new Vector3(0, 0, -5);
            player.AddComponent<SphereCollider>().isTrigger = true;
            player.AddComponent<Rigidbody>().isKinematic = true;
            player.AddComponent<Pallory.PlayerSensor>();
        });
        level.Host.Step(3);
        // The first steps ran with the pair ten units apart, so contact can begin only after this
        // jump.
        player.transform.position = new Vector3(0, 0, 5);
        level.Host.Step(4);

        Assert.Equal(signals, added.Count);
        // Assert.All passes on an empty list, so the count check above is what covers the rows
        // that expect no signal.
        Assert.All(added, s => Assert.Equal((1, new Vector3(0, 0, 5)), (s.CurrencyValue, s.WorldPosition)));
        Assert.Equal(signals == 1, coin.IsDestroyed);
        Assert.Equal(0, level.Storage.Currency);   // the sensor credits nothing itself
    }

    /// <summary>
    /// The coins span x from -0.7 to -0.1 and from 0.1 to 0.7, so they do not touch each other
    /// while a player at x = 0 reaches both. Collecting one must not swallow the other.
    /// </summary>
    [Fact]
    public void Two_coins_entering_in_one_step_fire_two_signals()
    {
        using var level = new LevelFixture();
        var added = level.Record<CurrencyAddPopupSignal>();
        GameObject player = null!;
        level.Load("level", () =>
        {
            Coin("a", new Vector3(-0.4f, 0, 5));
            Coin("b", new Vector3(0.4f, 0, 5));
            player = new GameObject("player");
            player.AddComponent<SphereCollider>().isTrigger = true;
            player.AddComponent<Rigidbody>().isKinematic = true;
            player.AddComponent<Pallory.PlayerSensor>();
        });
        level.Host.Step(3);
        player.transform.position = new Vector3(0, 0, 5);
        level.Host.Step(4);

        Assert.Equal(2, added.Count);
    }

    /// <summary>
    /// The root carries a CurrencyTag itself, so it is switched along with the coin below it. The
    /// activeSelf flag ignores parents, which is why the coin under the inactive child can still
    /// report true.
    /// </summary>
    [Theory]
    [InlineData(typeof(Kavari.GemsController), false)]
    [InlineData(typeof(Tobrin.GemsController), false)]
    [InlineData(typeof(Kavari.GemsController), true)]
    public void The_gems_controller_shows_or_hides_the_coins_under_its_active_children(Type type, bool useGems)
    {
        using var level = new LevelFixture();
        GameObject shown = null!, asleep = null!, own = null!;
        level.Load("level", () =>
        {
            var root = new GameObject("gems");
            own = root;
            root.AddComponent<CurrencyTag>();
            shown = Coin("shown", Vector3.Zero);
            shown.transform.SetParent(root.transform);
            var sleeping = new GameObject("sleeping", root.transform);
            asleep = Coin("asleep", Vector3.Zero);
            asleep.transform.SetParent(sleeping.transform);
            sleeping.SetActive(false);
            var gems = (Behaviour)root.AddComponent(type);
            // The controllers are reached only through Type, so the public field name useGems must
            // stay the same in both.
            type.GetField("useGems")!.SetValue(gems, useGems);
        });
        level.Host.Step();

        Assert.Equal(useGems, shown.activeSelf);
        Assert.Equal(useGems, own.activeSelf);
        Assert.True(asleep.activeSelf);   // below an inactive child: untouched
    }

    /// <summary>
    /// One second from rest at 9.8 gives about -9.8, and the 6% band runs from -10.39 to -9.21. A
    /// force not scaled by mass would differ tenfold between the rows.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    public void Custom_gravity_pulls_at_its_own_rate_whatever_the_mass(float mass)
    {
        using var host = new TestHost();
        Rigidbody body = null!;
        host.LoadScene("s", _ =>
        {
            var go = new GameObject("box");
            go.transform.position = new Vector3(0, 100, 0);
            go.AddComponent<BoxCollider>();
            body = go.AddComponent<Rigidbody>();
            body.mass = mass;
            go.AddComponent<Kavari.CustomGravity>();
        });
        host.StepSeconds(1f);

        Assert.False(body.useGravity);
        Assert.InRange(body.velocity.Y, -9.8f * 1.06f, -9.8f * 0.94f);
    }

    /// <summary>
    /// Four units in half a second at 0.05 s per frame is 0.4 a frame: -1.6 after one step, 2 after
    /// ten, -2 after twenty. The 0.05 tolerance is well below one frame's move, so being a frame
    /// off fails.
    /// </summary>
    [Fact]
    public void The_hand_jumps_to_the_left_point_reaches_the_right_in_half_a_second_and_comes_back()
    {
        using var host = new TestHost(dt: 0.05f);
        Transform hand = null!;
        host.LoadScene("s", _ =>
        {
            var l = new GameObject("l").transform;
            l.position = new Vector3(-2, 1, 0);
            var r = new GameObject("r").transform;
            r.position = new Vector3(2, 1, 0);
            var h = new GameObject("hand").AddComponent<Fennick.HandMovement>();
            (h.lPos, h.rPos) = (l, r);
            hand = h.transform;
        });
        host.Step();   // the first frame already moves one step from the left point
        Assert.Equal(-1.6f, hand.position.X, 3);
        host.StepSeconds(0.45f);
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), hand.position) < 0.05f, hand.position.ToString());
        host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(new Vector3(-2, 1, 0), hand.position) < 0.05f, hand.position.ToString());
    }

    [Fact]
    public void Random_rotation_turns_15_to_44_degrees_at_its_speed_and_stays_still_once_stopped()
    {
        using var host = new TestHost(dt: 0.02f, seed: 3);
        RandomRotation rot = null!;
        host.LoadScene("s", _ => rot = new GameObject("fan").AddComponent<RandomRotation>());
        var turns = new List<(float Target, float Start)>();
        float last = rot.yRot, t = 0f;
        turns.Add((last, 0f));
        bool sawRight = false, sawLeft = false;
        for (int i = 0; i < 2000; i++)
        {
            host.Step();
            t += 0.02f;
            // yRot is the angle being turned towards, so a change in it marks the start of a new
            // turn.
            if (rot.yRot != last) { turns.Add((rot.yRot, t)); last = rot.yRot; }
            sawRight |= rot.right;
            sawLeft |= !rot.right;
        }
        // The loop covers 40 s. Even at the longest turn, about 4.45 s, eight turns fit, and the
        // starting entry makes nine.
        Assert.True(turns.Count > 8);
        Assert.True(sawLeft && sawRight);
        // The last entry is left out because its turn has no recorded end.
        for (int i = 1; i < turns.Count - 1; i++)
        {
            float step = MathF.Abs(turns[i].Target - turns[i - 1].Target);
            Assert.InRange(step, 15f, 44f);
            float lasted = turns[i + 1].Start - turns[i].Start;
            // No speed is set here, so 10 degrees a second is the component's default. A 30 degree
            // turn must last 2.999 to 3.05 s, the upper slack being about two frames.
            Assert.InRange(lasted, step / 10f - 0.001f, step / 10f + 0.05f);
        }

        rot.StopRotation();
        host.Step(2);
        var still = rot.transform.rotation;
        host.StepSeconds(3f);
        Assert.Equal(still, rot.transform.rotation);
    }

    [Fact]
    public void Random_rotation_without_a_positive_speed_stands_still_with_a_warning()
    {
        using var host = new TestHost();
        RandomRotation rot = null!;
        host.LoadScene("s", _ =>
        {
            rot = new GameObject("fan").AddComponent<RandomRotation>();
            rot.rotateSpeed = -5f;
        });
        host.StepSeconds(2f);
        Assert.Equal(Quaternion.Identity, rot.transform.rotation);
        Assert.True(host.HasLog(LogType.Warning, "rotateSpeed -5 is not above 0"));
    }

    /// <summary>
    /// Only toScale is set, so the other values are the component's defaults. A loop that never
    /// yielded would keep Step from returning, so a regression shows as a hang. Either end of the
    /// pulse is accepted.
    /// </summary>
    [Fact]
    public void A_zero_length_endless_scale_does_not_hang_the_frame()
    {
        using var host = new TestHost();
        Transform t = null!;
        host.LoadScene("s", _ =>
        {
            var a = new GameObject("pulse").AddComponent<Tobrin.AutoScale>();
            a.toScale = new Vector3(2f);
            t = a.transform;
        });
        host.Step(5);
        Assert.True(t.localScale.X is 1f or 2f);
    }
}
