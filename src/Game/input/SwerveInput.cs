using Engine.Devices;
using Engine.Injection;

namespace Tobrin
{
    /// <summary>
    /// The sideways slide: each held frame measures how far the pointer moved since the last one, scaled
    /// to a 1080 × 1920 reference screen so the feel is the same at every resolution.
    /// </summary>
    public class SwerveInput : IInitializable, ITickable, IDisposable, ISwerveInput
    {
        const float ReferenceWidth = 1080f;
        const float ReferenceHeight = 1920f;

        Vector2 _moveFactor;

        /// <summary>Dead zone per axis, in reference pixels.</summary>
        public float slideTolerance;

        SignalBus _signalBus = null!;
        HapticsManager _hapticsManager = null!;
        bool _canTakeInput;
        Vector3 _previousTouchPosition;
        float _screenPixelDensityX;
        float _screenPixelDensityY;

        public event Action? slideStartEvent;
        public event Action? slideEndEvent;

        public Vector2 MoveFactor => -_moveFactor;

        [Inject]
        public void Construct(SignalBus signalBus, HapticsManager hapticsManager)
        {
            _signalBus = signalBus;
            _hapticsManager = hapticsManager;
        }

        public void Initialize()
        {
            // The scheme reacts before the first level start, so it needs the densities from the outset.
            MeasureScreen();
            _canTakeInput = true;
            _signalBus.Subscribe<LevelStartSignal>(StartTakingInput);
            _signalBus.Subscribe<LevelFailSignal>(StopTakingInput);
            _signalBus.Subscribe<LevelCompleteSignal>(StopTakingInput);
        }

        public void Tick()
        {
            if (!_canTakeInput) return;
            var position = SchemePointer.Position;
            if (SchemePointer.Pressed)
            {
                slideStartEvent?.Invoke();
                _hapticsManager.PlayHaptic(HapticTypes.Selection);
                _previousTouchPosition = position;
            }
            else if (SchemePointer.Held)
            {
                float dx = Scaled(_previousTouchPosition.X - position.X, _screenPixelDensityX);
                float dy = Scaled(_previousTouchPosition.Y - position.Y, _screenPixelDensityY);
                if (!(Math.Abs(dx) > slideTolerance)) dx = 0f;
                if (!(Math.Abs(dy) > slideTolerance)) dy = 0f;
                _moveFactor = new Vector2(dx, dy);
                _previousTouchPosition = position;
            }
            else if (SchemePointer.Released)
            {
                slideEndEvent?.Invoke();
                _moveFactor = Vector2.Zero;
            }
        }

        // A screen with no size gives no movement rather than an infinite one.
        static float Scaled(float pixels, float density) => density > 0f ? pixels / density : 0f;

        void MeasureScreen()
        {
            _screenPixelDensityX = Screen.width / ReferenceWidth;
            _screenPixelDensityY = Screen.height / ReferenceHeight;
        }

        public void Dispose()
        {
            _signalBus.Unsubscribe<LevelStartSignal>(StartTakingInput);
            _signalBus.Unsubscribe<LevelFailSignal>(StopTakingInput);
            _signalBus.Unsubscribe<LevelCompleteSignal>(StopTakingInput);
        }

        public void StartTakingInput()
        {
            MeasureScreen();
            _canTakeInput = true;
        }

        public void StopTakingInput() => _canTakeInput = false;
    }
}
