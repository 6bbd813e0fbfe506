using Engine.Animation;
using Engine.Injection;
using Tobrin;

namespace Kavari
{
    /// <summary>
    /// A walker: once woken it turns toward the player and walks straight at it over the ground, starts its
    /// attack when near and fails the level when it arrives. Any level failure stops every walker.
    /// </summary>
    public class EnemyMover : Behaviour, IEnemyFeature
    {
        public const float AttackDistanceSqr = 70f;
        public const float HitDistanceSqr = 45f;

        [Inject(Optional = true)] Player? _player = null;
        [Inject(Optional = true)] SignalBus? _signalBus = null;

        public float rotationSpeed = 10f;
        public float moveSpeed = 10f;
        public bool canMove = true;

        EnemyAnimator? _animator;
        bool _isActive;
        Vector3 _lookAtTarget;
        Quaternion _targetRot;
        Vector3 _playerPosition;
        Vector3 _position;

        public bool canRotate = true;

        bool _attackPlayed;
        bool _levelFailed;

        public bool IsActive => _isActive;
        public bool AttackPlayed => _attackPlayed;

        protected override void OnEnable()
        {
            if (_signalBus is null) return;
            _signalBus.Subscribe<LevelFailSignal>(Deactivate);
            _signalBus.Subscribe<LevelFailSignal>(OnLevelFail);
        }

        protected override void OnDisable()
        {
            if (_signalBus is null) return;
            _signalBus.TryUnsubscribe<LevelFailSignal>(Deactivate);
            _signalBus.TryUnsubscribe<LevelFailSignal>(OnLevelFail);
        }

        protected override void Start() => _animator = GetComponentInChildren<EnemyAnimator>();

        public void Activate()
        {
            _isActive = true;
            if (canMove && _animator.IsAlive()) _animator!.SetMove();
        }

        public void Deactivate() => _isActive = false;

        public void OnLevelFail() => _levelFailed = true;

        protected override void Update()
        {
            if (!_isActive || !_player.IsAlive()) return;
            _playerPosition = _player!.transform.position;
            _position = transform.position;
            var delta = _playerPosition - _position;

            if (canRotate)
            {
                _lookAtTarget = new Vector3(delta.X, 0f, delta.Z);
                // Standing right under or over the player gives no direction: keep the heading.
                if (_lookAtTarget.LengthSquared() > 1e-8f)
                {
                    _targetRot = Mathx.LookRotation(_lookAtTarget, Mathx.Up);
                    transform.rotation = Mathx.Slerp(transform.rotation, _targetRot, Mathx.Damp(rotationSpeed, Time.deltaTime));
                }
            }
            if (!canMove) return;

            float distance = delta.LengthSquared();
            if (!_attackPlayed && distance < AttackDistanceSqr)
            {
                _attackPlayed = true;
                if (_animator.IsAlive()) _animator!.SetAttack();
            }
            if (distance < HitDistanceSqr)
            {
                if (!_levelFailed && _signalBus is not null)
                {
                    _signalBus.Fire(new PlayerGetsHitSignal());
                    _signalBus.Fire(new LevelFailSignal());
                }
                _isActive = false;
                return;
            }
            var goal = new Vector3(_playerPosition.X, _position.Y, _playerPosition.Z);
            transform.position = Mathx.MoveTowards(_position, goal, moveSpeed * Time.deltaTime);
        }
    }

    /// <summary>Plays an enemy's body animation by state name, at once.</summary>
    public class EnemyAnimator : Behaviour
    {
        public Animator? animator;

        // An animator the ragdoll conversion destroyed is left alone.
        protected void Play(string state)
        {
            if (animator.IsAlive()) animator!.Play(state);
        }

        public void SetIdle() => Play("Idle");
        public void SetTaunt() => Play("Taunt" + Random.Range(1, 4).ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void SetMove() => Play("Walk");
        public void SetAim() => Play("Aim");
        public void SetAttack() => Play("Attack");

        public void GetReferences() => animator = GetComponent<Animator>();
    }

    /// <summary>The animation of an enemy carrying a shield: it also flinches when the shield is hit.</summary>
    public class EnemyAnimatorShielded : EnemyAnimator
    {
        public void SetHit()
        {
            if (animator.IsAlive()) animator!.SetTrigger("Hit");
        }
    }
}
