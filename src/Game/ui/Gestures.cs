/*
 * Holds three independent pieces of touch interface. GameGestureUI puts one shared image at the
 * signalled screen position and picks its sprite by gesture, doing nothing while the settings turn
 * gestures off. SwipeGestureView closes its hint on level complete or fail. DraggableUI prepares
 * its canvas and canvas group in Awake, then moves its element from the pointer events, with the
 * start and end handlers undoing each other's changes.
 */
using Engine.Injection;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Engine.UI.Views;

namespace Tobrin
{
    /// <summary>The on-screen hand or cursor showing where the player touches and which gesture is meant.</summary>
    public partial class GameGestureUI : Behaviour
    {
        public Sprite? cursorSprite;
        public Sprite? tapSprite;
        public Sprite? dragSprite;
        public Sprite? swipeSprite;
        public Image cursorImage = null!;
        [Inject] SignalBus _signalBus = null!;
        [Inject] GameSettings _gameSettings = null!;

        protected override void Awake()
        {
            // With gestures off the image's object is deactivated here, and the call below returns
            // at its first check.
            if (!_gameSettings.visualSettings.showGestures) cursorImage.gameObject.SetActive(false);
            UpdateGesture(GestureType.None, Vector3.Zero);
        }

        protected override void OnEnable() => _signalBus.Subscribe<GameGestureSignal>(GestureUpdateSignal);
        protected override void OnDisable() => _signalBus.Unsubscribe<GameGestureSignal>(GestureUpdateSignal);

        void GestureUpdateSignal(GameGestureSignal signal) => UpdateGesture(signal.GestureType, signal.ScreenPosition);

        public void UpdateGesture(GestureType type, Vector3 position)
        {
            if (!_gameSettings.visualSettings.showGestures) return;
            var t = cursorImage.transform;
            t.position = position;
            // Enabled before the switch, since an earlier None left the image disabled; None then
            // turns it off again.
            cursorImage.enabled = true;
            switch (type)
            {
                case GestureType.None:
                    cursorImage.sprite = null;
                    cursorImage.enabled = false;
                    break;
                case GestureType.Cursor: cursorImage.sprite = cursorSprite; break;
                case GestureType.Tap: cursorImage.sprite = tapSprite; break;
                case GestureType.Drag: cursorImage.sprite = dragSprite; break;
                case GestureType.SwipeUp:
                    cursorImage.sprite = swipeSprite;
                    // The rise is in canvas units, like the cursor's size.
                    float scale = cursorImage.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
                    // The target is in screen pixels, so the 200 units are multiplied by the
                    // canvas scale: at 1.5 the hand rises 300 pixels in half a second.
                    t.DOMoveY(position.Y + 200f * scale, 0.5f).OnComplete(() => cursorImage.sprite = null);
                    break;
                // These three share the swipe sprite and stay where they are placed; only SwipeUp
                // is animated.
                case GestureType.SwipeDown:
                case GestureType.SwipeLeft:
                case GestureType.SwipeRight:
                    cursorImage.sprite = swipeSprite;
                    break;
            }
        }
    }

    /// <summary>A swipe hint that goes away, without animation, when the level ends either way.</summary>
    public class SwipeGestureView : Behaviour
    {
        public UIView gestureView = null!;
        [Inject] SignalBus _signalBus = null!;

        protected override void OnEnable()
        {
            _signalBus.Subscribe<LevelCompleteSignal>(TurnOffGesture);
            _signalBus.Subscribe<LevelFailSignal>(TurnOffGesture);
        }

        protected override void OnDisable()
        {
            _signalBus.Unsubscribe<LevelCompleteSignal>(TurnOffGesture);
            _signalBus.Unsubscribe<LevelFailSignal>(TurnOffGesture);
        }

        void TurnOffGesture() => gestureView.Hide(true);
    }

    /// <summary>Lets the player drag an interface element; while dragged it is see-through and lets the pointer through.</summary>
    public class DraggableUI : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
    {
        public Canvas? mainCanvas;
        RectTransform _rectTransform = null!;
        CanvasGroup _canvasGroup = null!;
        /// <summary>
        /// Optional callbacks, called after the drag handlers have started the fade and switched
        /// the raycast blocking.
        /// </summary>
        public Action? onDragStart;
        public Action? onDragEnd;

        protected override void Awake()
        {
            _rectTransform = RectTransform.Of(gameObject);
            // The drag handlers use the group without a null check, so one is added when the
            // object has none.
            _canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            // A canvas assigned beforehand is kept; otherwise one is searched for among the
            // parents, inactive ones included.
            if (!mainCanvas.IsAlive()) mainCanvas = GetComponentInParent<Canvas>(includeInactive: true);
        }

        public void OnBeginDrag(PointerEventData eventData)
        {
            _canvasGroup.DOFade(0.6f, 0.1f);
            // Lets whatever lies under the dragged element receive the pointer. OnEndDrag must
            // restore it, or the element could not be grabbed again.
            _canvasGroup.blocksRaycasts = false;
            onDragStart?.Invoke();
        }

        public void OnDrag(PointerEventData eventData)
        {
            float scale = mainCanvas.IsAlive() ? mainCanvas!.scaleFactor : 1f;
            // The pointer delta is in pixels and the anchored position in canvas units: at scale
            // 2, a move of 10 pixels shifts the element by 5 units, which keeps it under the
            // pointer.
            _rectTransform.anchoredPosition += eventData.delta / scale;
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            _canvasGroup.DOFade(1f, 0.1f);
            _canvasGroup.blocksRaycasts = true;
            onDragEnd?.Invoke();
        }

        /// <summary>
        /// Required by IPointerDownHandler; the drag itself starts in OnBeginDrag.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData) { }
    }
}
