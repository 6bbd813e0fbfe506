using Engine.Core;
using Engine.Maths;

namespace Engine.Effects;

/// <summary>A text drawn in the world at its object, facing the camera. <see cref="fontSize"/> is the line height in world units.</summary>
public sealed class TextLabel : Behaviour
{
    public string text = "";
    public Color color = Color.white;
    public float fontSize = 1f;
}
