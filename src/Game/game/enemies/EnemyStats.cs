using Engine.Injection;
using Engine.Physics;
using Tobrin;

namespace Kavari
{
    /// <summary>An enemy's perfect-cut and killer-disc bookkeeping; it announces them at the death.</summary>
    public class EnemyStats : Behaviour, IEnemyFeature
    {
        /// <summary>The head trigger; taken from the enemy's character before the first frame when it has one.</summary>
        public Collider? perfectTrigger;

        [Inject(Optional = true)] SignalBus? _signalBus = null;
        [Inject(Optional = true)] Enemy? _enemy = null;

        bool _perfectSliced;
        Weapon? _killedBy;
        int _discBounceCount;

        public bool PerfectSliced => _perfectSliced;
        public Weapon? KilledBy => _killedBy.IsAlive() ? _killedBy : null;
        public int DiscBounceCount => _discBounceCount;

        Enemy? Owner => _enemy.IsAlive() ? _enemy : _enemy = GetComponent<Enemy>();

        protected override void Start()
        {
            if (GetComponentInChildren<EnemyCharacter>() is { PerfectTrigger: { } head }) perfectTrigger = head;
        }

        /// <summary>Marks the kill perfect once, when <paramref name="trigger"/> is the head trigger; the trigger is then switched off.</summary>
        public void CheckPerfect(Transform trigger)
        {
            if (_perfectSliced || !perfectTrigger.IsAlive() || trigger != perfectTrigger!.transform) return;
            _perfectSliced = true;
            perfectTrigger.enabled = false;
        }

        /// <summary>The disc that touched the enemy last, with its bounces at that touch.</summary>
        public void UpdateBounceCount(Weapon killedBy, int bounceCount)
        {
            _killedBy = killedBy;
            _discBounceCount = bounceCount;
        }

        public void Activate() { }

        public void Deactivate() => SetDead();

        void SetDead()
        {
            // Without a head trigger the death still goes on: the group must hear of it.
            if (perfectTrigger.IsAlive()) perfectTrigger!.enabled = false;
            var enemy = Owner;
            if (enemy is null) return;
            if (_perfectSliced)
            {
                var at = perfectTrigger.IsAlive() ? perfectTrigger!.transform.position : enemy.transform.position;
                _signalBus?.Fire(new EnemySlicedPerfectSignal { Enemy = enemy, Position = at });
            }
            if (!_killedBy.IsAlive()) return;
            var list = _killedBy!.EnemiesSliced;
            if (!list.Contains(enemy)) list.Add(enemy);
            _signalBus?.Fire(new WeaponHitSignal { Weapon = _killedBy, Combo = list.Count, Enemy = enemy, BounceCount = _discBounceCount });
        }
    }

    /// <summary>Stands above every enemy of a level: counts them and turns kills into score.</summary>
    public class EnemyScoreTracker : Behaviour
    {
        [Inject(Optional = true)] SignalBus? _signalBus = null;
        [Inject(Optional = true)] StorageManager? _storageManager = null;
        [Inject(Optional = true)] GameConfig? _gameConfig = null;

        PlayerVariables Tuning => _gameConfig?.playerVariables ?? Fallback;
        static readonly PlayerVariables Fallback = new();

        protected override void OnEnable()
        {
            if (_signalBus is null) return;
            _signalBus.Subscribe<EnemySlicedSignal>(OnEnemySliced);
            _signalBus.Subscribe<WeaponHitSignal>(OnWeaponHit);
            _signalBus.Subscribe<EnemySlicedPerfectSignal>(OnPerfectSliced);
        }

        protected override void OnDisable()
        {
            if (_signalBus is null) return;
            _signalBus.TryUnsubscribe<EnemySlicedSignal>(OnEnemySliced);
            _signalBus.TryUnsubscribe<WeaponHitSignal>(OnWeaponHit);
            _signalBus.TryUnsubscribe<EnemySlicedPerfectSignal>(OnPerfectSliced);
        }

        protected override void Start()
        {
            if (_storageManager is null) return;
            _storageManager.TotalEntities = GetComponentsInChildren<Enemy>().Length;
        }

        void AddScore(int amount)
        {
            if (_storageManager is null) return;
            _storageManager.CurrentScore = _storageManager.CurrentScore + amount;
        }

        void OnWeaponHit(WeaponHitSignal s)
        {
            if (s.Combo > 1) AddScore(Tuning.comboKillScore * (s.Combo - 1));
            if (s.BounceCount > 0) AddScore(Tuning.bounceKillScore * s.BounceCount);
        }

        void OnPerfectSliced(EnemySlicedPerfectSignal s) => AddScore(Tuning.perfectKillScore);

        void OnEnemySliced(EnemySlicedSignal s)
        {
            if (_storageManager is not null) _storageManager.CurrentEntity = _storageManager.CurrentEntity + 1;
            AddScore(Tuning.normalKillScore);
        }
    }
}
