/*
 * Signal handlers here are attached while a component is enabled and detached when it is disabled,
 * so a disabled component gives no feedback. FeedbackManager takes game events from the signal bus
 * and interface taps from UIMessageBus, then passes them to small helpers that buzz, play a
 * sequence or spawn a particle copy. Floating texts and praises are not drawn here: they go back
 * onto the same bus as new signals. EffectsManager reacts to level completion on its own, with its
 * own particle effect, and shares no state with FeedbackManager.
 */
using Engine.Devices;
using Engine.Effects;
using Engine.Injection;
using Engine.UI.Views;
using Tobrin;

namespace Kavari
{
    /// <summary>Marks the scene object whose particle effect is the level's confetti.</summary>
    public class ConfettiTag : Behaviour { }

    /// <summary>
    /// The feel of a level: turns level and game signals into haptics, particle bursts, feedback sequences
    /// and, for hits, floating texts. It changes no game state. A missing effect or sequence is skipped with
    /// a warning, so the sender's signal and the remaining feedback always go on.
    /// </summary>
    public class FeedbackManager : Behaviour
    {
        static readonly Vector3 Up = Vector3.UnitY;
        /// <summary>
        /// Offset above the enemy for the first popup of a hit, whether that is the combo text or a
        /// bounce text standing alone.
        /// </summary>
        const float ComboHeight = 6.5f;
        /// <summary>
        /// Used for the bounce text only when a combo text already takes the lower place; the 1.2
        /// units between them keep the two apart.
        /// </summary>
        const float StackedBounceHeight = 7.7f;

        [Inject] SignalBus _signalBus = null!;
        [Inject] HapticsManager _hapticsManager = null!;
        /// <summary>
        /// Optional, so a scene without confetti still injects; Start then reports the gap.
        /// </summary>
        [Inject(Optional = true)] ConfettiTag? _confettiTag = null;
        /// <summary>
        /// Looked up once in Start from the tagged object. Stays null when the tag or its particle
        /// effect is missing.
        /// </summary>
        ParticleSystem? _confetti;

        public FeedbackPlayer? crossedWinFb;
        public FeedbackPlayer? failFb;
        public ParticleSystem? enemySliceEffect;
        public ParticleSystem? currencyEffect;
        public ParticleSystem? weaponBounceEffect;
        public ParticleSystem? shieldHitEffect;
        public FeedbackPlayer? enemySlicedFb;
        public FeedbackPlayer? weaponBounceFb;
        public FeedbackPlayer? weaponShotFb;
        public FeedbackPlayer? multiplyFb;
        public List<string> praises = new();

        /// <summary>
        /// Keys already reported by Warn. It lives as long as the component, so disabling and
        /// enabling again does not repeat a warning.
        /// </summary>
        readonly HashSet<string> _warned = new();

        /// <summary>
        /// Each subscription here needs its counterpart in OnDisable with the same handler. Without
        /// it, a disabled manager would keep reacting, and enabling it again would subscribe a
        /// second time.
        /// </summary>
        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelCompleteSignal>(LevelComplete);
            _signalBus.Subscribe<LevelFailSignal>(LevelFail);
            _signalBus.Subscribe<CurrencyAddPopupSignal>(CurrencyAdd);
            _signalBus.Subscribe<CrossedWinSignal>(CrossedWin);
            UIMessageBus.Subscribe(OnMessage);
            _signalBus.Subscribe<EnemySlicedSignal>(OnEnemySliced);
            _signalBus.Subscribe<ShootableSlicedSignal>(OnShootableSliced);
            _signalBus.Subscribe<WeaponShootSignal>(OnWeaponShoot);
            _signalBus.Subscribe<EnemySlicedPerfectSignal>(OnPerfectSliced);
            _signalBus.Subscribe<WeaponHitSignal>(OnWeaponHit);
            _signalBus.Subscribe<WeaponBounceSignal>(OnWeaponBounce);
            _signalBus.Subscribe<HitShieldSignal>(OnShieldHit);
            _signalBus.Subscribe<MultiplySignal>(OnMultiply);
        }

