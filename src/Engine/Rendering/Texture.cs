using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of images the GPU samples: size, filtering, wrapping and the backend's handle.</summary>
public abstract class Texture : EngineObject
{
    FilterMode _filter = FilterMode.Bilinear;
    TextureWrapMode _wrap = TextureWrapMode.Clamp;

    public int width { get; protected set; }
    public int height { get; protected set; }

    public FilterMode filterMode { get => _filter; set { _filter = value; Version++; } }
    public TextureWrapMode wrapMode { get => _wrap; set { _wrap = value; Version++; } }

    /// <summary>Bumped when pixels or sampling change; the backend re-uploads.</summary>
    public int Version { get; protected set; }

    /// <summary>Backend-owned GPU data.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Called when a texture ends, so the backend frees its GPU data.</summary>
    public static Action<Texture>? Released;

    internal override void OnEnded()
    {
        Released?.Invoke(this);
        GpuHandle = null;
    }
}

/// <summary>An RGBA8 image kept on the CPU (loaded from a PNG file or made in code) and uploaded by the backend.</summary>
public sealed class Texture2D : Texture
{
    byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
        name = "Texture2D";
    }

    Texture2D(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        _pixels = rgba;
        name = "Texture2D";
    }

    /// <summary>A 1x1 opaque white texture (what an unset _MainTex samples).</summary>
    public static Texture2D whiteTexture => _white ??= Solid(Color.white, "White");
    static Texture2D? _white;

    /// <summary>RGBA bytes, rows from the bottom up (pixel (0,0) is the bottom-left one).</summary>
    public ReadOnlySpan<byte> RawPixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        _pixels[i] = B(c.r); _pixels[i + 1] = B(c.g); _pixels[i + 2] = B(c.b); _pixels[i + 3] = B(c.a);
    }

    /// <summary>Sets every pixel from a row-major array (bottom row first).</summary>
    public void SetPixels(Color[] colors)
    {
        int n = Math.Min(colors.Length, width * height);
        for (int k = 0; k < n; k++) SetPixel(k % width, k / width, colors[k]);
    }

    /// <summary>Sets every pixel from RGBA bytes laid out as <see cref="RawPixels"/> (extra bytes are ignored).</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        int n = Math.Min(rgba.Length, _pixels.Length);
        rgba[..n].CopyTo(_pixels);
    }

    /// <summary>Sends the pixels changed by SetPixel(s) to the GPU on the next draw, or sooner in a frame's spare time.</summary>
    public void Apply()
    {
        Version++;
        TextureUploads.Offer(this);
    }

    /// <summary>Waiting in <see cref="TextureUploads"/>.</summary>
    internal bool UploadQueued;

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Texture2D Solid(Color c, string name = "Solid")
    {
        var t = new Texture2D(1, 1) { name = name };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    /// <summary>Loads a PNG file; a missing or damaged file gives null and a warning.</summary>
    public static Texture2D? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Image '{path}' could not be read: {e.Message}");
            return null;
        }
        var t = LoadFromPng(data, out var error);
        if (t is null) { Debug.LogWarning($"Image '{path}' is not a usable PNG: {error}"); return null; }
        t.name = Path.GetFileNameWithoutExtension(path);
        return t;
    }

    /// <summary>Decodes PNG bytes; null with a reason when they are not a PNG this decoder reads.</summary>
    public static Texture2D? LoadFromPng(ReadOnlySpan<byte> png, out string? error)
    {
        if (!PngDecoder.TryDecode(png, out int w, out int h, out var rgba, out error)) return null;
        // PNG rows run top-down; ours run bottom-up.
        int stride = w * 4;
        var flipped = new byte[rgba.Length];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, (h - 1 - y) * stride, flipped, y * stride, stride);
        var decoded = new Texture2D(w, h, flipped);
        TextureUploads.Offer(decoded);
        return decoded;
    }
}

/// <summary>An image the GPU draws into (camera targets, ping-pong buffers of full-screen passes).</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
        name = "RenderTexture";
    }

    public int depth { get; }

    static readonly List<RenderTexture> Pool = new();

    /// <summary>A pooled texture of that size; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 24)
    {
        for (int i = 0; i < Pool.Count; i++)
        {
            var rt = Pool[i];
            if (rt.width == width && rt.height == height && rt.depth == depth && !rt.IsDestroyed)
            {
                Pool.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depth) { name = "Temporary" };
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || rt.IsDestroyed || Pool.Contains(rt)) return;
        if (Pool.Count >= 8) { DestroyImmediate(rt); return; }
        Pool.Add(rt);
    }
}

/// <summary>A region of a texture drawn as a picture (UI images, sprite renderers).</summary>
public sealed class Sprite : EngineObject
{
    Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public Texture texture { get; }

    /// <summary>The region in texture pixels (bottom left origin).</summary>
    public Rect rect { get; }

    /// <summary>Pivot in normalised sprite coordinates (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Edges kept unstretched when the sprite is drawn sliced, in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>The region as texture coordinates 0..1.</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, Vector4.Zero);

    /// <summary>A sprite with slicing borders (left, bottom, right, top pixels).</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole texture, centred pivot.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    /// <summary>Loads a PNG into a whole-texture sprite; null with a warning when it cannot be read.</summary>
    public static Sprite? LoadFromFile(string path)
    {
        var t = Texture2D.LoadFromFile(path);
        return t is null ? null : Create(t);
    }
}
