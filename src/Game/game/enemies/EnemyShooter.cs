/*
 * Runs a ranged enemy's attack from waking to the projectile's hit or knock-out, along with the
 * hostage who may be its target. EnemyShooter.Activate stores the target point in its
 * EnemyWeaponRange and schedules Shoot, which has the weapon create an EnemyShootable, then Init
 * it and launch it. The projectile measures its own distance in Update and reports back through
 * ShootImpact or ShootMiss. A hit ends in LevelFailSignal, which also switches subscribed shooters
 * off. A hit on a hostage first passes through Victim and VictimCharacter, which share the hit
 * direction through EnemySlice.SliceDirection.
 */
using Engine.Animation;
using Engine.Effects;
using Engine.Injection;
using Engine.Physics;
using Engine.Tweening;
using Tobrin;

namespace Kavari
{
    /// <summary>What a shooter fires at.</summary>
    public enum ShootTarget
    {
        Player = 0,
        Victim = 1,
    }

    /// <summary>
    /// A shooter: once woken it aims, captures its target point and fires a projectile after a second and then
    /// every ten seconds, turning toward the live target meanwhile.
    /// </summary>
    public class EnemyShooter : Behaviour, IEnemyFeature
    {
        public const float ShootPeriod = 10f;
        /// <summary>
        /// Squared, because the projectile compares it with LengthSquared: 15 means a hit within
        /// about 3.87 units of the captured point, and the 2 used for a hostage about 1.41.
        /// </summary>
        public const float PlayerHitDistanceSqr = 15f;
        public const float VictimHitDistanceSqr = 2f;
        public const float PitchHeight = 1.5f;

        [Inject(Optional = true)] Player? _player = null;
        [Inject(Optional = true)] SignalBus? _signalBus = null;

        public float shootAfterActivation = 1f;
        public float shootableSpeed = 5f;
        public bool canShoot = true;
        public ShootTarget shootTarget = ShootTarget.Player;
        public Victim? victimTarget;
        EnemyAnimator? _animator;
        EnemyWeaponRange? _enemyWeaponRange;
        EnemiesTrigger? _enemiesTrigger;
        bool _isActive;
        Vector3 _lookAtTarget;
        Quaternion _targetRot;
        Vector3 _position;
        public bool rotateToTarget = true;
        public float rotationSpeed = 4f;
        /// <summary>
        /// Activate overwrites this from the height difference, so a value set beforehand lasts
        /// only until the shooter is woken.
        /// </summary>
        public bool rotateY = true;

        public bool IsActive => _isActive;

        /// <summary>
        /// Paired with OnDisable: a disabled shooter does not hear the level fail, and enabling it
        /// again subscribes it afresh.
        /// </summary>
        protected override void OnEnable() => _signalBus?.Subscribe<LevelFailSignal>(Deactivate);

        protected override void OnDisable() => _signalBus?.TryUnsubscribe<LevelFailSignal>(Deactivate);

        protected override void Start()
        {
            _animator = GetComponentInChildren<EnemyAnimator>();
            _enemyWeaponRange = GetComponentInChildren<EnemyWeaponRange>();
            _enemiesTrigger = GetComponentInParent<EnemiesTrigger>();
            if (_enemyWeaponRange is null) Debug.LogWarning("EnemyShooter: no ranged weapon below the shooter; it cannot fire", this);
        }

        /// <summary>
        /// Falls back to the shooter's own position when the target is missing or gone. The offset
        /// in Update is then zero, so the shooter keeps its present rotation.
        /// </summary>
        public Vector3 GetShootTarget()
        {
            if (shootTarget == ShootTarget.Victim)
                return victimTarget.IsAlive() ? victimTarget!.Head.position : transform.position;
            return _player.IsAlive() ? _player!.PlayerHead.position : transform.position;
        }

