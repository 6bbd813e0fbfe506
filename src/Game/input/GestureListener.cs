namespace Tobrin
{
    /// <summary>What a gesture listener hands over for each gesture it recognises.</summary>
    public class GestureTouch
    {
        public SwipeKind swipe;
    }

    /// <summary>
    /// A component that recognises swipes on its object and raises a callback for each. The UI view
    /// manager's gesture listeners are exposed to the swipe scheme through this.
    /// </summary>
    public interface IGestureListener
    {
        event Action<GestureTouch>? OnGestureRecognized;
    }
}
