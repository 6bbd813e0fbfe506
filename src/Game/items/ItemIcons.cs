using Engine.Rendering;

namespace Tobrin.Items
{
    /// <summary>
    /// Item pictures drawn in code: the unlocked picture in the item's colours, the locked one as a dark
    /// silhouette of the same shape, and the shop's "coming soon" cell.
    /// </summary>
    public static class ItemIcons
    {
        /// <summary>Pixels per side: about the largest size a picture is shown at (260 canvas units on a full-size screen).</summary>
        public const int Size = 256;

        /// <summary>The size the shapes are laid out in; pictures are scaled from it.</summary>
        const float Design = 96f;

        /// <summary>Samples per side for pixels on a shape's edge.</summary>
        const int EdgeSamples = 4;

        // The pictures depend only on the look, so each is drawn once per process and copied into each run's texture.
        static readonly Dictionary<(Color, Color, ItemPattern, bool), byte[]> Drawn = new();

        public static Sprite Unlocked(Item item) => Make(item.look, locked: false, $"{item.name} fg");

        public static Sprite Locked(Item item) => Make(item.look, locked: true, $"{item.name} bg");

        public static Sprite ComingSoon()
        {
            var ink = new Color(1f, 1f, 1f, 0.55f);
            var look = new ItemLook { color = ink, accent = ink, pattern = ComingSoonPattern };
            return Make(look, locked: false, "Coming soon");
        }

        // Not an item pattern: marks the "coming soon" picture in the cache.
        const ItemPattern ComingSoonPattern = (ItemPattern)(-1);

        static Sprite Make(ItemLook look, bool locked, string name)
        {
            byte[] rgba;
            lock (Drawn)
            {
                var key = (look.color, look.accent, look.pattern, locked);
                if (!Drawn.TryGetValue(key, out rgba!)) Drawn[key] = rgba = Draw(look, locked);
            }
            var tex = new Texture2D(Size, Size) { name = name, filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Clamp };
            tex.LoadRawTextureData(rgba);
            tex.Apply();
            return Named(Sprite.Create(tex), name);
        }

        /// <summary>
        /// Draws the picture: a pixel whose four corners fall in the same region takes that colour; a pixel on an
        /// edge averages a grid of samples, so the outlines stay smooth when the picture is drawn large.
        /// </summary>
        static byte[] Draw(ItemLook look, bool locked)
        {
            var shadow = new Color(0.16f, 0.17f, 0.22f, 1f);
            var shade = new Color(0.24f, 0.25f, 0.31f, 1f);
            const float scale = Design / Size;
            Color? At(float px, float py)
            {
                float x = px * scale - Design / 2f, y = py * scale - Design / 2f;
                var c = look.pattern == ComingSoonPattern ? Dots3(look, x, y) : Shade(look, x, y);
                if (c is Color color && locked) return color.Equals(look.accent) ? shade : shadow;
                return c;
            }

            var corners = new Color?[(Size + 1) * (Size + 1)];
            for (int y = 0; y <= Size; y++)
                for (int x = 0; x <= Size; x++)
                    corners[y * (Size + 1) + x] = At(x, y);

            var rgba = new byte[Size * Size * 4];
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    var a = corners[y * (Size + 1) + x];
                    bool same = Same(a, corners[y * (Size + 1) + x + 1]) && Same(a, corners[(y + 1) * (Size + 1) + x]) && Same(a, corners[(y + 1) * (Size + 1) + x + 1]);
                    Color pixel;
                    if (same) pixel = a ?? Color.clear;
                    else
                    {
                        // Premultiplied sum, so the clear outside does not darken the edge.
                        float r = 0, g = 0, b = 0, al = 0;
                        for (int sy = 0; sy < EdgeSamples; sy++)
                            for (int sx = 0; sx < EdgeSamples; sx++)
                                if (At(x + (sx + 0.5f) / EdgeSamples, y + (sy + 0.5f) / EdgeSamples) is Color c)
                                {
                                    r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; al += c.a;
                                }
                        pixel = al <= 0f ? Color.clear : new Color(r / al, g / al, b / al, al / (EdgeSamples * EdgeSamples));
                    }
                    int i = (y * Size + x) * 4;
                    rgba[i] = Byte(pixel.r); rgba[i + 1] = Byte(pixel.g); rgba[i + 2] = Byte(pixel.b); rgba[i + 3] = Byte(pixel.a);
                }
            return rgba;
        }

        static bool Same(Color? a, Color? b) => a.HasValue == b.HasValue && (!a.HasValue || a.GetValueOrDefault().Equals(b.GetValueOrDefault()));

        static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        // Three dots in a row: the shop's "coming soon" cell.
        static Color? Dots3(ItemLook look, float x, float y)
        {
            for (int k = -1; k <= 1; k++)
                if (Vector2.Distance(new Vector2(x, y), new Vector2(k * 22f, 0f)) < 7f) return look.color;
            return null;
        }

        /// <summary>The colour at a point relative to the picture's centre, or null outside the shape.</summary>
        static Color? Shade(ItemLook look, float x, float y)
        {
            float r = MathF.Sqrt(x * x + y * y);
            const float R = Design * 0.42f;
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
                        float frac = t - MathF.Floor(t);
                        float peak = 1f - MathF.Abs(frac - 0.5f) * 2f;
                        if ((y - R * 0.05f) / (R * 0.5f) > peak) return null;
                    }
                    return MathF.Abs(y + R * 0.3f) < 5f ? look.accent : look.color;
                }
                case ItemPattern.Cone:
                {
                    if (y < -R * 0.7f || y > R * 0.85f) return null;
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
