using Engine.Rendering;

namespace Tobrin
{
    /// <summary>Something that fills a renderer's property block from its own values.</summary>
    public interface IMbpSetter
    {
        void SetPropertyBlock();
        void GetPropertiesFromShader();
    }

    /// <summary>
    /// Gives one renderer its own toon colours and texture through a property block, so objects sharing a
    /// material can still look different; the material itself is never touched.
    /// </summary>
    public class ToonMbpSetter : Behaviour, IMbpSetter
    {
        protected static readonly int COLOR = Shader.PropertyToID("_Color");
        protected static readonly int H_COLOR = Shader.PropertyToID("_HColor");
        protected static readonly int S_COLOR = Shader.PropertyToID("_SColor");
        protected static readonly int MAIN_TEX = Shader.PropertyToID("_MainTex");

        public int materialIndex;
        public Color color = Color.white;
        public Color highlightColor = Color.white;
        public Color shadowColor = new(0.5f, 0.5f, 0.5f, 1f);
        public Texture? mainTexture;
        public MaterialPropertyBlock? PropBlock;
        public MeshRenderer? targetRenderer;

        protected override void Start()
        {
            targetRenderer = GetComponent<MeshRenderer>();
            PropBlock = new MaterialPropertyBlock();
            SetPropertyBlock();
        }

        public virtual void SetPropertyBlock()
        {
            targetRenderer ??= GetComponent<MeshRenderer>();
            if (targetRenderer is null)
            {
                Debug.LogWarning($"{GetType().Name} on {gameObject.name} has no mesh renderer");
                return;
            }
            PropBlock ??= new MaterialPropertyBlock();
            // Keep what the block already holds for this slot (a texture set earlier, other setters' values).
            targetRenderer.GetPropertyBlock(PropBlock, materialIndex);
            InitializePropertyBlock();
            targetRenderer.SetPropertyBlock(PropBlock, materialIndex);
        }

        /// <summary>Copies the shared material's current values into the fields.</summary>
        public virtual void GetPropertiesFromShader()
        {
            var renderer = GetComponent<MeshRenderer>();
            if (renderer is null)
            {
                Debug.LogWarning($"{GetType().Name} on {gameObject.name} has no mesh renderer");
                return;
            }
            InitializeVariables(renderer);
        }

        protected virtual void InitializePropertyBlock()
        {
            var block = PropBlock!;
            block.SetColor(COLOR, color);
            block.SetColor(H_COLOR, highlightColor);
            block.SetColor(S_COLOR, shadowColor);
            if (mainTexture is not null) block.SetTexture(MAIN_TEX, mainTexture);
        }

        /// <summary>Reads the fields from the renderer's shared material; false when the slot is empty.</summary>
        protected virtual bool InitializeVariables(MeshRenderer meshRenderer)
        {
            var mat = meshRenderer.GetSharedMaterial(materialIndex);
            if (mat is null)
            {
                Debug.LogWarning($"{GetType().Name} on {gameObject.name}: no material in slot {materialIndex}");
                return false;
            }
            color = mat.GetColor(COLOR);
            highlightColor = mat.GetColor(H_COLOR);
            shadowColor = mat.GetColor(S_COLOR);
            mainTexture = mat.GetTexture(MAIN_TEX);
            return true;
        }
    }

    /// <summary>The toon setter plus the outline colour and width of the outlined toon shader.</summary>
    public class ToonOutlineMbpSetter : ToonMbpSetter
    {
        protected static readonly int OUTLINE_COLOR = Shader.PropertyToID("_OutlineColor");
        protected static readonly int OUTLINE = Shader.PropertyToID("_Outline");

        public Color outlineColor = new(0f, 0f, 0f, 0f);
        public float outlineWidth;

        protected override void InitializePropertyBlock()
        {
            base.InitializePropertyBlock();
            PropBlock!.SetColor(OUTLINE_COLOR, outlineColor);
            PropBlock.SetFloat(OUTLINE, outlineWidth);
        }

        protected override bool InitializeVariables(MeshRenderer meshRenderer)
        {
            if (!base.InitializeVariables(meshRenderer)) return false;
            var mat = meshRenderer.GetSharedMaterial(materialIndex)!;
            outlineColor = mat.GetColor(OUTLINE_COLOR);
            outlineWidth = mat.GetFloat(OUTLINE);
            return true;
        }
    }
}
