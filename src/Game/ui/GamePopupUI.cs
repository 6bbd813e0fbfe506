using Engine.Injection;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Tobrin
{
    /// <summary>
    /// Floating texts over points of the world, taken in turn from a ring of pooled labels: the next popup
    /// reuses the oldest label even while it is still animating.
    /// </summary>
    public partial class GamePopupUI : Behaviour
    {
        [Inject] SignalBus _signalBus = null!;
        public Text[] popupTexts = Array.Empty<Text>();
        public CanvasGroup[] popupCgs = Array.Empty<CanvasGroup>();
        /// <summary>Offset of the animations in canvas units, so the rise keeps its share of the screen at any window size.</summary>
        public Vector3 defaultOffset = new(0f, 300f, 0f);
        public float duration = 1.5f;
        /// <summary>Canvas units under the top of the screen that popups keep clear: the HUD's panels live there.</summary>
        public float topMargin;
        Camera? _camera;
        int _lastIndex;
        [Inject] GameSettings _gameSettings = null!;

        /// <summary>The pool element the next popup uses.</summary>
        public int LastIndex => _lastIndex;

        protected override void Awake()
        {
            _camera = Camera.main;
            foreach (var cg in popupCgs)
                if (cg.IsAlive()) cg.alpha = 0f;
        }

        protected override void OnEnable() => _signalBus.Subscribe<GamePopupSignal>(Popup);
        protected override void OnDisable() => _signalBus.Unsubscribe<GamePopupSignal>(Popup);

        void Popup(GamePopupSignal s) => ShowPopup(s.WorldPosition, s.Message, s.TextColor, s.PopupAnimation);

        public void ShowPopupDebug() => ShowPopup(Vector3.Zero, "Debug", Color.black, PopupAnimation.MoveUpAndFade);

        public void ShowPopup(Vector3 worldPosition, string message, Color textColor, PopupAnimation popupAnimation)
        {
            if (!_gameSettings.visualSettings.showPopup) return;
            if (popupTexts.Length == 0 || popupCgs.Length < popupTexts.Length)
            {
                Debug.LogWarning($"GamePopupUI: the popup pool is empty or its canvas groups do not match its texts ({popupTexts.Length} texts, {popupCgs.Length} groups); popup '{message}' skipped");
                return;
            }
            int i = _lastIndex;
            var text = popupTexts[i];
            var cg = popupCgs[i];
            if (!text.IsAlive() || !cg.IsAlive()) { _lastIndex = (i + 1) % popupTexts.Length; return; }
            var cam = _camera.IsAlive() ? _camera! : Camera.main;
            var point = cam is not null ? cam.WorldToScreenPoint(worldPosition) : worldPosition;
            var canvas = GetComponentInParent<Canvas>();
            float scale = canvas is not null ? canvas.scaleFactor : 1f;
            var offset = defaultOffset * scale;
            // Below the HUD: the rise ends under the top band, and starts low enough to still be seen rising.
            float top = Math.Max(1, Screen.height) - topMargin * scale;
            var end = point + offset;
            if (topMargin > 0f && end.Y > top)
            {
                end.Y = top;
                point.Y = Math.Min(point.Y, top - offset.Y * 0.35f);
            }
            var t = text.transform;
            // A reused label drops what its previous popup still had running, so a stale fade cannot blank it.
            t.DOKill();
            Tweens.Kill(cg);
            t.position = point;
            text.text = message ?? "";
            cg.alpha = 1f;
            text.color = textColor;

            float d = duration;
            switch (popupAnimation)
            {
                case PopupAnimation.MoveUpAndFade:
                    t.DOMove(end, d);
                    cg.DOFade(0f, d / 2f).SetDelay(d / 2f);
                    break;
                case PopupAnimation.ScalePop:
                    t.localScale = Vector3.Zero;
                    t.DOScale(1f, d / 2f).SetEase(Ease.InBounce).OnComplete(() =>
                        t.DOScale(0f, d / 2f).SetEase(Ease.InBounce).OnComplete(() => cg.alpha = 0f));
                    break;
                case PopupAnimation.ScaleUpDownAndFade:
                    var half = point + offset / 2f;
                    if (topMargin > 0f) half.Y = Math.Min(half.Y, top);
                    t.position = half;
                    t.localScale = Vector3.Zero;
                    t.DOScale(1f, d / 2f);
                    cg.DOFade(0f, d);
                    break;
            }
            _lastIndex = (i + 1) % popupTexts.Length;
        }
    }
}
