using Engine.Rendering;

namespace Tobrin
{
    /// <summary>
    /// A full-screen colour pass on a camera: draws the rendered picture through a material made from
    /// <see cref="curShader"/>, with the pass's values set every frame. Without a usable shader it switches
    /// itself off before the first frame; a shader removed later lets the picture through unchanged.
    /// </summary>
    public abstract class ScreenColorPass : Behaviour, IImageEffect
    {
        public Shader? curShader;
        protected Material? _screenMat;

        /// <summary>The pass material, made on first use and owned by this component.</summary>
        public Material? ScreenMat
        {
            get
            {
                if (_screenMat.IsAlive()) return _screenMat;
                if (curShader is null) return null;
                _screenMat = new Material(curShader) { name = GetType().Name, hideFlags = HideFlags.HideAndDontSave };
                return _screenMat;
            }
        }

        protected override void Start()
        {
            if (curShader is null || !curShader.isSupported) enabled = false;
        }

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            var mat = curShader is null ? null : ScreenMat;
            if (mat is null)
            {
                Graphics.Blit(source, destination);
                return;
            }
            SetValues(mat);
            Graphics.Blit(source, destination, mat);
        }

        protected abstract void SetValues(Material mat);

        protected override void OnDisable()
        {
            if (_screenMat is not null) DestroyImmediate(_screenMat);
            _screenMat = null;
        }
    }

    /// <summary>Brightness, saturation and contrast of the whole picture; the shell's colour shifter drives it.</summary>
    public class RenderBSC : ScreenColorPass
    {
        public float brightness = 1f;
        public float saturation = 1f;
        public float contrast = 1f;

        protected override void SetValues(Material mat)
        {
            mat.SetFloat("_Brightness", brightness);
            mat.SetFloat("_Saturation", saturation);
            mat.SetFloat("_Contrast", contrast);
        }
    }

    /// <summary>The pass the shell's grey-scale switch turns on: one strength value.</summary>
    public class RenderDepth : ScreenColorPass
    {
        public float depthPower = 1f;

        protected override void SetValues(Material mat) => mat.SetFloat("_DepthPower", depthPower);
    }

    /// <summary>A grey-scale amount over the picture.</summary>
    public class TestRenderImage : ScreenColorPass
    {
        public float greyScaleAmount = 1f;

        protected override void SetValues(Material mat) => mat.SetFloat("_Luminosity", greyScaleAmount);
    }
}
