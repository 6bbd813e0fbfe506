/*
 * Holds picture-adjustment values for the palette module and makes a material for them on first
 * request. Reading ScreenMat on either component passes that component's own private slot to
 * PaletteEffectMaterial.Get, which fills it and hands the same material back on later reads. The
 * shader property ids are looked up once per type.
 */
using Engine.Rendering;

namespace com.tobrin.colorassistant
{
    /// <summary>The palette module's colour values with their material; nothing draws with it.</summary>
    public class RenderBSC : Behaviour
    {
        public static readonly int BRIGHTNESS = Shader.PropertyToID("_Brightness");
        public static readonly int SATURATION = Shader.PropertyToID("_Saturation");
        public static readonly int CONTRAST = Shader.PropertyToID("_Contrast");

        public Shader? curShader;
        public float brightness = 1f;
        public float saturation = 1f;
        public float contrast = 1f;
        Material? _screenMat;

        public Material? ScreenMat => PaletteEffectMaterial.Get(ref _screenMat, curShader, nameof(RenderBSC));
    }

    /// <summary>The palette module's grey-scale amount with its material; nothing draws with it.</summary>
    public class RenderGrayscale : Behaviour
    {
        public static readonly int LUMINOSITY = Shader.PropertyToID("_Luminosity");

        public Shader? curShader;
        public float greyScaleAmount;
        Material? _screenMat;

        public Material? ScreenMat => PaletteEffectMaterial.Get(ref _screenMat, curShader, nameof(RenderGrayscale));
    }

    static class PaletteEffectMaterial
    {
        public static Material? Get(ref Material? slot, Shader? shader, string name)
        {
            // A live material is returned before the shader is looked at, so assigning another
            // curShader shows only once the old material is destroyed; a destroyed one is replaced
            // below.
            if (slot.IsAlive()) return slot;
            if (shader is null) return null;
            slot = new Material(shader) { name = name, hideFlags = HideFlags.HideAndDontSave };
            return slot;
        }
    }
}