        protected override void OnDisable()
        {
            _signalBus.TryUnsubscribe<LevelCompleteSignal>(LevelComplete);
            _signalBus.TryUnsubscribe<LevelFailSignal>(LevelFail);
            _signalBus.TryUnsubscribe<CurrencyAddPopupSignal>(CurrencyAdd);
            _signalBus.TryUnsubscribe<CrossedWinSignal>(CrossedWin);
            UIMessageBus.Unsubscribe(OnMessage);
            _signalBus.TryUnsubscribe<EnemySlicedSignal>(OnEnemySliced);
            _signalBus.TryUnsubscribe<ShootableSlicedSignal>(OnShootableSliced);
            _signalBus.TryUnsubscribe<WeaponShootSignal>(OnWeaponShoot);
            _signalBus.TryUnsubscribe<EnemySlicedPerfectSignal>(OnPerfectSliced);
            _signalBus.TryUnsubscribe<WeaponHitSignal>(OnWeaponHit);
            _signalBus.TryUnsubscribe<WeaponBounceSignal>(OnWeaponBounce);
            _signalBus.TryUnsubscribe<HitShieldSignal>(OnShieldHit);
            _signalBus.TryUnsubscribe<MultiplySignal>(OnMultiply);
        }

        protected override void Start()
        {
            // The tag is tested first because the else branch calls GetComponent on it; that
            // branch also stores the result while testing it.
            if (!_confettiTag.IsAlive()) Warn("_confettiTag", "the scene has no ConfettiTag");
            else if ((_confetti = _confettiTag!.GetComponent<ParticleSystem>()) is null) Warn("_confetti", "the ConfettiTag object has no particle effect");
        }

        void LevelComplete()
        {
            // No warning here, since Start has already reported missing confetti. The haptic plays
            // either way.
            if (_confetti.IsAlive()) _confetti!.Play(true);
            Haptic(HapticTypes.Success);
        }

        void LevelFail()
        {
            PlayRequired(failFb, nameof(failFb));
            Haptic(HapticTypes.HeavyImpact);
        }

        void CurrencyAdd(CurrencyAddPopupSignal s)
        {
            CopyRequired(currencyEffect, nameof(currencyEffect), s.WorldPosition);
            Haptic(HapticTypes.MediumImpact);
        }

        void CrossedWin() => PlayRequired(crossedWinFb, nameof(crossedWinFb));

        /// <summary>An interface event: a tap on an element (a message with a source object) buzzes.</summary>
        void OnMessage(UIMessage message)
        {
            // Messages without a live source object are not treated as taps and give no haptic.
            if (!message.source.IsAlive()) return;
            Haptic(HapticTypes.Success);
        }

        void OnEnemySliced(EnemySlicedSignal s)
        {
            Haptic(HapticTypes.HeavyImpact);
            CopyRequired(enemySliceEffect, nameof(enemySliceEffect), s.Position);
            // An inactive slice still buzzes and spawns particles; only the sequence is held back.
            if (s.Active) Play(enemySlicedFb);
        }

        void OnShootableSliced(ShootableSlicedSignal s)
        {
            Haptic(HapticTypes.MediumImpact);
            // Shares the enemy slice sequence, but with a medium haptic and no particles.
            Play(enemySlicedFb);
        }

        void OnWeaponShoot(WeaponShootSignal s)
        {
            Haptic(HapticTypes.MediumImpact);
            Play(weaponShotFb);
        }

        void OnPerfectSliced(EnemySlicedPerfectSignal s) => Popup("Headshot!", s.Position + 2f * Up);

        void OnWeaponHit(WeaponHitSignal s)
        {
            // A combo counts from 2 and a bounce from 1. Invariant culture keeps the digits the
            // same on every device language.
            string comboText = s.Combo >= 2 ? "Combo x" + s.Combo.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            string bounceText = s.BounceCount >= 1 ? "Bounce x" + s.BounceCount.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            // Ordinary hits end here, before any praise: Combo 1 with BounceCount 0 shows nothing.
            if (s.Combo < 2 && s.BounceCount < 1) return;

            // Sent before the enemy check, so a hit whose enemy is already gone still earns a
            // praise. An empty list skips only the praise, not the popups.
            if (praises is { Count: > 0 })
                _signalBus.Fire(new GameMessageSignal { Message = praises[Random.Range(0, praises.Count)], TextColor = Color.white });
            else Warn(nameof(praises), "no praise texts");

            // The popups are placed from the enemy's transform, so they need a live enemy.
            if (!s.Enemy.IsAlive())
            {
                Warn("Enemy", "a hit signal without a live enemy shows no popup");
                return;
            }
            var at = s.Enemy.transform.position;
            // Combo 3 with 2 bounces puts "Combo x3" at 6.5 and "Bounce x2" at 7.7; Combo 1 with 2
            // bounces puts "Bounce x2" alone at 6.5.
            float bounceHeight = ComboHeight;
            if (s.Combo >= 2)
            {
                Popup(comboText, at + ComboHeight * Up);
                bounceHeight = StackedBounceHeight;
            }
            if (s.BounceCount >= 1) Popup(bounceText, at + bounceHeight * Up);
        }

