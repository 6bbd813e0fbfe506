using Engine.Rendering;

namespace Kavari
{
    /// <summary>Colours the cut face of a renderer (the material slot the slicing kit appends) with one of its dead-section colours.</summary>
    public class SliceableObjectVisual : Behaviour
    {
        [SerializeField] internal Renderer? _renderer;
        public int sliceIndex;
        [SerializeField] internal List<Color> _deadSectionColors = new();

        protected override void Start() => SetColor();

        public void Init(List<Color> deadSectionColors) => _deadSectionColors = deadSectionColors ?? new List<Color>();

        public void SetColor()
        {
            if (!_renderer.IsAlive()) return;
            if (sliceIndex < 0 || sliceIndex >= _renderer!.materialCount) return;
            // No colours to pick from: the cut face keeps the kit's colour.
            if (_deadSectionColors.Count == 0) return;
            var mat = _renderer.GetMaterial(sliceIndex);
            if (mat is null) return;
            mat.color = _deadSectionColors[Random.Range(0, _deadSectionColors.Count)];
        }

        /// <summary>What the editor fills in: the renderer on the same object and its material count as the cut-face slot.</summary>
        public void Validate()
        {
            if (!_renderer.IsAlive()) _renderer = GetComponent<Renderer>();
            if (_renderer.IsAlive()) sliceIndex = _renderer!.materialCount;
        }
    }
}
