using Engine.Devices;
using Engine.Injection;

namespace Tobrin
{
    /// <summary>
    /// Measures a held drag from an anchor and reports a diagonal swipe each time it grows past the
    /// tolerance, then ignores the pointer for half a second and re-anchors where the pointer is then.
    /// No installer asset binds it: a context that wants it binds it next to <see cref="SwipeInputInstaller"/>
    /// with <c>Container.BindInterfacesAndSelfTo&lt;DragSwipeInput&gt;().AsSingle()</c>.
    /// </summary>
    public class DragSwipeInput : IInitializable, ITickable, IDisposable
    {
        /// <summary>A drag counts when its squared length in pixels exceeds this × 1000.</summary>
        public float swipeTolerance = 10f;

        SignalBus _signalBus = null!;
        HapticsManager _hapticsManager = null!;
        bool _canTakeInput;
        bool _inputFrozen;
        Vector3 _initTouchPosition;
        readonly float _swipeFreezeTime = 0.5f;
        float _currentFreezeTime;

        [Inject]
        public void Construct(SignalBus signalBus, HapticsManager hapticsManager)
        {
            _signalBus = signalBus;
            _hapticsManager = hapticsManager;
        }

        public void Initialize()
        {
            _canTakeInput = true;
            _signalBus.Subscribe<LevelStartSignal>(StartTakingInput);
            _signalBus.Subscribe<LevelFailSignal>(StopTakingInput);
            _signalBus.Subscribe<LevelCompleteSignal>(StopTakingInput);
        }

        public void Tick()
        {
            if (_inputFrozen)
            {
                // The freeze runs out whatever the level gate says.
                _currentFreezeTime += Time.deltaTime;
                if (!(_currentFreezeTime >= _swipeFreezeTime)) return;
                _initTouchPosition = SchemePointer.Position;
                _currentFreezeTime = 0f;
                _inputFrozen = false;
            }
            if (!_canTakeInput) return;
            var position = SchemePointer.Position;
            if (SchemePointer.Pressed)
            {
                _hapticsManager.PlayHaptic(HapticTypes.Success);
                _initTouchPosition = position;
            }
            else if (SchemePointer.Held)
            {
                var v = position - _initTouchPosition;
                if (!(v.LengthSquared() > swipeTolerance * 1000f)) return;
                _inputFrozen = true;
                _initTouchPosition = position;
                _signalBus.Fire(new SwipeInputInstaller.SwipeGestureSignal { SwipeDirection = Direction(Mathx.Normalize(v)) });
            }
        }

        /// <summary>Only the three diagonals are told apart; every other drag, the four axes included, reads as up-right.</summary>
        internal static SwipeKind Direction(Vector3 n)
        {
            if (n.X > 0f && n.Y < 0f) return SwipeKind.DownRight;
            if (n.X < 0f && n.Y < 0f) return SwipeKind.DownLeft;
            if (n.X < 0f && n.Y > 0f) return SwipeKind.UpLeft;
            return SwipeKind.UpRight;
        }

        public void Dispose()
        {
            _signalBus.TryUnsubscribe<LevelStartSignal>(StartTakingInput);
            _signalBus.TryUnsubscribe<LevelFailSignal>(StopTakingInput);
            _signalBus.TryUnsubscribe<LevelCompleteSignal>(StopTakingInput);
        }

        public void StartTakingInput() => _canTakeInput = true;

        public void StopTakingInput() => _canTakeInput = false;
    }
}
