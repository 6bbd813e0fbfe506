/*
 * Paints item pictures pixel by pixel into new square textures and wraps them as sprites. Unlocked
 * and Locked both go through Make, which asks Shade for the colour at each point, so an item's two
 * pictures share one outline and differ only in colouring. ComingSoon runs its own loop and needs
 * no item. Nothing is cached here: each call paints another texture, so a caller should keep the
 * sprite it gets.
 */
using Engine.Rendering;

namespace Tobrin.Items
{
    /// <summary>
    /// Item pictures drawn in code: the unlocked picture in the item's colours, the locked one as a dark
    /// silhouette of the same shape, and the shop's "coming soon" cell.
    /// </summary>
    public static class ItemIcons
    {
        public const int Size = 96;

        public static Sprite Unlocked(Item item) => Make(item.look, locked: false, $"{item.name} fg");

        public static Sprite Locked(Item item) => Make(item.look, locked: true, $"{item.name} bg");

        public static Sprite ComingSoon()
        {
            var tex = new Texture2D(Size, Size) { name = "Coming soon" };
            var ink = new Color(1f, 1f, 1f, 0.55f);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // three dots in a row
                    float best = float.MaxValue;
                    // Dot centres lie 22 pixels apart, at x = 26, 48 and 70 on the middle line;
                    // the nearest one decides whether the pixel is inked.
                    for (int k = -1; k <= 1; k++)
                        best = MathF.Min(best, Vector2.Distance(new Vector2(x, y), new Vector2(Size / 2f + k * 22f, Size / 2f)));
                    tex.SetPixel(x, y, best < 7f ? ink : Color.clear);
                }
            tex.Apply();
            return Named(Sprite.Create(tex), "Coming soon");
        }

        static Sprite Make(ItemLook look, bool locked, string name)
        {
            var tex = new Texture2D(Size, Size) { name = name };
            var shadow = new Color(0.16f, 0.17f, 0.22f, 1f);
            var shade = new Color(0.24f, 0.25f, 0.31f, 1f);
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Samples the middle of the pixel, so coordinates run from -47.5 to 47.5 and
                    // stay symmetric about the centre.
                    var c = Shade(look, x + 0.5f - Size / 2f, y + 0.5f - Size / 2f);
                    if (c is not Color color) { tex.SetPixel(x, y, Color.clear); continue; }
                    // The silhouette keeps two dark tones: accent parts get the lighter one, so a
                    // brim or rim still stands out.
                    if (locked) color = color.Equals(look.accent) ? shade : shadow;
                    tex.SetPixel(x, y, color);
                }
            tex.Apply();
            return Named(Sprite.Create(tex), name);
        }

        /// <summary>The colour at a point relative to the picture's centre, or null outside the shape.</summary>
        static Color? Shade(ItemLook look, float x, float y)
        {
            float r = MathF.Sqrt(x * x + y * y);
            const float R = Size * 0.42f;
            switch (look.pattern)
            {
                case ItemPattern.Cap:
                    if (y > -12f && y < 0f && MathF.Abs(x) < R) return look.accent;              // brim
                    if (y >= 0f && r < R * 0.8f) return look.color;                               // crown of the cap
                    return null;
                case ItemPattern.Crown:
                {
                    if (y < -R * 0.55f || y > R * 0.55f || MathF.Abs(x) > R * 0.9f) return null;
                    if (y > R * 0.05f)
                    {
                        // three points
                        float t = (x + R * 0.9f) / (R * 1.8f) * 3f;
                        // Each whole unit of t is one point of the crown; peak climbs from 0 at
                        // its edges to 1 in its middle. At x = 0, t is 1.5 and frac 0.5, so the
                        // middle point reaches full height.
                        float frac = t - MathF.Floor(t);
                        float peak = 1f - MathF.Abs(frac - 0.5f) * 2f;
                        if ((y - R * 0.05f) / (R * 0.5f) > peak) return null;
                    }
                    return MathF.Abs(y + R * 0.3f) < 5f ? look.accent : look.color;
                }
                case ItemPattern.Cone:
                {
                    if (y < -R * 0.7f || y > R * 0.85f) return null;
                    // Half the width shrinks evenly from 0.7 R at the base to 0 at the tip.
                    float half = (R * 0.85f - y) / (R * 1.55f) * R * 0.7f;
                    if (MathF.Abs(x) > half) return null;
                    return ((int)MathF.Floor((y + R) / 12f) & 1) == 0 ? look.color : look.accent;
                }
            }
            // Discs: a rim, a hub, and the face pattern between.
            if (r > R) return null;
            if (r > R * 0.86f || r < R * 0.22f) return look.accent;
            return look.pattern switch
            {
                ItemPattern.Stripes => ((int)MathF.Floor((x + y + 200f) / 10f) & 1) == 0 ? look.color : look.accent,
                ItemPattern.Rings => ((int)MathF.Floor(r / 7f) & 1) == 0 ? look.color : look.accent,
                ItemPattern.Dots => Dot(x, y) ? look.accent : look.color,
                _ => look.color,
            };
        }

        static bool Dot(float x, float y)
        {
            // Repeats a 14-pixel cell with a dot of radius 3 in its middle. Adding 200 keeps the
            // operand positive, since % keeps a negative sign. For x = y = 2.5, 202.5 % 14 is 6.5,
            // so cx and cy are -0.5: inside a dot.
            float cx = (x + 200f) % 14f - 7f, cy = (y + 200f) % 14f - 7f;
            return cx * cx + cy * cy < 9f;
        }

        static Sprite Named(Sprite s, string name)
        {
            s.name = name;
            return s;
        }
    }
}
