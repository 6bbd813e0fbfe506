/*
 * Measures what animated UI costs per frame by building a grid of panels in a test host and
 * driving whole frames through one local function. Run opens the window first when there is a
 * display, then loads the scene, which fills the shared label list, and without a window puts
 * NullDevice in the render system before any frame runs. Frame rewrites the labels, runs one
 * engine frame and casts ten rays. The warm-up and the timed loop both go through it, and the
 * counters are read just before and just after the timed loop.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Engine.RaylibBackend;
using Engine.UI;

namespace Bench;

/// <summary>
/// `ui [PANELS] [FRAMES] [--null]`: a canvas of 100 panels (image, button, label, filled icon: 500 elements)
/// whose labels count up and grow and shrink between 16 and 120 px every frame: layout, the draw walk, one
/// pointer ray cast per frame plus 10 extra. With a display the text is real: measured and drawn by the
/// window's renderer (540 x 960, unthrottled); with none, or with --null, draws go to a device that discards
/// them. Time (and main-thread CPU) and allocation per frame once warm, and font atlases built meanwhile.
/// </summary>
public static class UiBench
{
    /// <summary>
    /// The first two arguments without a leading -- are the panel and frame counts, in that order,
    /// wherever the flags stand; text that is no integer throws from int.Parse. The frame count
    /// must be at least 1, because the report divides the bytes by it as integers.
    /// </summary>
    public static int Run(string[] args)
    {
        var nums = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        int panels = nums.Length > 0 ? int.Parse(nums[0]) : 100;
        int frames = nums.Length > 1 ? int.Parse(nums[1]) : 2000;
        bool real = RaylibBackend.HasDisplay && !args.Contains("--null");
        using var host = new TestHost();
        host.Runtime.ScreenWidth = 1080;
        host.Runtime.ScreenHeight = 1920;
        RaylibBackend? window = null;
        if (real)
        {
            window = new RaylibBackend { Unthrottled = true, EnableAudio = false };
            window.Initialize(host.Runtime, new HostOptions());
        }
        var labels = new List<Text>();
        // The 1000 label strings are made up front, so that changing a label adds no string of the
        // benchmark's own to the allocation figure.
        var counts = Enumerable.Range(0, 1000).Select(i => i.ToString()).ToArray();
        host.LoadScene("bench", _ =>
        {
            var c = new GameObject("Canvas");
            c.AddComponent<Canvas>();
            c.AddComponent<CanvasScaler>();
            for (int i = 0; i < panels; i++)
            {
                var p = new GameObject("Panel " + i, c.transform).AddComponent<RectTransform>();
                // Panels fill a 10 by 10 grid by their anchors: panel 23 is column 3, row 2, at
                // (0.35, 0.25). The row wraps as well, so panel 100 lies on top of panel 0.
                p.SetAnchor(new Vector2((i % 10 + 0.5f) / 10f, (i / 10 % 10 + 0.5f) / 10f), Vector2.Zero, new Vector2(100, 150));
                p.gameObject.AddComponent<Image>().solidWhenNoSprite = true;
                var b = new GameObject("Button", p.transform).AddComponent<RectTransform>();
                b.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(80, 40));
                b.gameObject.AddComponent<Image>().solidWhenNoSprite = true;
                b.gameObject.AddComponent<Button>();
                var t = new GameObject("Label", b.transform).AddComponent<RectTransform>();
                t.Stretch();
                var label = t.gameObject.AddComponent<Text>();
                label.text = "GO";
                label.wrap = false;
                labels.Add(label);
                var icon = new GameObject("Icon", p.transform).AddComponent<RectTransform>();
                icon.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(60, 60));
                var img = icon.gameObject.AddComponent<Image>();
                img.solidWhenNoSprite = true;
                img.type = ImageType.Filled;
                img.fillAmount = 0.5f;
            }
        });
        if (!real) host.Runtime.GetSystem<RenderSystem>().Device = new NullDevice();
        var hits = new List<RaycastResult>();
        var data = new PointerEventData();
        void Frame(int i)
        {
            // Counters and a size that swells and shrinks: text as the game's pop-ups animate it.
            float size = 68f + 52f * MathF.Sin(i * 0.05f);
            for (int k = 0; k < labels.Count; k++)
            {
                // Neighbouring labels show consecutive numbers and wrap at the end of the table:
                // frame 5, label 998 takes entry 1003 % 1000 = 3.
                labels[k].text = counts[(i + k) % counts.Length];
                labels[k].fontSize = size;
            }
            window?.BeginFrame();
            host.Runtime.Frame();
            window?.EndFrame();
            for (int k = 0; k < 10; k++)
            {
                // Fixed strides scatter the points over the 1080 x 1920 screen but repeat from run
                // to run: frame 10, ray 3 lands at (370 + 303, 530 + 633) = (673, 1163).
                data.position = new Vector2((i * 37 + k * 101) % 1080, (i * 53 + k * 211) % 1920);
                EventSystem.RaycastAll(data, hits);
            }
        }
        // The time is checked between frames, so the last warm-up frame may run past the second.
        // The timed loop starts again from frame 0, which gives it the same texts, sizes and rays
        // however many warm-up frames fitted in.
        var warm = Stopwatch.StartNew();
        int w = 0;
        while (warm.Elapsed.TotalSeconds < 1.0) Frame(w++);
        // Baselines are taken after the warm-up, so atlases built and memory allocated there are
        // left out by subtraction. The byte count covers this thread alone.
        int atlases0 = RaylibRenderer.FontAtlasesBuilt;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        double thread0 = ThreadCpu.Ms();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(i);
        sw.Stop();
        double threadMs = ThreadCpu.Ms() - thread0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int atlases = RaylibRenderer.FontAtlasesBuilt - atlases0;
        window?.Dispose();
        // Five elements per panel are three images, a button and a text. Times go from total
        // milliseconds to microseconds per frame: 5000 ms over 2000 frames is 2500 us.
        Console.WriteLine($"ui ({(real ? "real text in a window" : "draws discarded")}): {panels * 5} elements, {panels} labels at 16-120 px, " +
                          $"{sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, main-thread CPU {threadMs * 1000 / frames:F1} us/frame, " +
                          $"{bytes / frames} B/frame, {atlases} font atlases built");
        return 0;
    }

    sealed class NullDevice : IRenderDevice, I2DDrawer
    {
        public void DrawScene(Camera camera, RenderTexture? target, ReadOnlySpan<DrawItem> items) { }
        public void Blit(Texture source, RenderTexture? destination, Material? material) { }
        public void ClearScreen(Color color) { }
        /// <summary>
        /// The device is its own drawer, so the 2D walk gets an object to call and its cost stays
        /// in the measurement.
        /// </summary>
        public I2DDrawer? Begin2D() => this;
        public void End2D() { }
        /// <summary>
        /// Layout still needs a size that follows the text, so each character counts as half the
        /// font size wide: "999" at 120 px gives 180 x 120.
        /// </summary>
        public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size, float spacing) => new(text.Length * size * 0.5f, size);
        public void FillRect(Rect rect, Color color) { }
        public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint) { }
        public void DrawRadial(Texture texture, Rect rect, Rect uv, Color tint, float amount, int origin, bool clockwise) { }
        public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 bottomLeft, float size, Color color, float spacing) { }
        public void SetClip(Rect? clip) { }
    }
}
