using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where fills start. Horizontal: Left 0, Right 1. Vertical: Bottom 0, Top 1. Radial: Bottom 0, Right 1, Top 2, Left 3.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What the backend offers for 2D drawing. Rectangles are screen pixels, bottom left origin.</summary>
public interface I2DDrawer
{
    void FillRect(Rect rect, Color color);
    /// <summary>Draws the part <paramref name="uv"/> (0..1, bottom left origin) of a texture into rect.</summary>
    void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint);
    /// <summary>Draws a texture cut to a clockwise or counter-clockwise sector of <paramref name="amount"/> of a full turn.</summary>
    void DrawRadial(Texture texture, Rect rect, Rect uv, Color tint, float amount, int origin, bool clockwise);
    /// <summary>Draws one line of text whose box starts at <paramref name="bottomLeft"/>.</summary>
    void DrawText(Font font, ReadOnlySpan<char> text, Vector2 bottomLeft, float size, Color color, float spacing);
    /// <summary>Restricts drawing to a rectangle (null: the whole screen).</summary>
    void SetClip(Rect? clip);
}

/// <summary>
/// A TrueType font (Latin-1 glyphs). The backend builds its glyph atlases once, at <see cref="AtlasSizes"/>, and
/// draws text of any size scaled down from the nearest atlas at or above it, so text that grows or shrinks
/// never builds an atlas while it plays.
/// </summary>
public sealed class Font : EngineObject
{
    Font(string? path, string name)
    {
        this.path = path;
        this.name = name;
    }

    /// <summary>The font file; null for the backend's built-in font.</summary>
    public string? path { get; }

    /// <summary>Backend-owned glyph atlases.</summary>
    public object? GpuHandle { get; set; }

    public const string DefaultFile = "Quicksand-Bold.ttf";

    static readonly int[] Sizes = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 192 };

    /// <summary>Pixel sizes of the glyph atlases, smallest first (steps of at most 1.34x).</summary>
    public static ReadOnlySpan<int> AtlasSizes => Sizes;

    /// <summary>The atlas text of a pixel size is drawn from: the smallest at or above it, else the largest.</summary>
    public static int AtlasSizeFor(float pixelSize)
    {
        foreach (int s in Sizes) if (s >= pixelSize) return s;
        return Sizes[^1];
    }

    static Font? _default;

    /// <summary>The game's bundled font (content/fonts), or the backend's own font with a warning when it is missing.</summary>
    public static Font Default
    {
        get
        {
            if (_default is not null && !_default.IsDestroyed) return _default;
            var file = Path.Combine(Application.contentPath, "fonts", DefaultFile);
            if (File.Exists(file)) return _default = new Font(file, Path.GetFileNameWithoutExtension(file));
            Debug.LogWarning($"Font file {file} is missing; the built-in font is used");
            return _default = new Font(null, "Built-in");
        }
    }

    /// <summary>A font from a file; a missing file gives the default font and a warning.</summary>
    public static Font Load(string file)
    {
        if (File.Exists(file)) return new Font(file, Path.GetFileNameWithoutExtension(file));
        Debug.LogWarning($"Font file {file} is missing; the default font is used");
        return Default;
    }

    /// <summary>Finds a font of content/fonts by file name ("Quicksand-Regular.ttf").</summary>
    public static Font FromContent(string fileName) => Load(Path.Combine(Application.contentPath, "fonts", fileName));

    internal override void OnEnded()
    {
        Released?.Invoke(this);
        GpuHandle = null;
    }

    /// <summary>Called when a font ends so the backend frees its atlases.</summary>
    public static Action<Font>? Released;
}

/// <summary>
/// 2D drawing for the UI layer, valid while overlays draw (<see cref="IOverlayDrawer"/>). Pixels with
/// the origin at the bottom left. Without a window every call does nothing; text measuring still works.
/// </summary>
public static class Draw2D
{
    static readonly Stack<Rect> ClipStack = new();
    static Rect? _clip;

    static I2DDrawer? D => RenderSystem.Existing?.Active2D;

    /// <summary>True while 2D drawing reaches a window.</summary>
    public static bool IsDrawing => D is not null;

    public static void Rect(Rect rect, Color color)
    {
        if (color.a <= 0f || rect.width <= 0 || rect.height <= 0) return;
        D?.FillRect(rect, color);
    }

    public static void Texture(Texture texture, Rect rect, Color tint) => Texture(texture, rect, new Rect(0, 0, 1, 1), tint);

    public static void Texture(Texture texture, Rect rect, Rect uv, Color tint)
    {
        if (tint.a <= 0f || texture is null || texture.IsDestroyed) return;
        D?.DrawTexture(texture, rect, uv, tint);
    }

    /// <summary>A sprite stretched over rect; a null sprite draws a plain tinted rectangle.</summary>
    public static void Sprite(Sprite? sprite, Rect rect, Color tint)
    {
        if (sprite is null || sprite.IsDestroyed) { Rect(rect, tint); return; }
        Texture(sprite.texture, rect, sprite.uvRect, tint);
    }

