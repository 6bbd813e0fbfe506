using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Interface pictures made in code, white so that an image's colour tints them: rounded rectangles for
/// sliced panels and buttons (optionally soft-edged, for shadows and glows), discs and rings.
/// Each is made once per set of parameters.
/// </summary>
public static class UISprites
{
    static readonly Dictionary<(int, int, int, int), Sprite> Cache = new();

    /// <summary>
    /// A rounded rectangle of corner <paramref name="radius"/> pixels with a slicing border of the same size;
    /// <paramref name="softness"/> pixels of edge fading out towards the picture's border (0: crisp, anti-aliased).
    /// </summary>
    public static Sprite RoundedRect(int radius, int softness = 0)
    {
        radius = Math.Clamp(radius, 1, 256);
        softness = Math.Clamp(softness, 0, 256);
        var key = (0, radius, softness, 0);
        if (Cache.TryGetValue(key, out var s) && !s.IsDestroyed) return s;
        int edge = radius + softness;
        int n = edge * 2 + 4;
        var tex = new Texture2D(n, n) { name = $"Rounded {radius}" };
        float c = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance outside the rounded box whose straight parts meet at the centre texels.
                float qx = MathF.Max(MathF.Abs(x + 0.5f - c) - 2f, 0f), qy = MathF.Max(MathF.Abs(y + 0.5f - c) - 2f, 0f);
                float inner = edge - radius;
                float d = new Vector2(MathF.Max(qx - inner, 0f), MathF.Max(qy - inner, 0f)).Length() - radius;
                float a = softness > 0 ? Smooth(Mathx.Clamp01(-d / softness)) : Mathx.Clamp01(0.5f - d);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        s = Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f), 100f, new Vector4(edge + 1, edge + 1, edge + 1, edge + 1));
        s.name = tex.name;
        Cache[key] = s;
        return s;
    }

    /// <summary>A filled disc, anti-aliased.</summary>
    public static Sprite Circle(int diameter = 128) => Ring(diameter, 0);

    /// <summary>A ring of <paramref name="thickness"/> pixels (0: a full disc), anti-aliased on both edges.</summary>
    public static Sprite Ring(int diameter = 128, int thickness = 16)
    {
        diameter = Math.Clamp(diameter, 4, 1024);
        thickness = Math.Clamp(thickness, 0, diameter / 2);
        var key = (1, diameter, thickness, 0);
        if (Cache.TryGetValue(key, out var s) && !s.IsDestroyed) return s;
        var tex = new Texture2D(diameter, diameter) { name = thickness == 0 ? "Circle" : "Ring" };
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = new Vector2(x + 0.5f - r, y + 0.5f - r).Length();
                float a = Mathx.Clamp01(r - 0.5f - d + 0.5f);
                if (thickness > 0) a = MathF.Min(a, Mathx.Clamp01(d - (r - thickness) + 0.5f));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        s = Sprite.Create(tex);
        Cache[key] = s;
        return s;
    }

    static float Smooth(float t) => t * t * (3f - 2f * t);
}