        public void Activate()
        {
            _isActive = true;
            if (canShoot && _animator.IsAlive()) _animator!.SetAim();
            var target = GetShootTarget();
            // The weapon keeps this point for the shots that follow; moving targets are tracked by
            // the turning in Update, not by the aim of the shot.
            if (_enemyWeaponRange.IsAlive()) _enemyWeaponRange!.Activate(target);
            // A group woken again must not make the shooter fire twice as often.
            CancelInvoke(nameof(Shoot));
            // With the default delay of 1 the shots come 1, 11, 21 seconds after waking.
            InvokeRepeating(nameof(Shoot), shootAfterActivation, ShootPeriod);
            // Pitch is used only when the shooter stands more than PitchHeight above the target.
            // From height 3 to a target at 1, 1.5 > 1 lets it tilt down; from height 2, 0.5 > 1
            // fails and it turns level.
            rotateY = transform.position.Y - PitchHeight > target.Y;
        }

        /// <summary>
        /// Clears only the flag. The repeating call goes on, but Shoot and Update return at once
        /// until Activate sets the flag and restarts the schedule.
        /// </summary>
        public void Deactivate() => _isActive = false;

        public void Shoot()
        {
            // Tested at each shot and not when scheduling, so a change of canShoot or the loss of
            // the weapon takes effect at the next shot.
            if (!_isActive || !canShoot || !_enemyWeaponRange.IsAlive()) return;
            bool atVictim = shootTarget == ShootTarget.Victim;
            // A shot at the player grows in flight and hits from further away; a shot at a hostage
            // keeps its size and must come closer.
            _enemyWeaponRange!.RangedAttack(_enemiesTrigger, shootableSpeed, atVictim ? VictimHitDistanceSqr : PlayerHitDistanceSqr, !atVictim, this);
        }

        protected override void Update()
        {
            if (!_isActive) return;
            var target = GetShootTarget();
            _position = transform.position;
            if (!rotateToTarget) return;
            var d = target - _position;
            // Dropping the height difference keeps the shooter upright while it turns.
            _lookAtTarget = new Vector3(d.X, rotateY ? d.Y : 0f, d.Z);
            // A nearly zero offset gives no direction to look in, as when GetShootTarget fell back
            // to the shooter's own position.
            if (_lookAtTarget.LengthSquared() < 1e-8f) return;
            _targetRot = Mathx.LookRotation(_lookAtTarget, Mathx.Up);
            transform.rotation = Mathx.Slerp(transform.rotation, _targetRot, Mathx.Damp(rotationSpeed, Time.deltaTime));
        }

        public void ShootImpact(EnemyShootable shootable) => Impact(shootTarget, victimTarget, shootable.transform.position, _signalBus);

        /// <summary>A shot arriving at <paramref name="at"/>; shared with shots whose shooter is already gone.</summary>
        internal static void Impact(ShootTarget target, Victim? victim, Vector3 at, SignalBus? bus)
        {
            if (target == ShootTarget.Victim)
            {
                if (victim.IsAlive())
                {
                    // Must be set before PostSliceCharacter, which reads it for the ragdoll's
                    // push. It points from the shot toward the head, so the body is thrown onward
                    // along the shot.
                    if (victim!.EnemySlice.IsAlive())
                        victim.EnemySlice!.SliceDirection = Mathx.Normalize(victim.Head.position - at);
                    if (victim.VictimCharacter is { } character)
                    {
                        // Kinematic bones take no push: the hit hostage goes limp first.
                        if (character.GetComponent<EnemySlicerFast>() is { } slicer) slicer.ConvertWholeToRagdoll();
                        // Passing false takes the upper-half branch: the face shows the hit and
                        // the ragdoll gets its push.
                        character.PostSliceCharacter(false);
                    }
                }
            }
            else bus?.Fire(new PlayerGetsHitSignal());
            // Fired for either target, even if the hostage no longer exists. PostSliceCharacter
            // fires the same signal, so a listener can hear it more than once for one hit.
            bus?.Fire(new LevelFailSignal());
        }

        /// <summary>
        /// Called when the projectile is knocked out, not when it merely flies past something; only
        /// a living hostage reacts.
        /// </summary>
        public void ShootMiss(EnemyShootable shootable)
        {
            if (shootTarget == ShootTarget.Victim && victimTarget.IsAlive()) victimTarget!.SetHappy();
        }
    }