    /// <summary>Part of a sprite (or a plain rectangle) shown as a fill of <paramref name="amount"/> 0..1.</summary>
    public static void Filled(Sprite? sprite, Rect rect, Color tint, FillMethod method, float amount, int origin = 0, bool clockwise = true)
    {
        amount = Mathx.Clamp01(amount);
        if (amount <= 0f || tint.a <= 0f) return;
        var tex = sprite is { IsDestroyed: false } ? sprite.texture : Texture2D.whiteTexture;
        var uv = sprite is { IsDestroyed: false } ? sprite.uvRect : new Rect(0, 0, 1, 1);
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.width * amount, uw = uv.width * amount;
                var r = origin == FillOrigin.Right ? new Rect(rect.xMax - w, rect.y, w, rect.height) : new Rect(rect.x, rect.y, w, rect.height);
                var u = origin == FillOrigin.Right ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
                D?.DrawTexture(tex, r, u, tint);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.height * amount, uh = uv.height * amount;
                var r = origin == FillOrigin.Top ? new Rect(rect.x, rect.yMax - h, rect.width, h) : new Rect(rect.x, rect.y, rect.width, h);
                var u = origin == FillOrigin.Top ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
                D?.DrawTexture(tex, r, u, tint);
                break;
            }
            default:
                if (amount >= 1f) D?.DrawTexture(tex, rect, uv, tint);
                else D?.DrawRadial(tex, rect, uv, tint, amount, origin, clockwise);
                break;
        }
    }

    /// <summary>One or more lines of text; <paramref name="bottomLeft"/> is the bottom left of the whole block.</summary>
    public static void Text(Font font, string text, Vector2 bottomLeft, float size, Color color, float spacing = 0f)
    {
        var d = D;
        if (d is null || string.IsNullOrEmpty(text) || color.a <= 0f) return;
        float lineH = LineHeight(size);
        int lines = CountLines(text);
        float y = bottomLeft.Y + (lines - 1) * lineH;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (i > start) d.DrawText(font, text.AsSpan(start, i - start), new Vector2(bottomLeft.X, y), size, color, spacing);
            y -= lineH;
            start = i + 1;
        }
    }

    /// <summary>Text placed inside a rectangle by an anchor (each line aligned on its own).</summary>
    public static void Text(Font font, string text, Rect rect, float size, Color color, TextAnchor anchor, float spacing = 0f)
    {
        var d = D;
        if (d is null || string.IsNullOrEmpty(text) || color.a <= 0f) return;
        float lineH = LineHeight(size);
        int lines = CountLines(text);
        float blockH = lines * lineH;
        int row = (int)anchor / 3, col = (int)anchor % 3;
        float top = row switch { 0 => rect.yMax, 1 => rect.center.Y + blockH * 0.5f, _ => rect.y + blockH };
        int start = 0, line = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var span = text.AsSpan(start, i - start);
            float w = MeasureText(font, span, size, spacing).X;
            float x = col switch { 0 => rect.x, 1 => rect.center.X - w * 0.5f, _ => rect.xMax - w };
            if (span.Length > 0) d.DrawText(font, span, new Vector2(x, top - (line + 1) * lineH), size, color, spacing);
            line++;
            start = i + 1;
        }
    }

    /// <summary>The pixel height of one line at a font size.</summary>
    public static float LineHeight(float size) => size;

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public static Vector2 MeasureText(Font font, string text, float size, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float w = 0;
        int start = 0, lines = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            w = MathF.Max(w, MeasureText(font, text.AsSpan(start, i - start), size, spacing).X);
            lines++;
            start = i + 1;
        }
        return new Vector2(w, lines * LineHeight(size));
    }

    /// <summary>Size of one line of text; headless it is estimated from the character count.</summary>
    public static Vector2 MeasureText(Font font, ReadOnlySpan<char> line, float size, float spacing = 0f)
    {
        var dev = RenderSystem.Existing?.Device;
        if (dev is not null) return dev.MeasureText(font, line, size, spacing);
        return new Vector2(line.Length * (size * 0.5f + spacing), size);
    }

    static int CountLines(string text)
    {
        int n = 1;
        foreach (char c in text) if (c == '\n') n++;
        return n;
    }

    // Clipping

    /// <summary>Restricts drawing to rect (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    public static void PushClip(Rect rect)
    {
        var next = _clip is { } c ? Maths.Rect.Intersect(c, rect) : rect;
        ClipStack.Push(_clip ?? new Rect(float.NaN, 0, 0, 0));
        _clip = next;
        D?.SetClip(next);
    }

    public static void PopClip()
    {
        if (ClipStack.Count == 0) return;
        var prev = ClipStack.Pop();
        _clip = float.IsNaN(prev.x) ? null : prev;
        D?.SetClip(_clip);
    }

    /// <summary>The clip in force, or null for the whole screen.</summary>
    public static Rect? CurrentClip => _clip;

    internal static void ResetClip()
    {
        ClipStack.Clear();
        if (_clip is not null) D?.SetClip(null);
        _clip = null;
    }
}
