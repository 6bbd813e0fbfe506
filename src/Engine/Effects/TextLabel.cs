using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A text drawn in the world at its object, facing the camera. <see cref="fontSize"/> is the line height in
/// world units. It is drawn over the picture (under the UI) where the main camera sees its object, at the
/// size that height has at that distance; behind the camera it is not drawn.
/// </summary>
public sealed class TextLabel : Behaviour, IOverlayDrawer
{
    public string text = "";
    public Color color = Color.white;
    public float fontSize = 1f;
    /// <summary>The font; none takes the game's bundled font.</summary>
    public Font? font;

    /// <summary>Labels are part of the world picture: under every UI overlay.</summary>
    public int OverlayOrder => -10000;

    protected internal override void OnEnable() => RenderSystem.AddOverlay(this);

    protected internal override void OnDisable() => RenderSystem.RemoveOverlay(this);

    /// <summary>Where the label is drawn: the centre of its text in screen pixels and its pixel size; false when it is not seen.</summary>
    public bool TryGetScreenPlacement(Camera camera, out Vector2 centre, out float pixelSize)
    {
        centre = default;
        pixelSize = 0f;
        if (((1 << gameObject.layer) & camera.cullingMask) == 0) return false;
        var p = camera.WorldToScreenPoint(transform.position);
        if (p.Z <= camera.nearClipPlane || p.Z > camera.farClipPlane) return false;
        float tanHalf = MathF.Tan(camera.fieldOfView * 0.5f * Mathx.Deg2Rad);
        pixelSize = fontSize * camera.pixelHeight / (2f * p.Z * tanHalf);
        centre = new Vector2(p.X, p.Y);
        return pixelSize >= 1f;
    }

    public void DrawOverlay()
    {
        if (!isActiveAndEnabled || string.IsNullOrEmpty(text) || color.a <= 0f) return;
        var cam = Camera.main;
        if (cam is null || !TryGetScreenPlacement(cam, out var c, out float size)) return;
        // Very close labels would ask the backend for huge glyph atlases.
        size = MathF.Min(size, 512f);
        var f = font.IsAlive() ? font! : Font.Default;
        Draw2D.Text(f, text, new Rect(c.X, c.Y, 0f, 0f), size, color, TextAnchor.MiddleCenter);
    }
}