    /// <summary>
    /// An enemy projectile: flies straight at the point its shooter captured and hits when close; the disc
    /// knocks it out, after which it falls and takes its normal size back.
    /// </summary>
    public class EnemyShootable : Behaviour
    {
        public const float GrowTime = 2f;
        public const float ShrinkTime = 0.5f;

        [Inject(Optional = true)] Rigidbody? _rigidbody = null;
        [Inject(Optional = true)] SignalBus? _signalBus = null;

        /// <summary>
        /// Added to 1 before multiplying, so 1.5 makes the projectile grow to 2.5 times its normal
        /// size.
        /// </summary>
        public float sizeIncreaseFactor = 1.5f;
        float _speed = 10f;
        Vector3 _direction;
        Vector3 _normalScale = Vector3.One;
        bool _isActive;
        /// <summary>
        /// The point captured at waking, for a hostage as well as for the player; it does not
        /// follow the target.
        /// </summary>
        Vector3 _playerPosition;
        EnemiesTrigger? _enemiesTrigger;
        /// <summary>
        /// A squared distance; Shoot replaces this default with the value for the chosen target.
        /// </summary>
        float _closeDistance = 15f;
        EnemyShooter? _shooter;
        // What the hit needs, taken at the shot: the shooter's object may be gone by the time it arrives.
        ShootTarget _shootTarget;
        Victim? _victim;
        /// <summary>
        /// Kept so that Deactivate can stop it; stays null for a shot that does not grow.
        /// </summary>
        Tween? _grow;
        bool _knockedOut;

        /// <summary>The disc has knocked it out at least once.</summary>
        public bool IsDeactivated => _knockedOut;
        public bool IsActive => _isActive;
        public Vector3 Target => _playerPosition;
        public float Speed => _speed;
        public Vector3 Direction => _direction;
        public Vector3 NormalScale => _normalScale;

        /// <summary>
        /// Looks the body up again whenever the cached one is missing or destroyed. It may still be
        /// null, so callers test it before use.
        /// </summary>
        Rigidbody? Body => _rigidbody.IsAlive() ? _rigidbody : _rigidbody = GetComponent<Rigidbody>();

        /// <summary>
        /// Must run before Shoot, which relies on the target point and normal scale stored here.
        /// </summary>
        public void Init(Vector3 target, EnemiesTrigger? group)
        {
            _playerPosition = target;
            // Read before any growth starts, since both the growth and the later shrinking are
            // measured from it.
            _normalScale = transform.localScale;
            if (Body is { } rb)
            {
                rb.Sleep();
                rb.useGravity = false;
                // Holds the projectile still until Shoot makes it dynamic.
                rb.isKinematic = true;
            }
            _enemiesTrigger = group;
            if (group.IsAlive()) group!.AddShootable(this);
        }

        public void Shoot(Vector3 direction, float speed, float closeDistance, bool doScale, EnemyShooter shooter)
        {
            _shooter = shooter;
            if (shooter.IsAlive())
            {
                _shootTarget = shooter.shootTarget;
                _victim = shooter.victimTarget;
            }
            _closeDistance = closeDistance;
            if (doScale) _grow = transform.DOScale(_normalScale * (1f + sizeIncreaseFactor), GrowTime);
            _speed = speed;
            _direction = direction;
            if (Body is { } rb)
            {
                // Must come before the velocity is set, as a kinematic body drops it.
                rb.isKinematic = false;
                rb.Sleep();
                rb.useGravity = false;
                rb.velocity = direction * speed;
            }
            _isActive = true;
        }

        protected override void Update()
        {
            if (!_isActive) return;
            // Compares squares, so no root is needed. With a limit of 15, a distance of 4 gives 16
            // and it flies on, while 3.8 gives 14.44 and it hits.
            if ((_playerPosition - transform.position).LengthSquared() >= _closeDistance) return;
            // Cleared before the hit is reported, so a later Update cannot report it again.
            _isActive = false;
            if (_shooter.IsAlive()) _shooter!.ShootImpact(this);
            else EnemyShooter.Impact(_shootTarget, _victim, transform.position, _signalBus);
            Destroy(gameObject);
        }

