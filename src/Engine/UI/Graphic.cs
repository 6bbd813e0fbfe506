using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>What a graphic draws into: its screen rectangle, the pixels per canvas unit and its final colour.</summary>
public readonly struct UIDrawArgs
{
    public UIDrawArgs(Rect rect, Vector2 scale, Color color)
    {
        this.rect = rect;
        this.scale = scale;
        this.color = color;
    }

    /// <summary>Screen pixels, bottom-left origin.</summary>
    public readonly Rect rect;
    /// <summary>Screen pixels per canvas unit on each axis (the canvas scale times every local scale).</summary>
    public readonly Vector2 scale;
    /// <summary>The graphic's colour with the canvas groups' opacity and any tint applied.</summary>
    public readonly Color color;
}

/// <summary>
/// Base of everything an interface element draws: a colour, and whether it catches the pointer
/// (<see cref="raycastTarget"/>). A disabled graphic neither draws nor catches the pointer.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    [SerializeField] Color _color = Color.white;
    public bool raycastTarget = true;

    public virtual Color color { get => _color; set => _color = value; }

    /// <summary>The element's layout (added when the object has none).</summary>
    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public Canvas? canvas => UILayout.RootCanvasOf(transform);

    protected internal override void Awake() => RectTransform.Of(gameObject);

    internal void DrawGraphic(in UIDrawArgs args) => OnDraw(args);

    /// <summary>Draws with <see cref="Draw2D"/>; called only while a window draws.</summary>
    protected abstract void OnDraw(in UIDrawArgs args);

    /// <summary>Whether a point inside the rectangle counts as a hit (all of it by default).</summary>
    protected internal virtual bool IsRaycastLocationValid(Vector2 screenPoint, Rect screenRect) => true;
}

public enum ImageType { Simple, Sliced, Filled }

/// <summary>
/// A sprite drawn in the element's rectangle: stretched (Simple), nine-sliced by the sprite's border
/// (Sliced), or cut to <see cref="fillAmount"/> (Filled). With no sprite it draws nothing, unless
/// <see cref="solidWhenNoSprite"/> asks for a plain rectangle of its colour; it still catches the pointer.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>See <see cref="FillOrigin"/>.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    [SerializeField] float _fillAmount = 1f;
    /// <summary>Fits the sprite's aspect inside the rectangle, centred.</summary>
    public bool preserveAspect;
    /// <summary>Sliced: whether the middle part is drawn.</summary>
    public bool fillCenter = true;
    /// <summary>Sliced: sprite pixels per canvas unit of the border (2 draws the corners half as large).</summary>
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Draws a plain rectangle of the colour when there is no sprite.</summary>
    public bool solidWhenNoSprite;

    /// <summary>0..1, the part a Filled image shows.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value); }

    bool HasSprite => sprite is { IsDestroyed: false };

    protected override void OnDraw(in UIDrawArgs a)
    {
        if (!HasSprite && !solidWhenNoSprite) return;
        var r = a.rect;
        if (preserveAspect && HasSprite && type != ImageType.Sliced) r = FitAspect(r, sprite!.rect.width / MathF.Max(1f, sprite.rect.height));
        switch (type)
        {
            case ImageType.Filled:
                Draw2D.Filled(HasSprite ? sprite : null, r, a.color, fillMethod, _fillAmount, fillOrigin, fillClockwise);
                break;
            case ImageType.Sliced when HasSprite && sprite!.border != Vector4.Zero:
                DrawSliced(sprite, r, a.scale, a.color);
                break;
            default:
                Draw2D.Sprite(HasSprite ? sprite : null, r, a.color);
                break;
        }
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0f || r.height <= 0f) return r;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.center.X - w * 0.5f, r.center.Y - h * 0.5f, w, h);
    }

    void DrawSliced(Sprite s, Rect r, Vector2 scale, Color tint)
    {
        var b = s.border;
        float k = 1f / MathF.Max(1e-3f, pixelsPerUnitMultiplier);
        float l = b.X * k * MathF.Abs(scale.X), rr = b.Z * k * MathF.Abs(scale.X);
        float bt = b.Y * k * MathF.Abs(scale.Y), tp = b.W * k * MathF.Abs(scale.Y);
        // Corners shrink together when the rectangle is smaller than both borders.
        if (l + rr > r.width && l + rr > 0) { float f = r.width / (l + rr); l *= f; rr *= f; }
        if (bt + tp > r.height && bt + tp > 0) { float f = r.height / (bt + tp); bt *= f; tp *= f; }
        var uv = s.uvRect;
        float tw = s.texture.width, th = s.texture.height;
        Span<float> xs = stackalloc float[] { r.x, r.x + l, r.xMax - rr, r.xMax };
        Span<float> ys = stackalloc float[] { r.y, r.y + bt, r.yMax - tp, r.yMax };
        Span<float> us = stackalloc float[] { uv.x, uv.x + b.X / tw, uv.xMax - b.Z / tw, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.y, uv.y + b.Y / th, uv.yMax - b.W / th, uv.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                float w = xs[i + 1] - xs[i], h = ys[j + 1] - ys[j];
                if (w <= 0f || h <= 0f) continue;
                Draw2D.Texture(s.texture, new Rect(xs[i], ys[j], w, h), new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), tint);
            }
    }
}

