using Engine.Core;

namespace Engine.Rendering;

/// <summary>A full-screen pass on a camera that draws the picture through a material (a plain copy without one).</summary>
public sealed class MaterialPass : Behaviour, IImageEffect
{
    public Material? material;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var m = material;
        if (m is null || m.IsDestroyed || !m.shader.isSupported) Graphics.Blit(source, destination);
        else Graphics.Blit(source, destination, m);
    }
}
