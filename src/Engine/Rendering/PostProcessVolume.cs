using Engine.Core;

namespace Engine.Rendering;

/// <summary>The camera's post-processing switch: while a camera carries a disabled volume, its full-screen passes are skipped.</summary>
public sealed class PostProcessVolume : Behaviour
{
    public float weight = 1f;
}
