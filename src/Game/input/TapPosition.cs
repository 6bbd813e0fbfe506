using Engine.Devices;
using Engine.Injection;
using Engine.Rendering;

namespace Tobrin
{
    /// <summary>
    /// Reports the position of the object tapped (its origin, not the point hit). It takes no input before
    /// the first level start and keeps taking it once a level has ended.
    /// </summary>
    public class TapPosition : IInitializable, ITickable, IDisposable
    {
        readonly LayerMask selectionLayer;
        [Inject] HapticsManager _hapticsManager = null!;
        [Inject] SignalBus _signalBus = null!;
        Camera? _camera;
        bool _canTakeInput;
        Vector3 _touchPoint;

        public TapPosition(LayerMask selectionLayer) { this.selectionLayer = selectionLayer; }

        public void Initialize()
        {
            _camera = SchemePointer.TakeMainCamera(nameof(TapPosition));
            _signalBus.Subscribe<LevelStartSignal>(StartTakingInput);
        }

        public void Tick()
        {
            if (_canTakeInput && SchemePointer.Pressed) TapDown();
        }

        public void Dispose() => _signalBus.Unsubscribe<LevelStartSignal>(StartTakingInput);

        public void StartTakingInput() => _canTakeInput = true;

        public void TapDown()
        {
            if (!SchemePointer.Pick(_camera, selectionLayer, out var hit)) return;
            _touchPoint = hit.transform!.position;
            _hapticsManager.PlayHaptic(HapticTypes.MediumImpact);
            _signalBus.Fire(new TapPositionInstaller.TapPositionSignal { Position = _touchPoint });
        }
    }
}