        public void Deactivate()
        {
            _knockedOut = true;
            // Ends the distance test, so a knocked-out projectile falling near its target no
            // longer counts as a hit.
            _isActive = false;
            if (Body is { } rb) rb.useGravity = true;
            if (_enemiesTrigger.IsAlive()) _enemiesTrigger!.RemoveShootable(this);
            _signalBus?.Fire(new ShootableSlicedSignal { Shootable = this, Position = transform.position });
            if (_shooter.IsAlive()) _shooter!.ShootMiss(this);
            // The growth may still run; it would end last and leave the projectile big.
            _grow?.Kill();
            _grow = null;
            // Starts from whatever size the growth had reached and returns to the scale stored by
            // Init.
            transform.DOScale(_normalScale, ShrinkTime);
        }
    }

    /// <summary>A weapon prop held kinematically in the hand; it flies off when its enemy is cut.</summary>
    public class EnemyWeaponBase : Behaviour
    {
        [Inject(Optional = true)] protected Rigidbody? _rigidbody = null;
        [Inject(Optional = true)] protected Collider? _collider = null;

        protected override void Start()
        {
            if (_rigidbody.IsAlive()) _rigidbody!.isKinematic = true;
            if (_collider.IsAlive()) _collider!.isTrigger = true;
        }

        public void RandomForce(float force)
        {
            // Detaches the prop with its world pose kept, so it no longer follows the hand.
            transform.SetParent(null, true);
            if (_rigidbody.IsAlive())
            {
                // Must precede the impulse, which would not move a kinematic body.
                _rigidbody!.isKinematic = false;
                _rigidbody.Sleep();
                float x = Random.value;
                float z = Random.value;
                // The upward part is fixed at 1 while the sideways parts vary: a force of 20 gives
                // an upward impulse of 20 every time.
                _rigidbody.AddForce(new Vector3(x, 1f, z) * force, ForceMode.Impulse);
            }
            if (_collider.IsAlive()) _collider!.isTrigger = false;
        }
    }

    /// <summary>A melee weapon prop.</summary>
    public class EnemyWeaponMelee : EnemyWeaponBase { }

    /// <summary>A ranged weapon prop: its muzzle creates the projectiles.</summary>
    public class EnemyWeaponRange : EnemyWeaponBase
    {
        public EnemyShootable? shootableTemplate;
        public Transform? shootableOrigin;
        Vector3 _targetPosition;

        public Vector3 TargetPosition => _targetPosition;

        public void Activate(Vector3 target) => _targetPosition = target;

        /// <summary>
        /// Fires at the point last passed to Activate, so that call must come first. Returns null
        /// when there is no template.
        /// </summary>
        public EnemyShootable? RangedAttack(EnemiesTrigger? group, float speed, float closeDistance, bool doScale, EnemyShooter shooter)
        {
            if (shootableTemplate is null)
            {
                Debug.LogWarning("EnemyWeaponRange: no projectile template; nothing is fired", this);
                return null;
            }
            var origin = shootableOrigin.IsAlive() ? shootableOrigin!.position : transform.position;
            var shot = Instantiate(shootableTemplate, origin, Quaternion.Identity);
            shot.Init(_targetPosition, group);
            // Measured from where the shot was created, so its straight path leads through the
            // target point; unit length lets speed alone set the pace.
            var direction = Mathx.Normalize(_targetPosition - shot.transform.position);
            shot.transform.LookAt(_targetPosition);
            shot.Shoot(direction, speed, closeDistance, doScale, shooter);
            return shot;
        }
    }

    /// <summary>A hostage: cheers when its group is cleared or a projectile at it is knocked out; its death fails the level.</summary>
    public class Victim : Behaviour
    {
        EnemiesTrigger? _enemiesTrigger;
        VictimCharacter? _victimCharacter;
        public Transform? head;
        public EnemySlice? enemySlice;
        public Transform? helpText;
        public bool underThreat = true;
        [Inject(Optional = true)] GameConfig? _gameConfig = null;
        [Inject(Optional = true)] SignalBus? _signalBus = null;
        public ParticleSystem? happyParticle;
        Animator? _animator;

