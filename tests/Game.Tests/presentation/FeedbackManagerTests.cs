/*
 * Fires gameplay signals into a FeedbackFixture and compares what the manager gave back: haptics,
 * messages and popups from Log, sequences from Played, bursts from Copies. The reactions happen
 * within Fire, so no frame is stepped between firing and checking. Other tests leave fields unset,
 * disable the manager, or go through UIMessageBus, which belongs to the process and not to the
 * level.
 */
using Engine.Effects;
using Engine.UI.Views;
using Kavari;
using Tobrin;

namespace Game.Tests.Presentation;

public class FeedbackManagerTests
{
    static readonly Vector3 P = new(1f, 0.5f, 4f);

    static Enemy MakeEnemy(Vector3 at)
    {
        var e = new GameObject("Enemy").AddComponent<Enemy>();
        e.transform.position = at;
        return e;
    }

    /// <summary>
    /// A combo shows from 2 up and a bounce from 1 up. The first popup sits at y = 7; with combo 2
    /// and bounce 1 both show, and the bounce moves 1.2 higher to 8.2. When neither shows, the
    /// praise stays away too.
    /// </summary>
    [Theory]
    [InlineData(1, 0, new string[0])]
    [InlineData(3, 0, new[] { "popup Combo x3 at <1, 7, 4>" })]
    [InlineData(0, 2, new[] { "popup Bounce x2 at <1, 7, 4>" })]
    [InlineData(1, 2, new[] { "popup Bounce x2 at <1, 7, 4>" })]
    [InlineData(2, 1, new[] { "popup Combo x2 at <1, 7, 4>", "popup Bounce x1 at <1, 8.2, 4>" })]
    public void A_hit_shows_a_praise_then_combo_below_bounce_popups(int combo, int bounces, string[] popups)
    {
        // With a single praise in the list, the message text is known whichever entry gets picked.
        using var f = new FeedbackFixture(true, "Nice!");
        var enemy = MakeEnemy(P);
        f.Level.Bus.Fire(new WeaponHitSignal { Combo = combo, BounceCount = bounces, Enemy = enemy });

        var expected = popups.Length == 0 ? Array.Empty<string>()
            : new[] { $"message Nice! {Color.white}" }.Concat(popups.Select(p => $"{p} MoveUpAndFade {Color.white}"));
        Assert.Equal(expected, f.Log);
    }

    /// <summary>
    /// An empty column means the signal must not produce that kind of feedback. An enemy cut plays
    /// its sequence only when Active is true, while its haptic and burst come either way.
    /// </summary>
    [Theory]
    [InlineData("EnemySliced", "haptic HeavyImpact", "", "slice@<1, 0.5, 4>")]
    [InlineData("EnemySlicedActive", "haptic HeavyImpact", "enemySliced", "slice@<1, 0.5, 4>")]
    [InlineData("ShootableSliced", "haptic MediumImpact", "enemySliced", "")]
    [InlineData("WeaponShoot", "haptic MediumImpact", "weaponShot", "")]
    [InlineData("WeaponBounce", "", "weaponBounce", "bounce@<1, 0.5, 4>")]
    [InlineData("HitShield", "haptic HeavyImpact", "", "shield@<1, 0.5, 4>")]
    [InlineData("Multiply", "haptic HeavyImpact", "multiply", "")]
    [InlineData("CurrencyAdd", "haptic MediumImpact", "", "currency@<1, 0.5, 4>")]
    [InlineData("LevelFail", "haptic HeavyImpact", "fail", "")]
    [InlineData("CrossedWin", "", "crossedWin", "")]
    [InlineData("LevelComplete", "haptic Success", "", "")]
    public void Each_signal_plays_its_haptic_sequence_and_burst(string signal, string haptic, string played, string copies)
    {
        using var f = new FeedbackFixture(true, "Nice!");
        var bus = f.Level.Bus;
        var enemy = MakeEnemy(P);
        switch (signal)
        {
            case "EnemySliced": bus.Fire(new EnemySlicedSignal { Enemy = enemy, Position = P, Active = false }); break;
            case "EnemySlicedActive": bus.Fire(new EnemySlicedSignal { Enemy = enemy, Position = P, Active = true }); break;
            case "ShootableSliced": bus.Fire(new ShootableSlicedSignal { Position = P }); break;
            case "WeaponShoot": bus.Fire(new WeaponShootSignal()); break;
            case "WeaponBounce": bus.Fire(new WeaponBounceSignal { Position = P }); break;
            case "HitShield": bus.Fire(new HitShieldSignal { Position = P }); break;
            case "Multiply": bus.Fire(new MultiplySignal { Position = P }); break;
            case "CurrencyAdd": bus.Fire(new CurrencyAddPopupSignal { WorldPosition = P, CurrencyValue = 1 }); break;
            case "LevelFail": bus.Fire(new LevelFailSignal()); break;
            case "CrossedWin": bus.Fire(new CrossedWinSignal()); break;
            case "LevelComplete": bus.Fire(new LevelCompleteSignal()); break;
        }

        // Log is filtered because a signal may also bring messages or popups, which this test does
        // not judge.
        Assert.Equal(haptic, string.Join(",", f.Log.Where(l => l.StartsWith("haptic"))));
        Assert.Equal(played, f.Played);
        Assert.Equal(copies, f.Copies);
        // Checked in each row, so the confetti is also shown to stay still for the ten other
        // signals.
        Assert.Equal(signal == "LevelComplete", f.Confetti.isPlaying);
    }

