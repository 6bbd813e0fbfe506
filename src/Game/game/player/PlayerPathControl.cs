using Engine.Injection;
using Tobrin;
using Tobrin.PathCreator;

namespace Kavari
{
    /// <summary>
    /// Drives the level along the path: starts the follower at the level start, turns trigger nodes into
    /// <see cref="SplineTriggerSignal"/>, resumes on the matching group completion, completes the level at
    /// the end and reports the progress every frame.
    /// </summary>
    public class PlayerPathControl : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        [SerializeField] PathFollower? _pathFollower;
        public bool stopOnTrigger = true;
        int _currentTrigger;
        float _initSpeed;
        bool _started;
        bool _completed;

        public PathFollower? PathFollower { get => _pathFollower; set => _pathFollower = value; }
        internal int CurrentTrigger => _currentTrigger;

        protected override void OnEnable()
        {
            if (_signalBus is null)
            {
                Debug.LogWarning($"PlayerPathControl: no signal bus on '{gameObject.name}'; the level cannot run");
                return;
            }
            _signalBus.Subscribe<SplineTriggerSignal>(OnTriggerCrossed);
            _signalBus.Subscribe<EnemiesTriggerCompleteSignal>(OnTriggerComplete);
            _signalBus.Subscribe<LevelStartSignal>(OnLevelStart);
            if (_pathFollower.IsAlive())
            {
                _pathFollower!.onTriggerReached += OnTriggerCross;
                _pathFollower.onEndReached += OnEndReached;
            }
        }

        protected override void OnDisable()
        {
            if (_signalBus is null) return;
            _signalBus.TryUnsubscribe<SplineTriggerSignal>(OnTriggerCrossed);
            _signalBus.TryUnsubscribe<EnemiesTriggerCompleteSignal>(OnTriggerComplete);
            _signalBus.TryUnsubscribe<LevelStartSignal>(OnLevelStart);
            if (_pathFollower is not null)
            {
                _pathFollower.onTriggerReached -= OnTriggerCross;
                _pathFollower.onEndReached -= OnEndReached;
            }
        }

        void OnLevelStart()
        {
            // A second start signal (start button and press together) must not send the character back to the start.
            if (_started || !_pathFollower.IsAlive()) return;
            _started = true;
            _pathFollower!.StartFollow();
            _initSpeed = _pathFollower.MoveSpeed;
        }

        void OnTriggerCross(int i) => _signalBus.Fire(new SplineTriggerSignal { Trigger = i });

        void OnTriggerCrossed(SplineTriggerSignal s)
        {
            if (_pathFollower.IsAlive()) _pathFollower!.Follow = !stopOnTrigger;
            _currentTrigger = s.Trigger;
        }

        void OnTriggerComplete(EnemiesTriggerCompleteSignal s)
        {
            // Before the start the follower has no place on the path to resume from.
            if (!_started || !_pathFollower.IsAlive()) return;
            if (_initSpeed > _pathFollower!.MoveSpeed) _pathFollower.MoveSpeed = _initSpeed;
            if (s.Trigger == _currentTrigger) _pathFollower.Follow = true;
        }

        void OnEndReached()
        {
            // A late group completion can set the follower going past the end again; the level completes once.
            if (_completed) return;
            _completed = true;
            _signalBus.Fire(new LevelCompleteSignal());
        }

        protected override void Update()
        {
            if (_signalBus is null) return;
            _signalBus.Fire(new ProgressUpdateSignal { Progress = _pathFollower.IsAlive() ? _pathFollower!.RelativePosition : 0f });
        }
    }
}
