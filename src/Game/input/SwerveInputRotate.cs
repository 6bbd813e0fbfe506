using Engine.Injection;

namespace Tobrin
{
    /// <summary>Turns a target about its own y axis with the swerve input while a level runs.</summary>
    public class SwerveInputRotate : Behaviour
    {
        /// <summary>The object that is turned.</summary>
        public Transform target = null!;
        [Inject] ISwerveInput _swerveInput = null!;
        [Inject] SignalBus _signalBus = null!;
        bool _canMove;
        /// <summary>Degrees per reference pixel per second.</summary>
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
                if (!_warned) Debug.LogWarning($"{name}: SwerveInputRotate has no target; nothing turns", this);
                _warned = true;
                return;
            }
            target.Rotate(0f, _swerveInput.MoveFactor.X * Time.deltaTime * slideSensitivity, 0f, Space.Self);
        }
    }
}
