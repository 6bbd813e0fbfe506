using Engine.Rendering;
using Engine.Tweening;

namespace Tobrin
{
    /// <summary>
    /// Makes a renderer's outline pulse: it fades from its visible colour to transparent over
    /// <see cref="delay"/> seconds, snaps back and repeats until stopped. Hidden until the first start; steady
    /// after a stop. Writes this renderer's own material copy only.
    /// </summary>
    public class OutlineBlinker : Behaviour
    {
        static readonly int OUTLINE_COLOR = Shader.PropertyToID("_OutlineColor");

        public MeshRenderer? targetRenderer;
        public int matIndex;
        public float delay = 0.5f;
        Color _outlineFinalColor;
        Color _outlineStartColor;
        float _finalAlpha;
        Color _currentColor;
        /// <summary>Optional: shows the tweened colour (the tween drives the colour value itself).</summary>
        public SpriteRenderer? dummySprite;
        Tween? _tween;
        bool _copyColor;
        Material? _material;

        protected override void Awake()
        {
            _material = OwnMaterial();
            if (_material is null) return;
            _outlineFinalColor = _material.GetColor(OUTLINE_COLOR);
            _outlineStartColor = _outlineFinalColor.WithAlpha(0f);
            _finalAlpha = _outlineFinalColor.a;
            _currentColor = _outlineFinalColor;
            SetCurrent(_outlineFinalColor);
            // Must come after the visible colour is read, or the transparent one would be stored
            // in its place.
            _material.SetColor(OUTLINE_COLOR, _outlineStartColor);
        }

        public void StartBlinking()
        {
            if (_material is null) return;
            _tween?.Kill(false);
            _material.SetColor(OUTLINE_COLOR, _outlineFinalColor);
            // With an alpha of 1 and a delay of 0.5, alpha is 0.5 after 0.25 seconds and jumps
            // back to 1 at 0.5 seconds.
            _tween = Tweens.To(() => _currentColor, SetCurrent, _outlineStartColor, delay)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(this);
            // A killed tween leaves _currentColor wherever its fade stood, so it is reset before
            // the coroutine's first copy.
            SetCurrent(_outlineFinalColor);
            _copyColor = true;
            StartCoroutine(CopyColor());
        }

        public void StopBlinking()
        {
            // The coroutine is not stopped directly: on its next resume it sees the flag and
            // leaves the loop without writing over the steady colour.
            _copyColor = false;
            _tween?.Kill(false);
            _tween = null;
            _material?.SetColor(OUTLINE_COLOR, _outlineFinalColor);
        }

        IEnumerator<object?> CopyColor()
        {
            while (_copyColor)
            {
                _material?.SetColor(OUTLINE_COLOR, _currentColor);
                yield return null;
            }
        }

        void SetCurrent(Color c)
        {
            _currentColor = c;
            if (dummySprite.IsAlive()) dummySprite!.color = c;
        }

        Material? OwnMaterial()
        {
            if (!targetRenderer.IsAlive())
            {
                Debug.LogWarning($"OutlineBlinker on {gameObject.name} has no target renderer");
                return null;
            }
            // The unsigned casts cover both bounds in one test: -1 becomes 4294967295 and fails
            // like an index past the end.
            if ((uint)matIndex >= (uint)targetRenderer!.materialCount)
            {
                Debug.LogWarning($"OutlineBlinker on {gameObject.name}: no material in slot {matIndex}");
                return null;
            }
            return targetRenderer.materials[matIndex];
        }
    }
}

namespace Kavari
{
    /// <summary>
    /// Makes the target marker's outline blink while the marker shows, and leaves it steady once the marker
    /// is hidden. Stands after the marker's own component, so it sees whether the marker showed at start.
    /// </summary>
    public class MarkerBlink : Behaviour
    {
        public TargetViewer? viewer;
        public Tobrin.OutlineBlinker? blinker;

        protected override void Start()
        {
            if (!viewer.IsAlive() || !blinker.IsAlive()) return;
            viewer!.onComplete += blinker!.StopBlinking;
            if (viewer.HasPurpose && viewer.markerImage.IsAlive() && viewer.markerImage!.enabled) blinker.StartBlinking();
        }

        protected override void OnDestroy()
        {
            if (viewer.IsAlive() && blinker is not null) viewer!.onComplete -= blinker.StopBlinking;
        }
    }
}