        public VictimCharacter? VictimCharacter => _victimCharacter.IsAlive() ? _victimCharacter : _victimCharacter = GetComponentInChildren<VictimCharacter>();
        /// <summary>
        /// Without a head the hostage's own transform serves, so aiming and the hit direction still
        /// have a point to use.
        /// </summary>
        public Transform Head => head.IsAlive() ? head! : transform;
        public EnemySlice? EnemySlice => enemySlice;

        protected override void OnEnable() => _signalBus?.Subscribe<EnemiesTriggerCompleteSignal>(OnTriggerComplete);

        protected override void OnDisable() => _signalBus?.TryUnsubscribe<EnemiesTriggerCompleteSignal>(OnTriggerComplete);

        protected override void Start()
        {
            _enemiesTrigger = GetComponentInParent<EnemiesTrigger>();
            _victimCharacter = GetComponentInChildren<VictimCharacter>();
            _animator = GetComponentInChildren<Animator>();
            // Only a hostage not under threat can be hidden here; without a config it stays
            // visible.
            if (!underThreat) gameObject.SetActive(_gameConfig?.playerVariables.showNoThreatVictim ?? true);
        }

        public void OnTriggerComplete(EnemiesTriggerCompleteSignal s)
        {
            // The signal reaches hostages of other groups too, so only a match with this one's own
            // trigger counts. A hostage outside any group ignores it.
            if (!_enemiesTrigger.IsAlive() || s.Trigger != _enemiesTrigger!.Trigger) return;
            SetHappy();
            if (helpText.IsAlive()) helpText!.gameObject.SetActive(false);
        }

        /// <summary>
        /// Reached both from a cleared group and from a knocked-out projectile. Each part is
        /// optional, so a missing one does not stop the others.
        /// </summary>
        public void SetHappy()
        {
            if (helpText.IsAlive()) helpText!.gameObject.SetActive(false);
            if (happyParticle.IsAlive()) happyParticle!.Play(true);
            // A cut hostage has no animator any more; its face still cheers.
            if (_animator.IsAlive()) _animator!.Play("Happy");
            if (VictimCharacter is { } c && c.EnemyReactionFace.IsAlive()) c.EnemyReactionFace!.OnReactionChanged(Reaction.Happy);
        }
    }

    /// <summary>A hostage's character model: its cut or hit turns it dead and fails the level.</summary>
    public class VictimCharacter : Behaviour, ISliceableCharacter
    {
        Victim? _victim;
        public Animator? animator;
        public EnemyColors? enemyColors;
        public RagdollHolder? ragdollHolder;
        public EnemyReactionFace? enemyReactionFace;
        [Inject(Optional = true)] SignalBus? _signalBus = null;

        public EnemyReactionFace? EnemyReactionFace => enemyReactionFace;
        public Victim? Victim => _victim;

        protected override void Awake() => _victim = GetComponentInParent<Victim>();

        /// <summary>
        /// Runs once for a shot, through EnemyShooter.Impact, and for each half of a cut, through
        /// EnemySlicerFast. The flag decides the face and whether the ragdoll is pushed; the level
        /// fails either way.
        /// </summary>
        public void PostSliceCharacter(bool isBottomBodyPart)
        {
            if (enemyColors.IsAlive()) enemyColors!.SetDeadVisuals();
            if (animator.IsAlive()) animator!.enabled = false;
            if (enemyReactionFace.IsAlive()) enemyReactionFace!.OnReactionChanged(isBottomBodyPart ? Reaction.None : Reaction.Hit);
            if (!isBottomBodyPart && ragdollHolder.IsAlive())
            {
                // With no slice data the direction is zero and the push goes straight up.
                var dir = _victim.IsAlive() && _victim!.EnemySlice.IsAlive() ? _victim.EnemySlice!.SliceDirection : Vector3.Zero;
                // A direction of (1, 0, 0) with a PushForce of 50 gives each living body an
                // impulse of (50, 50, 0).
                ragdollHolder!.AddForce(EnemyCharacter.PushForce, Mathx.Up + dir);
            }
            _signalBus?.Fire(new LevelFailSignal());
        }
    }
}
