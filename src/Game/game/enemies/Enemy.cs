using Engine.Input;
using Engine.Injection;
using Engine.Physics;
using Tobrin;

namespace Kavari
{
    /// <summary>A switchable part of an enemy: on when its group wakes it, off when it dies.</summary>
    public interface IEnemyFeature
    {
        void Activate();
        void Deactivate();
    }

    /// <summary>What an enemy's face shows.</summary>
    public enum Reaction
    {
        None = 0,
        Normal = 1,
        Hit = 2,
        Happy = 3,
    }

    /// <summary>
    /// One enemy group: woken by the path stop with its number, complete 1 s after its last enemy died and its
    /// last projectile was knocked out. Completions are never cancelled, so a group can report more than once.
    /// </summary>
    public class EnemiesTrigger : Behaviour
    {
        public const float CompleteDelay = 1f;

        [Inject(Optional = true)] SignalBus? _signalBus = null;
        [Inject(Optional = true)] GameConfig? _gameConfig = null;

        public int trigger;

        readonly List<Enemy> _enemies = new();
        readonly List<Enemy> _waking = new();
        readonly List<EnemyShootable> _enemyShootables = new();
        bool _isActive;

        public int Trigger => trigger;
        public List<Enemy> Enemies => _enemies;
        public bool IsActive => _isActive;
        internal IReadOnlyList<EnemyShootable> Shootables => _enemyShootables;

        protected override void OnEnable() => _signalBus?.Subscribe<SplineTriggerSignal>(OnTriggerCrossed);

        protected override void OnDisable() => _signalBus?.TryUnsubscribe<SplineTriggerSignal>(OnTriggerCrossed);

        protected override void Start()
        {
            _enemies.Clear();
            _enemies.AddRange(GetComponentsInChildren<Enemy>());
            _waking.Capacity = Math.Max(_waking.Capacity, _enemies.Count);
        }

        protected override void Update()
        {
            if (!Input.GetKeyDown(KeyCode.N) || !_isActive) return;
            foreach (var enemy in _enemies.ToList())
                if (enemy.IsAlive()) enemy.SetDead();
            TriggerComplete();
        }

        public void OnTriggerCrossed(SplineTriggerSignal signal)
        {
            if (signal.Trigger != trigger) return;
            _isActive = true;
            if (_enemies.Count == 0)
            {
                Debug.Log("Trigger Complete");
                Invoke(nameof(TriggerComplete), _gameConfig?.playerVariables.waitTimeBeforeTrigger ?? 0f);
            }
            // Waking an enemy may take it off the list: walk a copy, kept for the next crossing.
            var waking = _waking.Count == 0 ? _waking : new List<Enemy>();
            waking.AddRange(_enemies);
            try
            {
                foreach (var enemy in waking)
                    if (enemy.IsAlive()) enemy.Init();
            }
            finally { waking.Clear(); }
        }

        public void RemoveEnemy(Enemy enemy)
        {
            if (!_enemies.Remove(enemy)) return;
            CheckComplete();
        }

        public void AddShootable(EnemyShootable shootable)
        {
            if (!_enemyShootables.Contains(shootable)) _enemyShootables.Add(shootable);
        }

        public void RemoveShootable(EnemyShootable shootable)
        {
            _enemyShootables.Remove(shootable);
            CheckComplete();
        }

        public void CheckComplete()
        {
            if (_enemies.Count == 0 && _enemyShootables.Count == 0) Invoke(nameof(TriggerComplete), CompleteDelay);
        }

        public void TriggerComplete()
        {
            _isActive = false;
            _signalBus?.Fire(new EnemiesTriggerCompleteSignal { Trigger = trigger });
        }
    }

    /// <summary>An enemy's root: wakes its features with its group and runs its death once.</summary>
    public class Enemy : Behaviour
    {
        public const float DestroyDelay = 10f;

        public bool isStatic;

        [Inject(Optional = true)] GameConfig? _gameConfig = null;
        [Inject(Optional = true)] SignalBus? _signalBus = null;
        [Inject(Optional = true)] EnemyStats? _enemyStats = null;
        [Inject(Optional = true)] EnemySlice? _enemySlice = null;

        IEnemyFeature[] _enemyFeaturesSibling = Array.Empty<IEnemyFeature>();
        EnemiesTrigger? _enemiesTrigger;
        bool _active;
        bool _isDead;
        EnemyColors? _enemyColors;
        EnemyAnimator? _enemyAnimator;

        /// <summary>Run at the death, after the death signal.</summary>
        public event Action? onDead;

        // Components added in code without a container still find their siblings.
        public EnemyStats EnemyStats => _enemyStats.IsAlive() ? _enemyStats! : (_enemyStats = GetComponent<EnemyStats>())!;
        public EnemySlice EnemySlice => _enemySlice.IsAlive() ? _enemySlice! : (_enemySlice = GetComponent<EnemySlice>())!;
        public EnemyColors? EnemyColors => _enemyColors;
        public bool IsDead => _isDead;
        public bool IsActive => _active;
        internal GameConfig? Config => _gameConfig;

        protected override void Start()
        {
            _enemyFeaturesSibling = GetComponents<IEnemyFeature>();
            _enemiesTrigger = GetComponentInParent<EnemiesTrigger>();
            _enemyColors = GetComponentInChildren<EnemyColors>();
            _enemyAnimator = GetComponentInChildren<EnemyAnimator>();
            if (_enemyAnimator is null) return;
            if (isStatic) _enemyAnimator.SetTaunt();
            else _enemyAnimator.SetIdle();
        }

        public void Init()
        {
            _active = true;
            foreach (var f in _enemyFeaturesSibling) f.Activate();
        }

        public void SetDead()
        {
            if (_isDead) return;
            _isDead = true;
            foreach (var f in _enemyFeaturesSibling) f.Deactivate();
            if (_enemiesTrigger.IsAlive()) _enemiesTrigger!.RemoveEnemy(this);
            _signalBus?.Fire(new EnemySlicedSignal { Enemy = this, Position = EnemySlice.IsAlive() ? EnemySlice.SlicePosition : Vector3.Zero, Active = _active });
            onDead?.Invoke();
            Destroy(gameObject, DestroyDelay);
        }
    }

    /// <summary>Where, and from which horizontal direction, the disc last touched an enemy or a hostage.</summary>
    public class EnemySlice : Behaviour
    {
        Vector3 _slicePosition;
        Vector3 _sliceDirection;

        public Vector3 SlicePosition { get => _slicePosition; set => _slicePosition = value; }
        public Vector3 SliceDirection { get => _sliceDirection; set => _sliceDirection = value; }
    }

    /// <summary>The enemy's touch collider; it goes with the death so no disc reaches the dead enemy through it.</summary>
    public class EnemySensor : Behaviour, IEnemyFeature
    {
        public Collider? touchCollider;

        public void Activate() { }

        public void Deactivate()
        {
            if (touchCollider.IsAlive()) Destroy(touchCollider!.gameObject);
        }
    }

    /// <summary>The enemy's reaction state; waking is announced to the face, death is not.</summary>
    public class EnemyReaction : Behaviour, IEnemyFeature
    {
        public event Action<Reaction>? reactionChangeEvent;

        Reaction _reaction = Reaction.None;

        public Reaction Reaction => _reaction;

        public void Activate()
        {
            _reaction = Reaction.Normal;
            reactionChangeEvent?.Invoke(Reaction.Normal);
        }

        public void Deactivate() => _reaction = Reaction.Hit;
    }
}
