using Engine.Devices;
using Engine.Injection;
using Engine.Rendering;
using FloorPlane = SelectorInputInstaller.FloorPlane;
using LayerType = SelectorInputInstaller.LayerType;
using PlaneID = SelectorInputInstaller.PlaneID;

namespace Tobrin
{
    /// <summary>
    /// Picks an object on the selection layers and slides it over the hidden floor, keeping its depth (XY)
    /// or its height (XZ) and the offset at which it was grabbed. It reacts at all times, level or not.
    /// </summary>
    public class SelectorInput : IInitializable, ITickable, IDisposable
    {
        [Inject(Id = LayerType.Selection)] LayerMask _selectionLayer = default;
        [Inject(Id = LayerType.Floor)] LayerMask _floorLayer = default;
        [Inject(Id = PlaneID.Default)] FloorPlane _plane = default;
        HapticsManager _hapticsManager = null!;
        SignalBus _signalBus = null!;
        Camera? _camera;
        Transform? _selectedTransform;
        Vector3 _offset;
        bool _canTakeInput;

        public event Action<Transform>? TapDownEvent;
        public event Action<Transform>? TapEvent;

        /// <summary>Raised on every release, with the picked object or null when nothing was picked.</summary>
        public event Action<Transform?>? TapUpEvent;

        [Inject]
        public void Construct(SignalBus signalBus, HapticsManager hapticsManager)
        {
            _signalBus = signalBus;
            _hapticsManager = hapticsManager;
        }

        public void Initialize() => _camera = SchemePointer.TakeMainCamera(nameof(SelectorInput));

        public void Tick()
        {
            // Not a first-state-wins step: the press frame runs the held step as well.
            if (SchemePointer.Pressed) TapDown();
            if (SchemePointer.Held) Tap();
            else if (SchemePointer.Released) TapUp();
        }

        public void Dispose() { }

        public void StartTakingInput() => _canTakeInput = true;

        /// <summary>Kept for the contract; the selector's step does not read it.</summary>
        internal bool CanTakeInput => _canTakeInput;

        public void TapDown()
        {
            if (!SchemePointer.Pick(_camera, _selectionLayer, out var hit)) return;
            var picked = hit.transform!;
            var offset = picked.position - hit.point;
            if (_plane == FloorPlane.XY) offset.Z = 0f;
            else offset.Y = 0f;
            _offset = offset;
            _selectedTransform = picked;
            _hapticsManager.PlayHaptic(HapticTypes.MediumImpact);
            TapDownEvent?.Invoke(picked);
            FireGesture(GameGestureUI.GestureType.Cursor);
        }

        public void Tap()
        {
            FireGesture(GameGestureUI.GestureType.Cursor);
            // A picked object that has ended since is dropped.
            if (!_selectedTransform.IsAlive())
            {
                _selectedTransform = null;
                return;
            }
            if (!SchemePointer.Pick(_camera, _floorLayer, out var hit)) return;
            var p = hit.point + _offset;
            var current = _selectedTransform!.position;
            _selectedTransform.position = _plane == FloorPlane.XY
                ? new Vector3(p.X, p.Y, current.Z)
                : new Vector3(p.X, current.Y, p.Z);
            TapEvent?.Invoke(_selectedTransform);
        }

        public void TapUp()
        {
            FireGesture(GameGestureUI.GestureType.None);
            TapUpEvent?.Invoke(_selectedTransform.IsAlive() ? _selectedTransform : null);
            _selectedTransform = null;
            _hapticsManager.PlayHaptic(HapticTypes.LightImpact);
        }

        void FireGesture(GameGestureUI.GestureType type) =>
            _signalBus.Fire(new GameGestureSignal { GestureType = type, ScreenPosition = SchemePointer.Position });
    }
}
