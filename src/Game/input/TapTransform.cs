/*
 * Sends a signal with the object under the pointer at the moment of a press. Initialize takes the
 * camera and hooks the level signals that open and close the input gate, Tick checks the gate and
 * the press, and TapDown picks and reports. Dispose undoes the same three subscriptions.
 */
using Engine.Devices;
using Engine.Injection;
using Engine.Rendering;

namespace Tobrin
{
    /// <summary>Reports the object tapped; taps are ignored from a level's fail or completion until the next start.</summary>
    public class TapTransform : IInitializable, ITickable, IDisposable
    {
        [Inject] LayerMask _selectionLayer = default;
        [Inject] HapticsManager _hapticsManager = null!;
        [Inject] SignalBus _signalBus = null!;
        Camera? _camera;
        /// <summary>
        /// Starts open, so taps count even before the first level start.
        /// </summary>
        bool _canTakeInput = true;
        Transform? _tapTransform;

        public void Initialize()
        {
            _camera = SchemePointer.TakeMainCamera(nameof(TapTransform));
            _signalBus.Subscribe<LevelStartSignal>(StartTakingInput);
            _signalBus.Subscribe<LevelFailSignal>(StopTakingInput);
            _signalBus.Subscribe<LevelCompleteSignal>(StopTakingInput);
        }

        public void Tick()
        {
            // The gate is checked here and not in TapDown, so a direct call to TapDown picks even
            // while input is stopped.
            if (_canTakeInput && SchemePointer.Pressed) TapDown();
        }

        public void Dispose()
        {
            _signalBus.Unsubscribe<LevelStartSignal>(StartTakingInput);
            _signalBus.Unsubscribe<LevelFailSignal>(StopTakingInput);
            _signalBus.Unsubscribe<LevelCompleteSignal>(StopTakingInput);
        }

        public void StartTakingInput() => _canTakeInput = true;

        public void StopTakingInput() => _canTakeInput = false;

        public void TapDown()
        {
            // A miss leaves the last object in place and gives neither haptic nor signal.
            if (!SchemePointer.Pick(_camera, _selectionLayer, out var hit)) return;
            _tapTransform = hit.transform!;
            _hapticsManager.PlayHaptic(HapticTypes.MediumImpact);
            _signalBus.Fire(new TapTransformInstaller.TapTransformSignal { TapTransform = _tapTransform });
        }
    }
}
