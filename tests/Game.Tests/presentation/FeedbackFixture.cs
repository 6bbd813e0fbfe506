/*
 * Gives feedback tests a running level in which a FeedbackManager's output can be read as text.
 * The constructor points the static haptics device at Log, builds the manager while the level
 * loads, steps once, and then subscribes to the message and popup signals, so they join the
 * haptics in one ordered list. Sequences and particle bursts do not reach Log; Played and Copies
 * work them out from the objects. Dispose must run, since the haptics device outlives the level.
 */
using Engine.Devices;
using Engine.Effects;
using Kavari;
using Tobrin;

namespace Game.Tests.Presentation;

/// <summary>Haptics written into a shared, ordered log.</summary>
sealed class LoggingHaptics(List<string> log) : IHapticsDevice
{
    public bool IsSupported => true;
    public void Play(HapticTypes type) => log.Add("haptic " + type);
}

/// <summary>A level with a fully set feedback manager; every haptic, message and popup lands in <see cref="Log"/>.</summary>
sealed class FeedbackFixture : IDisposable
{
    public readonly LevelFixture Level = new();
    public readonly List<string> Log = new();
    public FeedbackManager Manager = null!;
    public ParticleSystem Confetti = null!;
    public readonly Dictionary<string, FeedbackPlayer> Players = new();
    public readonly Dictionary<string, ParticleSystem> Templates = new();

    public FeedbackFixture(bool setFields = true, params string[] praises)
    {
        Haptics.Device = new LoggingHaptics(Log);
        Level.Load("level", () =>
        {
            var confetti = new GameObject("Confetti");
            confetti.AddComponent<ConfettiTag>();
            Confetti = confetti.AddComponent<ParticleSystem>();
            // Otherwise the confetti could already be running, and isPlaying would not show
            // whether the manager started it.
            Confetti.playOnAwake = false;
            Manager = new GameObject("Feedback").AddComponent<FeedbackManager>();
            Manager.praises = praises.ToList();
            // Leaves the sequences and effects unset, though the confetti exists and praises is a
            // list, empty if no praise was passed.
            if (!setFields) return;
            Manager.crossedWinFb = Player("crossedWin");
            Manager.failFb = Player("fail");
            Manager.enemySlicedFb = Player("enemySliced");
            Manager.weaponBounceFb = Player("weaponBounce");
            Manager.weaponShotFb = Player("weaponShot");
            Manager.multiplyFb = Player("multiply");
            Manager.enemySliceEffect = Template("slice");
            Manager.currencyEffect = Template("currency");
            Manager.weaponBounceEffect = Template("bounce");
            Manager.shieldHitEffect = Template("shield");
        });
        Level.Host.Step();
        Level.Bus.Subscribe<GameMessageSignal>(s => Log.Add($"message {s.Message} {s.TextColor}"));
        Level.Bus.Subscribe<GamePopupSignal>(s => Log.Add($"popup {s.Message} at {s.WorldPosition} {s.PopupAnimation} {s.TextColor}"));
    }

    FeedbackPlayer Player(string name) => Players[name] = new GameObject(name + "Fb").AddComponent<FeedbackPlayer>();

    /// <summary>
    /// A template stays out of the object search in Copies, so only what is spawned from it is
    /// listed. The copy of "slice" is named "sliceEffect(Clone)", which Copies cuts back to
    /// "slice".
    /// </summary>
    ParticleSystem Template(string name)
    {
        var ps = GameObject.CreateTemplate(name + "Effect").AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        return Templates[name] = ps;
    }

    /// <summary>Names of the feedback players that were played, in name order.</summary>
    public string Played => string.Join(",", Players.Where(p => p.Value.PlayCount > 0).Select(p => p.Key).Order());

    /// <summary>Copies of the templates in the scene, as "name@position".</summary>
    public string Copies => string.Join(",", EngineObject.FindObjectsOfType<ParticleSystem>()
        .Where(p => p != Confetti).Select(p => p.gameObject.name.Replace("Effect(Clone)", "") + "@" + p.transform.position));

    public void Dispose()
    {
        Level.Dispose();
        // The device is static, so leaving the logging one in place would send later haptics into
        // this fixture's log.
        Haptics.Device = new DesktopHaptics();
    }
}
