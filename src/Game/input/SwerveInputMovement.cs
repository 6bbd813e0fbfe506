using Engine.Injection;

namespace Tobrin
{
    /// <summary>What both swerve movers share: the target, the injected input and bus, and level gating.</summary>
    public abstract class SwerveMoverBase : Behaviour
    {
        /// <summary>The object that is moved or turned.</summary>
        public Transform target = null!;
        [Inject] protected ISwerveInput _swerveInput = null!;
        [Inject] SignalBus _signalBus = null!;
        bool _canMove;
        public float slideSensitivity = 0.5f;
        bool _warned;

        protected override void OnEnable()
        {
            if (_signalBus is null) return;
            _signalBus.Subscribe<LevelStartSignal>(LevelStart);
            _signalBus.Subscribe<LevelCompleteSignal>(LevelComplete);
            _signalBus.Subscribe<LevelFailSignal>(LevelFail);
        }

        protected override void OnDisable()
        {
            if (_signalBus is null) return;
            _signalBus.Unsubscribe<LevelStartSignal>(LevelStart);
            _signalBus.Unsubscribe<LevelCompleteSignal>(LevelComplete);
            _signalBus.Unsubscribe<LevelFailSignal>(LevelFail);
        }

        public void LevelStart(LevelStartSignal signal) => _canMove = true;
        public void LevelComplete(LevelCompleteSignal signal) => _canMove = false;
        public void LevelFail(LevelFailSignal signal) => _canMove = false;

        protected override void Update()
        {
            if (!_canMove || _swerveInput is null) return;
            if (!target.IsAlive())
            {
                if (!_warned) Debug.LogWarning($"{name}: {GetType().Name} has no target; nothing {Verb}", this);
                _warned = true;
                return;
            }
            Apply(_swerveInput.MoveFactor.X * Time.deltaTime * slideSensitivity);
        }

        /// <summary>"moves" or "turns", for the missing-target line.</summary>
        protected abstract string Verb { get; }

        /// <summary>Applies this frame's swerve amount to the target.</summary>
        protected abstract void Apply(float amount);
    }

    /// <summary>Slides a target sideways with the swerve input, within ±<see cref="moveMax"/>, while a level runs.</summary>
    public class SwerveInputMovement : SwerveMoverBase
    {
        /// <summary>Local units either side of the centre.</summary>
        public float moveMax = 2f;

        protected override string Verb => "moves";

        protected override void Apply(float a)
        {
            // The bound is tested on the carrier's own position: the same as the target's when it sits on it.
            float x = transform.localPosition.X;
            if (x + a > moveMax || x + a < -moveMax) return;
            target.Translate(a, 0f, 0f, Space.Self);
        }
    }
}
