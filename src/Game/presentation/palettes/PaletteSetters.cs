using Engine.Rendering;
using Engine.UI;

namespace com.tobrin.colorassistant
{
    /// <summary>A scene component coloured from the active palette; it changes only when asked to.</summary>
    public abstract class RendererPaletteBase : Behaviour
    {
        public ColorId colorKey = new();

        /// <summary>Writes this component's palette colour.</summary>
        public abstract void SetPaletteColor();

        /// <summary>The active palette's colour for <see cref="colorKey"/>; black when there is none.</summary>
        protected Color GetPaletteColor()
        {
            var setup = ProjectColorSetup.Instance ?? ProjectColorSetup.LoadedInstances().FirstOrDefault();
            var id = colorKey?.value ?? "";
            var palette = setup?.activePalette;
            if (palette is not null)
            {
                // The earliest entry wins when an id repeats.
                foreach (var p in palette.colorProperties)
                    if (p is not null && string.Equals(p.colorId, id, StringComparison.Ordinal)) return p.color;
            }
            else if (setup is not null)
            {
                Debug.LogWarning($"ProjectColorSetup has no active palette; {name} is coloured black");
                return Color.black;
            }
            Debug.LogWarning("No color property named " + id + " found. Please check the color id again on gameobject " + gameObject.name);
            return Color.black;
        }

        /// <summary>Writes the palette colour into a material's colour property, when the material has it.</summary>
        protected void WriteColor(Material? material, string shaderProperty)
        {
            if (material is null || !material.HasProperty(shaderProperty))
            {
                Debug.LogWarning("No shader property named " + shaderProperty + " found. Please check the shader property again on gameobject " + gameObject.name);
                return;
            }
            material.SetColor(shaderProperty, GetPaletteColor());
        }
    }

    /// <summary>Colours one slot of the renderer's shared material, so every object sharing it changes too.</summary>
    public class RendererPaletteSetter : RendererPaletteBase
    {
        public int materialIndex;
        public string shaderProperty = "_Color";
        public Renderer? _renderer;

        public override void SetPaletteColor()
        {
            _renderer = GetComponent<Renderer>();
            if (_renderer is null)
            {
                Debug.LogWarning($"RendererPaletteSetter on {gameObject.name} has no renderer");
                return;
            }
            WriteColor(_renderer.GetSharedMaterial(materialIndex), shaderProperty);
        }
    }

    /// <summary>Colours the scene's skybox material.</summary>
    public class SkyboxPaletteSetter : RendererPaletteBase
    {
        public string shaderProperty = "_SkyColor1";
        public Renderer? _renderer;

        public override void SetPaletteColor() => WriteColor(RenderSettings.skybox, shaderProperty);
    }

    /// <summary>Colours the interface graphic on its object.</summary>
    public class UIColorPaletteSetter : RendererPaletteBase
    {
        public Graphic? _graphic;

        public override void SetPaletteColor()
        {
            _graphic = GetComponent<Graphic>();
            if (_graphic is null)
            {
                Debug.LogWarning($"UIColorPaletteSetter on {gameObject.name} has no graphic");
                return;
            }
            _graphic.color = GetPaletteColor();
        }
    }
}

namespace Tobrin
{
    /// <summary>The level kit's skybox colour setter; the same as the palette module's.</summary>
    public class SkyboxPaletteSetter : com.tobrin.colorassistant.SkyboxPaletteSetter { }

    /// <summary>Colours the scene's fog.</summary>
    public class FogPaletteSetter : com.tobrin.colorassistant.RendererPaletteBase
    {
        public override void SetPaletteColor() => RenderSettings.fogColor = GetPaletteColor();
    }

    /// <summary>Picks the active palette at random when the level starts and recolours the scene.</summary>
    public class RandomPalettePicker : Behaviour
    {
        public com.tobrin.colorassistant.ColorPalette?[] palettes = Array.Empty<com.tobrin.colorassistant.ColorPalette?>();

        protected override void Start()
        {
            var setup = com.tobrin.colorassistant.ProjectColorSetup.Instance;
            if (setup is null) return;
            if (palettes is null || palettes.Length == 0)
            {
                Debug.LogWarning("RandomPalettePicker has no palettes; the active palette stays");
            }
            else
            {
                var pick = palettes[Random.Range(0, palettes.Length)];
                if (pick is null) Debug.LogWarning("RandomPalettePicker picked an empty palette slot; the active palette stays");
                else setup.activePalette = pick;
            }
            setup.UpdateSceneMaterialColors();
        }
    }
}
