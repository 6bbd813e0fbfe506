/*
 * Measures the processor cost of a user interface without any real drawing. Run builds the canvas
 * inside a scene load, swaps in a render device whose draw calls do nothing, and then drives a
 * local Frame function, first for a second of warm-up and then for the timed count. Frame runs one
 * engine frame and ten more ray casts, which share one result list and one pointer object.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// A canvas of 100 panels (image, button, label, filled icon: 500 elements) over headless frames with a
/// device that discards draws: layout, the draw walk and one pointer ray cast per frame, plus 10 extra
/// ray casts. Time and allocation per frame once warm.
/// </summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        int panels = args.Length > 0 ? int.Parse(args[0]) : 100;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 2000;
        using var host = new TestHost();
        host.Runtime.ScreenWidth = 1080;
        host.Runtime.ScreenHeight = 1920;
        host.LoadScene("bench", _ =>
        {
            var c = new GameObject("Canvas");
            c.AddComponent<Canvas>();
            c.AddComponent<CanvasScaler>();
            for (int i = 0; i < panels; i++)
            {
                var p = new GameObject("Panel " + i, c.transform).AddComponent<RectTransform>();
                // Panels fill a grid of ten by ten anchors: number 23 sits in column 3, row 2, at
                // (0.35, 0.25). From number 100 on the positions repeat, so more panels overlap
                // instead of leaving the screen.
                p.SetAnchor(new Vector2((i % 10 + 0.5f) / 10f, (i / 10 % 10 + 0.5f) / 10f), Vector2.Zero, new Vector2(100, 150));
                p.gameObject.AddComponent<Image>().solidWhenNoSprite = true;
                var b = new GameObject("Button", p.transform).AddComponent<RectTransform>();
                b.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(80, 40));
                b.gameObject.AddComponent<Image>().solidWhenNoSprite = true;
                b.gameObject.AddComponent<Button>();
                var t = new GameObject("Label", b.transform).AddComponent<RectTransform>();
                t.Stretch();
                t.gameObject.AddComponent<Text>().text = "GO";
                var icon = new GameObject("Icon", p.transform).AddComponent<RectTransform>();
                icon.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(60, 60));
                var img = icon.gameObject.AddComponent<Image>();
                img.solidWhenNoSprite = true;
                // A half-filled image makes the draw walk include the filled type as well as plain
                // rectangles.
                img.type = ImageType.Filled;
                img.fillAmount = 0.5f;
            }
        });
        host.Runtime.GetSystem<RenderSystem>().Device = new NullDevice();
        var hits = new List<RaycastResult>();
        var data = new PointerEventData();
        void Frame(int i)
        {
            host.Runtime.Frame();
            for (int k = 0; k < 10; k++)
            {
                // The multipliers scatter the pointer and the remainders keep it on the 1080 by
                // 1920 screen. For i = 30 and k = 2, x is 1312 % 1080 = 232 and y is 2012 % 1920 =
                // 92. These limits must follow the screen size set above.
                data.position = new Vector2((i * 37 + k * 101) % 1080, (i * 53 + k * 211) % 1920);
                EventSystem.RaycastAll(data, hits);
            }
        }
        var warm = Stopwatch.StartNew();
        int w = 0;
        while (warm.Elapsed.TotalSeconds < 1.0) Frame(w++);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Counts from 0 again, so the timed pointer positions do not depend on how many warm-up
        // frames fitted into the second.
        for (int i = 0; i < frames; i++) Frame(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Five per panel: three images, the button component and the label's text.
        Console.WriteLine($"ui: {panels * 5} elements, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {bytes / frames} B/frame");
        return 0;
    }

    /// <summary>
    /// Serves as both the device and its own 2D drawer. Begin2D returns a drawer instead of null,
    /// so the interface has something to draw to and its calls end in empty methods.
    /// </summary>
    sealed class NullDevice : IRenderDevice, I2DDrawer
    {
        public void DrawScene(Camera camera, RenderTexture? target, ReadOnlySpan<DrawItem> items) { }
        public void Blit(Texture source, RenderTexture? destination, Material? material) { }
        public void ClearScreen(Color color) { }
        public I2DDrawer? Begin2D() => this;
        public void End2D() { }
        /// <summary>
        /// Text still needs a plausible size for layout: each character counts as half the font
        /// size wide, so "GO" at size 20 measures 20 by 20. Spacing is ignored.
        /// </summary>
        public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing) => new(text.Length * size * 0.5f, size);
        public void FillRect(Rect rect, Color color) { }
        public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) { }
        public void DrawRadial(Texture texture, Rect rect, Rect uv, Color tint, float amount, int origin, bool clockwise) { }
        public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 bottomLeft, float size, Color color, float spacing) { }
        public void SetClip(Rect? clip) { }
    }
}
