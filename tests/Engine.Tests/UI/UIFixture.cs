/*
 * Supplies what the interface tests share: a host that runs a scene with one scaled canvas, and a
 * render device that records draw calls instead of drawing. The UIHost constructor sets the screen
 * size, loads the scene and hands the canvas transform to the caller's build callback, which can
 * add elements through the static helpers. RecordingDevice returns itself from Begin2D, so the 2D
 * calls of a frame end up in its lists.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a screen size and one scaled canvas (reference 1080x1920, match width).</summary>
sealed class UIHost : IDisposable
{
    public readonly TestHost Host = new();
    public Canvas Canvas = null!;

    public UIHost(int width, int height, Action<Transform> build, float match = 0f)
    {
        // The size goes in before the scene loads because tests read the scale factor and
        // rectangles straight after construction, without stepping a frame.
        Host.Runtime.ScreenWidth = width;
        Host.Runtime.ScreenHeight = height;
        Host.LoadScene("ui", _ =>
        {
            var go = new GameObject("Canvas");
            Canvas = go.AddComponent<Canvas>();
            go.AddComponent<CanvasScaler>().matchWidthOrHeight = match;
            build(go.transform);
        });
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// The size is a sizeDelta, added to the span between the anchors: with equal anchors it is the
    /// plain size, while a width of -100 between anchors 0 and 1 is the parent's width less 100.
    /// </summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A centred element of the given size with an image.</summary>
    public static Image Box(Transform parent, string name, float w, float h, Vector2? pos = null)
    {
        var rt = Node(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos ?? Vector2.Zero, new Vector2(w, h));
        return rt.gameObject.AddComponent<Image>();
    }

    public static Image Fill(Transform parent, string name)
    {
        var rt = Node(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return rt.gameObject.AddComponent<Image>();
    }
}

/// <summary>Records what the interface draws.</summary>
sealed class RecordingDevice : IRenderDevice, I2DDrawer
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Clip changes go into Calls only, so an index in one list need not match the other.
    /// </summary>
    public readonly List<(string kind, Rect rect, Color color, float amount)> Draws = new();

    public void DrawScene(Camera camera, RenderTexture? target, ReadOnlySpan<DrawItem> items) { }
    public void Blit(Texture source, RenderTexture? destination, Material? material) { }
    public void ClearScreen(Color color) { }
    public I2DDrawer? Begin2D() => this;
    public void End2D() { }
    /// <summary>
    /// Gives a text size that depends on no font: 4 characters at size 20 measure 40 by 20, and
    /// spacing is ignored.
    /// </summary>
    public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing) => new(text.Length * size * 0.5f, size);

    public void FillRect(Rect rect, Color color) => Add("rect", rect, color, 1f);
    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) => Add("tex", rect, tint, 1f);
    public void DrawRadial(Texture texture, Rect rect, Rect uv, Color tint, float amount, int origin, bool clockwise) => Add("radial", rect, tint, amount);
    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 bottomLeft, float size, Color color, float spacing) =>
        Add("text:" + text.ToString(), new Rect(bottomLeft, new Vector2(0, size)), color, 1f);
    public void SetClip(Rect? clip) => Calls.Add(clip is null ? "clip off" : $"clip {clip.Value.x},{clip.Value.y},{clip.Value.width},{clip.Value.height}");

    void Add(string kind, Rect r, Color c, float amount)
    {
        Draws.Add((kind, r, c, amount));
        Calls.Add(kind);
    }

    public void Clear() { Calls.Clear(); Draws.Clear(); }
}
