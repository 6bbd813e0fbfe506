/*
 * Relays swipes from the gesture listeners on the same object to the signal bus. Awake collects
 * the listeners once, so one added later is not heard; enabling hooks OnGestureAction to them and
 * disabling unhooks it.
 */
using Engine.Injection;

namespace Tobrin
{
    /// <summary>Forwards every swipe that the gesture listeners on its own object recognise, while enabled.</summary>
    public class SwipeInput : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        IGestureListener[] _swipes = Array.Empty<IGestureListener>();

        protected override void Awake() => _swipes = GetComponents<IGestureListener>();

        protected override void OnEnable() => RegisterSwipes();

        protected override void OnDisable() => UnregisterSwipes();

        public void RegisterSwipes()
        {
            // Handlers add up: a second call without UnregisterSwipes in between would send two
            // signals for one swipe.
            foreach (var listener in _swipes) listener.OnGestureRecognized += OnGestureAction;
        }

        public void UnregisterSwipes()
        {
            foreach (var listener in _swipes) listener.OnGestureRecognized -= OnGestureAction;
        }

        public void OnGestureAction(GestureTouch touch)
        {
            if (_signalBus is null || touch is null) return;
            _signalBus.Fire(new SwipeInputInstaller.SwipeGestureSignal { SwipeDirection = touch.swipe });
        }
    }
}