/// <summary>
/// A text label in the element's rectangle. <see cref="fontSize"/> is the line height in canvas units;
/// long lines wrap at word breaks to the rectangle's width unless <see cref="wrap"/> is off. Best fit
/// is not offered: the size is what is set.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] string _text = "";
    /// <summary>Null: the game's default font.</summary>
    public Font? font;
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    /// <summary>Extra pixels between characters, in canvas units.</summary>
    public float characterSpacing;
    /// <summary>A drop shadow drawn under the text (transparent: none).</summary>
    public Color shadowColor = Color.clear;
    /// <summary>The shadow's offset in canvas units (y up).</summary>
    public Vector2 shadowOffset = new(0f, -4f);

    string? _wrapped;
    string? _wrapKeyText;
    float _wrapKeyWidth, _wrapKeySize;
    Font? _wrapKeyFont;

    // A number set by SetNumber: its characters, and the string made from them only when text is read.
    // Made with the text, so that its first number in play (a score) allocates nothing.
    char[] _chars = new char[16];
    int _charCount = -1;
    bool _charsUnread;

    public Text() => raycastTarget = false;

    public string text
    {
        get
        {
            if (_charsUnread)
            {
                _text = new string(_chars, 0, _charCount);
                _charsUnread = false;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _charCount = -1;
            _charsUnread = false;
        }
    }

    /// <summary>
    /// Shows <paramref name="prefix"/>, the number and <paramref name="suffix"/>, as setting <see cref="text"/> would,
    /// without a new string per change (counters that move every frame); the string is made if <see cref="text"/> is read.
    /// </summary>
    public void SetNumber(int value, string? prefix = null, string? suffix = null)
    {
        prefix ??= "";
        suffix ??= "";
        // Only single words are drawn from the characters: anything else is wrapped and laid out as a string.
        if (prefix.AsSpan().IndexOfAny(' ', '\n') >= 0 || suffix.AsSpan().IndexOfAny(' ', '\n') >= 0)
        {
            text = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
            return;
        }
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        int len = prefix.Length + n + suffix.Length;
        Span<char> next = stackalloc char[len];
        prefix.AsSpan().CopyTo(next);
        digits[..n].CopyTo(next[prefix.Length..]);
        suffix.AsSpan().CopyTo(next[(prefix.Length + n)..]);
        if (_charCount >= 0 ? next.SequenceEqual(_chars.AsSpan(0, _charCount)) : next.SequenceEqual(_text)) return;
        if (_chars.Length < len) _chars = new char[len];
        next.CopyTo(_chars);
        _charCount = len;
        _charsUnread = true;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // The copy takes the shown number as its text (its own buffer is a fresh one).
        _charCount = -1;
        _charsUnread = false;
        if (original is Text t) _text = t.text;
    }

    protected override void OnDraw(in UIDrawArgs a)
    {
        if (_charCount >= 0)
        {
            DrawChars(a);
            return;
        }
        if (_text.Length == 0) return;
        var f = font is { IsDestroyed: false } ? font : Font.Default;
        float size = fontSize * MathF.Abs(a.scale.Y);
        if (size < 1f) return;
        float spacing = characterSpacing * MathF.Abs(a.scale.X);
        string s = wrap ? Wrapped(f, size, spacing, a.rect.width) : _text;
        if (shadowColor.a > 0f)
        {
            var sc = shadowColor;
            sc.a *= a.color.a;
            var off = shadowOffset * a.scale;
            var sr = new Rect(a.rect.x + off.X, a.rect.y + off.Y, a.rect.width, a.rect.height);
            Draw2D.Text(f, s, sr, size, sc, alignment, spacing);
        }
        Draw2D.Text(f, s, a.rect, size, a.color, alignment, spacing);
    }

    // One line placed as the string path places it (a single word never wraps), drawn straight from the characters.
    void DrawChars(in UIDrawArgs a)
    {
        if (_charCount == 0) return;
        var f = font is { IsDestroyed: false } ? font : Font.Default;
        float size = fontSize * MathF.Abs(a.scale.Y);
        if (size < 1f) return;
        float spacing = characterSpacing * MathF.Abs(a.scale.X);
        var span = new ReadOnlySpan<char>(_chars, 0, _charCount);
        if (shadowColor.a > 0f)
        {
            var sc = shadowColor;
            sc.a *= a.color.a;
            var off = shadowOffset * a.scale;
            DrawLine(f, span, new Rect(a.rect.x + off.X, a.rect.y + off.Y, a.rect.width, a.rect.height), size, sc, spacing);
        }
        DrawLine(f, span, a.rect, size, a.color, spacing);
    }

    void DrawLine(Font f, ReadOnlySpan<char> line, Rect rect, float size, Color color, float spacing)
    {
        var d = RenderSystem.Existing?.Active2D;
        if (d is null || color.a <= 0f) return;
        float lineH = Draw2D.LineHeight(size);
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float top = row switch { 0 => rect.yMax, 1 => rect.center.Y + lineH * 0.5f, _ => rect.y + lineH };
        float w = Draw2D.MeasureText(f, line, size, spacing).X;
        float x = col switch { 0 => rect.x, 1 => rect.center.X - w * 0.5f, _ => rect.xMax - w };
        d.DrawText(f, line, new Vector2(x, top - lineH), size, color, spacing);
    }

    string Wrapped(Font f, float size, float spacing, float width)
    {
        if (_wrapped is not null && ReferenceEquals(_wrapKeyText, _text) && _wrapKeyWidth == width && _wrapKeySize == size && ReferenceEquals(_wrapKeyFont, f))
            return _wrapped;
        _wrapKeyText = _text; _wrapKeyWidth = width; _wrapKeySize = size; _wrapKeyFont = f;
        return _wrapped = Rewrap(_text, f, size, spacing, width);
    }

    // Apart from Wrapped so that its closure is only made when the text really changes.
    static string Rewrap(string text, Font f, float size, float spacing, float width) =>
        WrapText(text, width, line => Draw2D.MeasureText(f, line, size, spacing).X);

    /// <summary>Breaks lines at spaces so each fits <paramref name="width"/>; a single long word stays whole.</summary>
    internal static string WrapText(string text, float width, Func<string, float> measure)
    {
        if (width <= 0f || measure(text) <= width && text.IndexOf('\n') < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0) sb.Append('\n');
            var line = new StringBuilder();
            foreach (var word in paragraphs[p].Split(' '))
            {
                if (line.Length == 0) { line.Append(word); continue; }
                string candidate = line + " " + word;
                if (measure(candidate) <= width) { line.Append(' ').Append(word); continue; }
                sb.Append(line).Append('\n');
                line.Clear().Append(word);
            }
            sb.Append(line);
        }
        return sb.ToString();
    }
}
