using Engine.Injection;
using Engine.UI.Views;

namespace Tobrin
{
    /// <summary>Forwards every swipe that the gesture listeners on its own object recognise, while enabled.</summary>
    public class SwipeInput : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        GestureListener[] _swipes = Array.Empty<GestureListener>();

        protected override void Awake() => _swipes = GetComponents<GestureListener>();

        protected override void OnEnable() => RegisterSwipes();

        protected override void OnDisable() => UnregisterSwipes();

        public void RegisterSwipes()
        {
            foreach (var listener in _swipes) listener.OnGesture += OnGestureAction;
        }

        public void UnregisterSwipes()
        {
            foreach (var listener in _swipes) listener.OnGesture -= OnGestureAction;
        }

        public void OnGestureAction(GestureInfo touch)
        {
            // The listeners also report taps and drags; the scheme carries swipes only.
            if (_signalBus is null || touch is not { type: GestureType.Swipe }) return;
            _signalBus.Fire(new SwipeInputInstaller.SwipeGestureSignal { SwipeDirection = (SwipeKind)(int)touch.direction });
        }
    }
}
