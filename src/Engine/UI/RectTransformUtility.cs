using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Conversions between world points, screen pixels and interface positions.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen pixel (bottom-left origin) and depth (z) of a world point under a camera (the main
    /// camera when none is given). A point behind the camera has a negative z.
    /// </summary>
    public static Vector3 WorldToScreenPoint(Vector3 world, Camera? camera = null)
    {
        var cam = camera ?? Camera.main;
        if (cam is null) return new Vector3(world.X, world.Y, 0f);
        return cam.WorldToScreenPoint(world);
    }

    /// <summary>A screen pixel as a point in the rectangle's own units, relative to its pivot.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var f = UILayout.FrameOf(rect.transform);
        if (MathF.Abs(f.scale.X) < 1e-6f || MathF.Abs(f.scale.Y) < 1e-6f) { localPoint = Vector2.Zero; return false; }
        localPoint = (screenPoint - f.origin) / f.scale;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        rect.GetScreenRect().Contains(screenPoint);

    /// <summary>
    /// The anchored position that puts an element whose anchors meet at <paramref name="parent"/>'s pivot
    /// (the usual set-up of popups) on a world point.
    /// </summary>
    public static Vector2 WorldToCanvasPosition(RectTransform parent, Vector3 world, Camera? camera = null)
    {
        var s = WorldToScreenPoint(world, camera);
        ScreenPointToLocalPointInRectangle(parent, new Vector2(s.X, s.Y), out var local);
        return local;
    }

    /// <summary>
    /// Places an element's pivot on the screen point of a world point. Returns false (and leaves it
    /// where it was) when the point is behind the camera, where the projection would mirror it.
    /// </summary>
    public static bool PlaceAtWorldPoint(RectTransform element, Vector3 world, Camera? camera = null)
    {
        var s = WorldToScreenPoint(world, camera);
        if (s.Z <= 0f && (camera ?? Camera.main) is not null) return false;
        element.position = new Vector3(s.X, s.Y, element.transform.localPosition.Z);
        return true;
    }
}