        void OnWeaponBounce(WeaponBounceSignal s)
        {
            Play(weaponBounceFb);
            CopyRequired(weaponBounceEffect, nameof(weaponBounceEffect), s.Position);
        }

        void OnShieldHit(HitShieldSignal s) => ActivateFeedback(shieldHitEffect, s.Position, Quaternion.Identity, null, HapticTypes.HeavyImpact);

        void OnMultiply(MultiplySignal s) => ActivateFeedback(null, s.Position, Quaternion.Identity, multiplyFb, HapticTypes.HeavyImpact);

        /// <summary>
        /// Either effect may be null, as both callers pass null for the one they don't use, so
        /// nothing is logged for a missing one.
        /// </summary>
        void ActivateFeedback(ParticleSystem? particle, Vector3 position, Quaternion rotation, FeedbackPlayer? feedbacks, HapticTypes hapticTypes)
        {
            Haptic(hapticTypes);
            Play(feedbacks);
            if (particle.IsAlive()) Instantiate(particle!, position, rotation);
        }

        void Haptic(HapticTypes type) => _hapticsManager.PlayHaptic(type);

        void Popup(string text, Vector3 position) => _signalBus.Fire(new GamePopupSignal
        {
            WorldPosition = position,
            Message = text,
            TextColor = Color.white,
            PopupAnimation = GamePopupUI.PopupAnimation.MoveUpAndFade,
        });

        /// <summary>
        /// Skips a missing player silently; PlayRequired is the variant that warns.
        /// </summary>
        static void Play(FeedbackPlayer? player)
        {
            if (player.IsAlive()) player!.Play();
        }

        void PlayRequired(FeedbackPlayer? player, string field)
        {
            if (player.IsAlive()) player!.Play();
            else Warn(field, "not set");
        }

        /// <summary>
        /// Spawns a new copy at the position for each call, so bursts close together don't restart
        /// one another and the template stays where it is.
        /// </summary>
        void CopyRequired(ParticleSystem? template, string field, Vector3 position)
        {
            if (template.IsAlive()) Instantiate(template!, position, Quaternion.Identity);
            else Warn(field, "not set");
        }

        // Once per field, so a badly set-up scene does not flood the log.
        void Warn(string field, string what)
        {
            // Add returns false for a key seen before, so only the first report under each key is
            // logged.
            if (_warned.Add(field)) Debug.LogWarning($"FeedbackManager: {field}: {what}; that feedback is skipped");
        }
    }

    /// <summary>Plays the level's win effects when the level is completed.</summary>
    public class EffectsManager : Behaviour
    {
        public ParticleSystem? winEffects;
        [Inject] SignalBus m_signalBus = null!;

        protected override void OnEnable() => m_signalBus.Subscribe<LevelCompleteSignal>(PlayWinEffects);

        protected override void OnDisable() => m_signalBus.TryUnsubscribe<LevelCompleteSignal>(PlayWinEffects);

        /// <summary>
        /// Unlike FeedbackManager's warnings, this one is logged at every completion while the
        /// effect is missing.
        /// </summary>
        void PlayWinEffects()
        {
            if (winEffects.IsAlive()) winEffects!.Play(true);
            else Debug.LogWarning("EffectsManager: no win effects set");
        }
    }
}

namespace Tobrin
{
    /// <summary>The level kit's effects manager; the same as the game's.</summary>
    public class EffectsManager : Kavari.EffectsManager { }
}
