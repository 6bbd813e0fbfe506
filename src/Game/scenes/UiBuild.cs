/*
 * Creates interface elements and simple pictures for scenes that are laid out in code. Place and
 * Stretch make a new child object with a RectTransform, and Rounded and Label add something
 * visible to such a rectangle. Gradient and Star paint a texture pixel by pixel and return it as a
 * sprite, with Inside deciding which sample points belong to the star. Nothing is cached here, so
 * a picture used several times should be made once and shared.
 */
using Engine.Rendering;
using Engine.UI;

namespace Kavari.Scenes;

/// <summary>Small builders shared by the interface scenes made in code: placed elements, rounded panels, labels and pictures.</summary>
public static class UiBuild
{
    public static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.SetAnchor(anchor, pos, size);
        return rt;
    }

    public static RectTransform Place(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) => Place(parent.transform, name, anchor, pos, size);

    public static RectTransform Stretch(Transform parent, string name)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    public static RectTransform Stretch(RectTransform parent, string name) => Stretch(parent.transform, name);

    /// <summary>
    /// Adds the image to the given object itself, not to a child. Slicing keeps the corners at
    /// their radius when the rectangle is larger; a radius of half the height gives fully round
    /// ends.
    /// </summary>
    public static Image Rounded(RectTransform rt, Color color, int radius, int softness = 0)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = UISprites.RoundedRect(radius, softness);
        img.type = ImageType.Sliced;
        img.color = color;
        return img;
    }

    /// <summary>
    /// The position is measured from the parent's centre, and the alignment acts inside the box.
    /// </summary>
    public static Text Label(RectTransform parent, string name, string text, float size, Color color, TextAnchor align, Vector2 pos, Vector2 box)
    {
        var rt = Place(parent, name, new(0.5f), pos, box);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>A vertical gradient picture, bottom colour to top colour.</summary>
    public static Sprite Gradient(Color bottom, Color top)
    {
        const int h = 256;
        var tex = new Texture2D(1, h) { name = "Gradient" };
        // Dividing by 255 makes the first row exactly the bottom colour and the last exactly the
        // top colour. One column is enough, since the picture is stretched sideways.
        for (int y = 0; y < h; y++) tex.SetPixel(0, y, Color.Lerp(bottom, top, y / (h - 1f)));
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>A white five-pointed star with supersampled edges; <paramref name="innerRatio"/> sets how deep its notches are.</summary>
    public static Sprite Star(int n, float innerRatio = 0.5f)
    {
        var tex = new Texture2D(n, n) { name = "Star" };
        Span<Vector2> pts = stackalloc Vector2[10];
        float c = n / 2f, outer = n * 0.48f, inner = outer * innerRatio;
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and moves on 36 degrees per point, with even points as tips and
            // odd ones as notches.
            float ang = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            // A star reaches further up than down, so it is lowered by 3% of n. At n = 160 the top
            // tip is at y = 152 and the lowest tips near 13.
            pts[i] = new Vector2(c + MathF.Cos(ang) * r, c + MathF.Sin(ang) * r - n * 0.03f);
        }
        const int ss = 4;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        if (Inside(pts, new Vector2(x + (sx + 0.5f) / ss, y + (sy + 0.5f) / ss))) inside++;
                // Alpha is the share of 16 samples inside the star, so 8 hits give 0.5. The colour
                // stays white so that an Image can tint it.
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, inside / (float)(ss * ss)));
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>
    /// Counts the edges crossed by a ray running right from p; an odd count means inside. The
    /// points must be in outline order, and an empty outline gives false.
    /// </summary>
    static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // The first test passes only when the edge's ends lie on different sides of p's
            // height, so the division cannot be by zero. A corner exactly at that height counts as
            // below for both of its edges, which avoids counting it twice.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