    [Fact]
    public void A_perfect_cut_pops_a_headshot_two_units_up()
    {
        using var f = new FeedbackFixture(true, "Nice!");
        // P has y = 0.5, so two units up is 2.5. Comparing the whole log also shows that no haptic
        // or praise comes with it.
        f.Level.Bus.Fire(new EnemySlicedPerfectSignal { Position = P });
        Assert.Equal(new[] { $"popup Headshot! at <1, 2.5, 4> MoveUpAndFade {Color.white}" }, f.Log);
    }

    [Fact]
    public void Missing_effects_and_praises_skip_only_that_feedback_and_later_subscribers_still_run()
    {
        using var f = new FeedbackFixture(setFields: false);
        var later = new List<string>();
        var bus = f.Level.Bus;
        // These join after the manager has subscribed, and show that its unset fields do not keep
        // a signal from the others.
        bus.Subscribe<LevelFailSignal>(() => later.Add("fail"));
        bus.Subscribe<WeaponHitSignal>(() => later.Add("hit"));
        var enemy = MakeEnemy(P);

        // Of the signals below, only the loss, the cut and the currency carry a haptic, which
        // gives heavy, heavy, medium in that order; crossing and bouncing have none.
        bus.Fire(new LevelFailSignal());
        bus.Fire(new CrossedWinSignal());
        bus.Fire(new EnemySlicedSignal { Enemy = enemy, Position = P, Active = true });
        bus.Fire(new WeaponBounceSignal { Position = P });
        bus.Fire(new CurrencyAddPopupSignal { WorldPosition = P });
        bus.Fire(new WeaponHitSignal { Combo = 2, Enemy = enemy });
        bus.Fire(new WeaponHitSignal { Combo = 2, Enemy = enemy });

        Assert.Equal(new[] { "fail", "hit", "hit" }, later);
        // The haptics and the popups still come; only the praise message is missing.
        Assert.Equal(new[] { "haptic HeavyImpact", "haptic HeavyImpact", "haptic MediumImpact" }, f.Log.Where(l => l.StartsWith("haptic")));
        Assert.Equal(2, f.Log.Count(l => l.StartsWith("popup Combo x2")));
        Assert.DoesNotContain(f.Log, l => l.StartsWith("message"));
        Assert.Empty(f.Level.Host.LogsOf(LogType.Error));
        // Two hits met the empty praise list, yet it is reported a single time.
        Assert.Single(f.Level.Host.Logs, l => l.Message.Contains("praises"));
    }

    [Fact]
    public void An_interface_message_buzzes_only_when_it_carries_a_source_object()
    {
        // Read first rather than taken as 0, because the bus outlives a test and may already have
        // subscribers.
        int before = UIMessageBus.SubscriberCount;
        using (new FeedbackFixture(true, "Nice!")) Assert.Equal(before + 1, UIMessageBus.SubscriberCount);
        Assert.Equal(before, UIMessageBus.SubscriberCount);   // the process-wide bus lets go when the scene ends

        using var f = new FeedbackFixture(true, "Nice!");
        UIMessageBus.Publish(UIMessageType.ViewShown, "WinUI");
        Assert.Empty(f.Log);
        UIMessageBus.Publish(UIMessageType.ButtonClicked, "Next", new GameObject("Next"));
        Assert.Equal(new[] { "haptic Success" }, f.Log);

        // Disabling has to cut off the interface messages as well; the one entry left in the log
        // is from the click before.
        f.Manager.enabled = false;
        UIMessageBus.Publish(UIMessageType.ButtonClicked, "Next", new GameObject("Next"));
        Assert.Single(f.Log);
    }

    [Fact]
    public void A_disabled_manager_reacts_to_nothing()
    {
        using var f = new FeedbackFixture(true, "Nice!");
        // The manager was live during the fixture's step, so this checks that it lets go of
        // signals it already listened to.
        f.Manager.enabled = false;
        f.Level.Bus.Fire(new LevelFailSignal());
        f.Level.Bus.Fire(new WeaponHitSignal { Combo = 3, Enemy = MakeEnemy(P) });
        Assert.Empty(f.Log);
        Assert.Equal("", f.Played);
    }
}
