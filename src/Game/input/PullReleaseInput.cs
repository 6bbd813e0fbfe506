/*
 * Polls SchemePointer on each Tick and turns press, hold and release into events and gesture
 * signals. Construct must supply the signal bus before Initialize subscribes to it, and Dispose
 * takes the subscriptions off again. Input is on from Initialize, so that the first press can fire
 * LevelStartSignal; a fail or complete signal switches it off until the next start.
 */
using Engine.Devices;
using Engine.Injection;

namespace Tobrin
{
    /// <summary>
    /// A slingshot pull: the press anchors, holding reports the pull from the anchor, the release lets go.
    /// The first press also starts a level that is still waiting.
    /// </summary>
    public class PullReleaseInput : IInitializable, ITickable, IDisposable
    {
        /// <summary>
        /// Pulls shorter than this raise no PullingEvent, though _moveFactor is still updated; a
        /// pull of exactly this length is reported.
        /// </summary>
        [Inject] float _minDistance = default;
        Vector2 _moveFactor;
        SignalBus _signalBus = null!;
        HapticsManager _hapticsManager = null!;
        bool _canTakeInput;
        /// <summary>
        /// Set on the press and left alone while holding, so the pull is measured from the anchor
        /// and not from the last frame.
        /// </summary>
        Vector3 _previousTouchPosition;

        /// <summary>The press position.</summary>
        public event Action<Vector2>? PullStartEvent;

        /// <summary>The pointer position and the pull (press minus pointer).</summary>
        public event Action<Vector2, Vector2>? PullingEvent;

        /// <summary>The release position.</summary>
        public event Action<Vector2>? ReleaseEvent;

        bool _levelStarted;

        /// <summary>Pointer minus press position, in screen pixels.</summary>
        public Vector2 MoveFactor => -_moveFactor;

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
            if (!_canTakeInput) return;
            var position = SchemePointer.Position;
            var position2 = new Vector2(position.X, position.Y);
            if (SchemePointer.Pressed)
            {
                // Skipped when the level was started elsewhere, since StartTakingInput has then
                // set the flag.
                if (!_levelStarted)
                {
                    _signalBus.Fire(new LevelStartSignal());
                    _levelStarted = true;
                }
                _hapticsManager.PlayHaptic(HapticTypes.Selection);
                _previousTouchPosition = position;
                PullStartEvent?.Invoke(position2);
                _signalBus.Fire(new GameGestureSignal { GestureType = GameGestureUI.GestureType.Cursor, ScreenPosition = position });
            }
            else if (SchemePointer.Held)
            {
                // A press at (100, 100) and a pointer at (106, 108) give (-6, -8), length 10;
                // MoveFactor then reads (6, 8).
                _moveFactor = new Vector2(_previousTouchPosition.X - position.X, _previousTouchPosition.Y - position.Y);
                if (_moveFactor.Length() < _minDistance) return;
                PullingEvent?.Invoke(position2, _moveFactor);
                _signalBus.Fire(new GameGestureSignal { GestureType = GameGestureUI.GestureType.Cursor, ScreenPosition = position });
            }
            else if (SchemePointer.Released)
            {
                // Raised before the pull is cleared, so a handler can still read the last
                // MoveFactor; it comes even if the pull never reached _minDistance.
                ReleaseEvent?.Invoke(position2);
                _moveFactor = Vector2.Zero;
                _signalBus.Fire(new GameGestureSignal { GestureType = GameGestureUI.GestureType.None, ScreenPosition = position });
            }
        }

        public void Dispose()
        {
            _signalBus.Unsubscribe<LevelStartSignal>(StartTakingInput);
            _signalBus.Unsubscribe<LevelFailSignal>(StopTakingInput);
            _signalBus.Unsubscribe<LevelCompleteSignal>(StopTakingInput);
        }

        public void StartTakingInput()
        {
            _levelStarted = true;
            _canTakeInput = true;
        }

        public void StopTakingInput() => _canTakeInput = false;
    }
}
