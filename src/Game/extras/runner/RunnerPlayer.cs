using Engine.Animation;
using Engine.Injection;
using Engine.Physics;
using Tobrin;

namespace Tobrin_Runner
{
    /// <summary>Runs straight ahead along its own z while the level runs.</summary>
    public class PlayerMoverRunner : Behaviour
    {
        public float moveSpeed = 10f;
        bool _canMove;
        [Inject] SignalBus _signalBus = null!;

        public bool CanMove => _canMove;

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelStartSignal>(StartMove);
            _signalBus.Subscribe<LevelCompleteSignal>(EndMove);
            _signalBus.Subscribe<LevelFailSignal>(EndMove);
            _signalBus.Subscribe<CrossedWinSignal>(CrossedWinCallback);
        }

        protected override void OnDisable()
        {
            _signalBus.Unsubscribe<LevelStartSignal>(StartMove);
            _signalBus.Unsubscribe<LevelCompleteSignal>(EndMove);
            _signalBus.Unsubscribe<LevelFailSignal>(EndMove);
            _signalBus.Unsubscribe<CrossedWinSignal>(CrossedWinCallback);
        }

        protected override void Update()
        {
            if (_canMove) transform.Translate(0f, 0f, moveSpeed * Time.deltaTime, Space.Self);
        }

        public void StartMove() => _canMove = true;

        public void EndMove() => _canMove = false;

        public void CrossedWinCallback() => moveSpeed *= 1.25f;
    }

    /// <summary>Idles before the level, runs during it, plays the win clip on completion and falls as a ragdoll on failure.</summary>
    public class PlayerAnimationRunner : Behaviour
    {
        public AnimationClip? idle, win, running;
        public float runSpeed = 1.5f;

        const float FadeTime = 0.3f;
        const float WinSpeed = 1.5f;

        [Inject] PlayerRagdoll _playerRagdoll = null!;
        [Inject] Animator _animator = null!;
        [Inject] ClipPlayer _clipPlayer = null!;
        [Inject] SignalBus _signalBus = null!;

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelStartSignal>(SetRunning);
            _signalBus.Subscribe<LevelFailSignal>(SetDead);
            _signalBus.Subscribe<LevelCompleteSignal>(SetWin);
        }

        protected override void OnDisable()
        {
            _signalBus.Unsubscribe<LevelStartSignal>(SetRunning);
            _signalBus.Unsubscribe<LevelFailSignal>(SetDead);
            _signalBus.Unsubscribe<LevelCompleteSignal>(SetWin);
        }

        protected override void Start() => Play(idle, null);

        public void SetRunning() => Play(running, runSpeed);

        public void SetWin() => Play(win, WinSpeed);

        public void SetDead()
        {
            if (_playerRagdoll.IsAlive()) _playerRagdoll.SetDead();
            else Debug.LogWarning("PlayerAnimationRunner: no ragdoll to switch to", this);
        }

        void Play(AnimationClip? clip, float? speed)
        {
            if (!_clipPlayer.IsAlive()) return;
            var state = _clipPlayer.Play(clip!, FadeTime);
            if (state is not null && speed is { } s) state.Speed = s;
        }

        /// <summary>The animator the scene handed over; no operation of the runner drives it.</summary>
        internal Animator Animator => _animator;
    }

    /// <summary>Reports the runner's progress toward the win block every frame.</summary>
    public class PlayerProgressRunner : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        [Inject] WinBlock _winBlock = null!;
        float _lastZ;
        float _distance;

        protected override void Start()
        {
            if (!_winBlock.IsAlive())
            {
                Debug.LogWarning("PlayerProgressRunner: no win block; progress is not reported", this);
                return;
            }
            _lastZ = _winBlock.transform.position.Z;
            _distance = _lastZ - transform.position.Z;
        }

        protected override void Update()
        {
            if (!_winBlock.IsAlive()) return;
            _signalBus.Fire(new ProgressUpdateSignal { Progress = Progress(transform.position.Z) });
        }

        /// <summary>0 at the start, 1 at the win block and above 1 beyond it. A win block at or behind the start reads 1: there is nothing left to run.</summary>
        internal float Progress(float z) => _distance <= 0f ? 1f : 1f - (_lastZ - z) / _distance;
    }

    /// <summary>The level's last block: where the runner wins.</summary>
    public class WinBlock : LevelBlock
    {
        public Engine.Effects.ParticleSystem? winEffect;

        public void Activate()
        {
            if (winEffect.IsAlive()) winEffect!.Play();
        }
    }
}

namespace Tobrin
{
    /// <summary>Switches a character from animation to physics: its ragdoll bodies take over and its own root colliders and bodies step aside.</summary>
    public class PlayerRagdoll : Behaviour
    {
        public Animator? animator;
        public Collider[] colliders = Array.Empty<Collider>();
        public Rigidbody[] rigidbodies = Array.Empty<Rigidbody>();

        Collider[] _parentColliders = Array.Empty<Collider>();
        Rigidbody[] _parentRbs = Array.Empty<Rigidbody>();

        protected override void Start()
        {
            _parentColliders = GetComponentsInParent<Collider>().Where(c => c.enabled).ToArray();
            _parentRbs = GetComponentsInParent<Rigidbody>().Where(r => r.enabled).ToArray();
        }

        /// <summary>Takes the animator from this object and the colliders and bodies from it and all its children.</summary>
        public void GetReferences()
        {
            animator = GetComponent<Animator>();
            colliders = GetComponentsInChildren<Collider>(true);
            rigidbodies = GetComponentsInChildren<Rigidbody>(true);
        }

        /// <summary>Fills only what is missing, as the editor does when a value changes.</summary>
        public void OnValidate()
        {
            if (!animator.IsAlive()) animator = GetComponent<Animator>();
            if (colliders.Length == 0) colliders = GetComponentsInChildren<Collider>(true);
            if (rigidbodies.Length == 0) rigidbodies = GetComponentsInChildren<Rigidbody>(true);
        }

        /// <summary>In this order, so that on the component's own object the later step decides.</summary>
        public void SetDead()
        {
            foreach (var c in colliders) if (c.IsAlive()) c.isTrigger = false;
            foreach (var r in rigidbodies) if (r.IsAlive()) r.isKinematic = false;
            foreach (var c in _parentColliders) if (c.IsAlive()) c.enabled = false;
            foreach (var r in _parentRbs) if (r.IsAlive()) r.isKinematic = true;
            if (animator.IsAlive()) animator!.enabled = false;
        }

        internal IReadOnlyList<Collider> ParentColliders => _parentColliders;
        internal IReadOnlyList<Rigidbody> ParentBodies => _parentRbs;
    }

    /// <summary>Fires the level completion whenever a collider tagged "Finish" enters its trigger.</summary>
    public class FinishTrigger : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("Finish")) _signalBus.Fire(new LevelCompleteSignal());
        }
    }

    /// <summary>Looks up the stage a collectible-tagged collider belongs to; what to do with it is not decided.</summary>
    public class PlayerWinSensor : Behaviour
    {
        protected override void OnTriggerEnter(Collider other)
        {
            if (!other.CompareTag("Collectible")) return;
            _ = other.GetComponent<StageLevelBlock>();
        }
    }
}
