/*
 * Turns the primary pointer into tap, drag and drag-end signals on the bus. Initialize takes the
 * main camera and must run before picking can work; Tick then chooses one step per frame from the
 * pointer state. TapDown and Tap both cast against the selection mask and use the object mask to
 * sort what was hit, so the two masks together decide what counts as an object and what as floor.
 */
using Engine.Devices;
using Engine.Injection;
using Engine.Rendering;
using LayerType = Tobrin.TapDragInputInstaller.LayerType;

namespace Tobrin
{
    /// <summary>
    /// Reports the object pressed on, then on every held frame whether the pointer is over an object or
    /// over the floor, and every release. It follows the level signals but reacts at all times.
    /// </summary>
    public class TapDragInput : IInitializable, ITickable, IDisposable
    {
        public enum CursorOver
        {
            Object = 0,
            Floor = 1,
        }

        /// <summary>Objects and floor alike: a floor outside it is never reported.</summary>
        [Inject(Id = LayerType.Selection)] LayerMask _selectionLayer = default;
        [Inject(Id = LayerType.Object)] LayerMask _objectLayer = default;
        [Inject] HapticsManager _hapticsManager = null!;
        [Inject] SignalBus _signalBus = null!;
        Camera? _camera;
        bool _canTakeInput = true;
        Transform? _tapTransform;

        public void Initialize()
        {
            // The camera is looked up once here; if it ends later, picks fail and tap and drag
            // signals stop, while drag ends still go out.
            _camera = SchemePointer.TakeMainCamera(nameof(TapDragInput));
            _signalBus.Subscribe<LevelStartSignal>(StartTakingInput);
            _signalBus.Subscribe<LevelFailSignal>(StopTakingInput);
            _signalBus.Subscribe<LevelCompleteSignal>(StopTakingInput);
        }

        public void Tick()
        {
            // Held is also true on the press frame, so the press is tested first: that frame sends
            // at most a tap, and dragging starts on the next. A release sends the end signal even
            // when the press picked nothing.
            if (SchemePointer.Pressed) TapDown();
            else if (SchemePointer.Held) Tap();
            else if (SchemePointer.Released) _signalBus.Fire(new TapDragInputInstaller.DragEndSignal());
        }

        public void Dispose()
        {
            _signalBus.Unsubscribe<LevelStartSignal>(StartTakingInput);
            _signalBus.Unsubscribe<LevelFailSignal>(StopTakingInput);
            _signalBus.Unsubscribe<LevelCompleteSignal>(StopTakingInput);
        }

        public void StartTakingInput() => _canTakeInput = true;

        public void StopTakingInput() => _canTakeInput = false;

        /// <summary>Follows the level signals; the step does not read it.</summary>
        internal bool CanTakeInput => _canTakeInput;

        public void TapDown()
        {
            if (!SchemePointer.Pick(_camera, _selectionLayer, out var hit)) return;
            var obj = hit.transform!;
            // With selection covering layers 8 and 9 and object covering 8, a press on layer 9
            // ends here silently, while holding over it reports Floor.
            if (!obj.gameObject.IsInLayerMask(_objectLayer)) return;
            _tapTransform = obj;
            _hapticsManager.PlayHaptic(HapticTypes.MediumImpact);
            _signalBus.Fire(new TapDragInputInstaller.TapTransformSignal { TapTransform = _tapTransform, TapPosition = hit.point });
        }

        public void Tap()
        {
            if (!SchemePointer.Pick(_camera, _selectionLayer, out var hit)) return;
            var obj = hit.transform!;
            if (obj.gameObject.IsInLayerMask(_objectLayer))
            {
                // This is whatever lies under the pointer now, which may differ from the object
                // pressed; a listener that moves the pressed object must remember it from the tap
                // signal.
                _tapTransform = obj;
                _signalBus.Fire(new TapDragInputInstaller.DraggingTransformSignal
                {
                    CursorOver = CursorOver.Object, DraggingTransform = _tapTransform, DragPosition = hit.point,
                });
            }
            else
            {
                _signalBus.Fire(new TapDragInputInstaller.DraggingTransformSignal
                {
                    CursorOver = CursorOver.Floor, DraggingTransform = obj, DragPosition = hit.point,
                });
            }
        }
    }
}
