/*
 * Builds a fixed scene whose picture can be compared between runs. Build sets the global sky, fog
 * and ambient light, then the camera with its colour pass, then the ground, outlined shapes,
 * trees, rocks and shadow discs. Only the gold disc moves, turned by Spin. CheckLabel registers as
 * an overlay while enabled and draws the title, panel, coin and gauge over the 3D view.
 */
using static Kavari.Checks.CheckBuild;
using Engine.Rendering;

namespace Kavari.Checks;

/// <summary>
/// The engine's look check (CI and the render benchmark): toon objects at +x (red) and -x (blue),
/// a floor, fog, the gradient sky, a colour pass and a line of text, in a portrait view.
/// </summary>
public static class RenderCheckScene
{
    public const string Name = "render-check";

    public static void Build(Scene scene)
    {
        var toon = Shader.Find(BuiltinShaders.Toon)!;
        var outline = Shader.Find(BuiltinShaders.ToonOutline)!;

        var sky = new Material(Shader.Find(BuiltinShaders.SkyGradient)!) { name = "Sky" };
        sky.SetColor("_SkyColor1", new Color(0.36f, 0.62f, 0.95f));
        sky.SetColor("_SkyColor2", new Color(1.00f, 0.86f, 0.78f));
        sky.SetColor("_SkyColor3", new Color(0.98f, 0.80f, 0.72f));
        sky.SetFloat("_SkyExponent1", 2.2f);
        sky.SetFloat("_SkyExponent2", 4f);
        RenderSettings.skybox = sky;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogColor = new Color(1.00f, 0.84f, 0.78f);
        // Squared exponential fog leaves exp(-(density * distance)^2) of an object's own colour:
        // at 50 units that is exp(-1.21), about 30 percent.
        RenderSettings.fogDensity = 0.022f;
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.65f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 6.5f, -11f);
        cam.transform.rotation = Mathx.Euler(24f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.farClipPlane = 300f;
        var grade = new Material(Shader.Find(BuiltinShaders.ColorBSC)!) { name = "Grade" };
        grade.SetFloat("_Brightness", 1.02f);
        grade.SetFloat("_Saturation", 1.08f);
        grade.SetFloat("_Contrast", 1.06f);
        cam.AddComponent<MaterialPass>().material = grade;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Mathx.Euler(50f, 40f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.97f, 0.9f);

        var ground = ToonMaterial(toon, new Color(0.47f, 0.76f, 0.40f), new Color(0.55f, 0.65f, 0.72f));
        Solid("Floor", Primitives.Plane(60f, 120f), ground, new Vector3(0, 0, 30f));
        var path = ToonMaterial(toon, new Color(0.96f, 0.82f, 0.60f), new Color(0.72f, 0.64f, 0.70f));
        // The box is 0.1 high and centred at 0.05, so its top is at y = 0.1; the shadow discs
        // depend on that height.
        Solid("Path", Primitives.Box(new Vector3(4f, 0.1f, 120f)), path, new Vector3(0, 0.05f, 30f));

        var red = ToonMaterial(outline, new Color(0.95f, 0.25f, 0.22f), new Color(0.55f, 0.42f, 0.60f));
        red.SetColor("_OutlineColor", new Color(0.25f, 0.08f, 0.10f));
        red.SetFloat("_Outline", 3f);
        var redBox = Solid("Red +x", Primitives.Flatten(Primitives.Box(1.6f)), red, new Vector3(2.2f, 0.8f, 0f));
        redBox.transform.rotation = Mathx.Euler(0f, 30f, 0f);

        var blue = ToonMaterial(outline, new Color(0.22f, 0.45f, 0.95f), new Color(0.45f, 0.45f, 0.70f));
        blue.SetColor("_OutlineColor", new Color(0.06f, 0.10f, 0.25f));
        blue.SetFloat("_Outline", 3f);
        Solid("Blue -x", Primitives.Sphere(1f, 28, 18), blue, new Vector3(-2.2f, 1f, 0f));

        var gold = ToonMaterial(toon, new Color(1f, 0.80f, 0.25f), new Color(0.70f, 0.52f, 0.50f));
        var disc = Solid("Disc", Primitives.Cylinder(0.7f, 0.16f, 32), gold, new Vector3(0f, 1.3f, -2.5f));
        disc.transform.rotation = Mathx.Euler(70f, 0f, 0f);
        disc.AddComponent<Spin>();

        var trunk = ToonMaterial(toon, new Color(0.60f, 0.40f, 0.28f), new Color(0.50f, 0.42f, 0.50f));
        var leaves = ToonMaterial(toon, new Color(0.30f, 0.70f, 0.38f), new Color(0.35f, 0.48f, 0.55f));
        // The trees share these two meshes, so their sizes may differ only through each object's
        // scale.
        var crown = Primitives.Flatten(Primitives.Sphere(1f, 7, 5));
        var stem = Primitives.Cylinder(0.18f, 1.2f, 8);
        // The fixed seed gives the same trees on each run. Every tree draws four numbers in a set
        // order (x, z, size, crown turn), so an added or moved draw shifts the trees after it.
        var rng = new System.Random(7);
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // Even trees go right and odd ones left, 5.5 to 9.5 from the middle. Depth starts 4.5
            // further on per tree plus up to 2, so the last begins between z = 60.5 and 62.5.
            var p = new Vector3(side * (5.5f + (float)rng.NextDouble() * 4f), 0, 2f + i * 4.5f + (float)rng.NextDouble() * 2f);
            float s = 0.9f + (float)rng.NextDouble() * 0.6f;
            // Heights scale with s to keep the parts joined and the foot on the ground. At s = 1
            // the stem spans 0 to 1.2 and the crown reaches down to about 0.7, overlapping it.
            var t = Solid("Tree", stem, trunk, p + new Vector3(0, 0.6f * s, 0));
            t.transform.localScale = new Vector3(s);
            var c = Solid("Crown", crown, leaves, p + new Vector3(0, 1.9f * s, 0));
            c.transform.localScale = new Vector3(s * 1.1f, s * 1.2f, s * 1.1f);
            c.transform.rotation = Mathx.Euler(0, (float)rng.NextDouble() * 360f, 0);
        }
        var rock = ToonMaterial(toon, new Color(0.80f, 0.78f, 0.86f), new Color(0.50f, 0.50f, 0.65f));
        var rockMesh = Primitives.Flatten(Primitives.Sphere(0.6f, 6, 4));
        for (int i = 0; i < 6; i++)
        {
            // Rocks start on the left, the opposite of the trees, and stand 3.2 to 4.7 out,
            // between the path's edge at 2 and the nearest trees.
            float side = i % 2 == 0 ? -1f : 1f;
            var r = Solid("Rock", rockMesh, rock, new Vector3(side * (3.2f + i * 0.3f), 0.2f, 6f + i * 5f));
            r.transform.localScale = new Vector3(1.2f, 0.7f, 1f);
        }

        // Soft contact shadows: dark transparent discs just above the ground.
        var blob = new Material(Shader.Find(BuiltinShaders.Sprite)!) { name = "Blob Shadow" };
        blob.SetColor("_Color", new Color(0.15f, 0.10f, 0.25f, 0.22f));
        var blobMesh = Primitives.Disc(1f, 24);
        // Each disc shares the x and z of the shape above it. The height of 0.11 clears the path's
        // top at 0.1; at equal heights the two surfaces would flicker.
        Solid("Shadow", blobMesh, blob, new Vector3(2.2f, 0.11f, 0f)).transform.localScale = new Vector3(1.35f);
        Solid("Shadow", blobMesh, blob, new Vector3(-2.2f, 0.11f, 0f)).transform.localScale = new Vector3(1.1f);
        Solid("Shadow", blobMesh, blob, new Vector3(0f, 0.11f, -2.5f)).transform.localScale = new Vector3(0.6f);

        new GameObject("Label").AddComponent<CheckLabel>();
    }

    /// <summary>
    /// Returns a new material on each call, so the outline values set on the red one don't reach
    /// the blue one.
    /// </summary>
    static Material ToonMaterial(Shader shader, Color color, Color shadow)
    {
        var m = new Material(shader) { name = "Toon" };
        m.SetColor("_Color", color);
        m.SetColor("_SColor", shadow);
        m.SetColor("_HColor", new Color(1f, 1f, 1f));
        return m;
    }

    sealed class Spin : Behaviour
    {
        /// <summary>
        /// World space matters: the disc is tilted by 70 degrees, and a turn about its own axis
        /// would hardly show on a round shape. About the world's vertical it visibly wobbles, once
        /// in 4 s.
        /// </summary>
        protected override void Update() => transform.Rotate(0f, 90f * Time.deltaTime, 0f, Space.World);
    }

    /// <summary>A line of text placed from the bottom-left corner of the screen.</summary>
    sealed class CheckLabel : Behaviour, IOverlayDrawer
    {
        public int OverlayOrder => 0;
        /// <summary>
        /// Made on the first draw and then kept, so the texture isn't rebuilt every frame.
        /// </summary>
        Sprite? _coin;

        /// <summary>A round coin made in code: gold, with a lighter top half so an upside-down draw shows.</summary>
        static Sprite MakeCoin()
        {
            const int n = 64;
            var tex = new Texture2D(n, n) { name = "Coin" };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Distance from the middle to the pixel's centre, as a share of the radius: 1
                    // is the rim, and corner pixels reach about 1.39.
                    float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f, d = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                    var c = y >= n / 2 ? new Color(1f, 0.86f, 0.35f) : new Color(0.95f, 0.62f, 0.15f);
                    if (d > 0.78f) c = new Color(0.80f, 0.45f, 0.10f);
                    // Turns the distance to the rim into pixels and clamps it, for a smooth edge
                    // one pixel wide. Pixel (63, 32) has d of about 0.98 and gets alpha near 0.5;
                    // corners get 0.
                    c.a = Mathx.Clamp01((1f - d) * n / 2f);
                    tex.SetPixel(x, y, c);
                }
            // SetPixel changes only the texture's copy in memory; Apply sends it on for drawing.
            tex.Apply();
            return Sprite.Create(tex);
        }

        protected override void OnEnable() => RenderSystem.AddOverlay(this);
        protected override void OnDisable() => RenderSystem.RemoveOverlay(this);

        public void DrawOverlay()
        {
            var font = Font.Default;
            float w = Screen.width;
            const string title = "KAVARI";
            var size = Draw2D.MeasureText(font, title, 64f);
            // The dark copy, 3 right and 3 down, must be drawn first so that the white title
            // covers it.
            Draw2D.Text(font, title, new Vector2((w - size.X) * 0.5f + 3f, Screen.height - 150f - 3f), 64f, new Color(0.2f, 0.12f, 0.25f, 0.35f));
            Draw2D.Text(font, title, new Vector2((w - size.X) * 0.5f, Screen.height - 150f), 64f, Color.white);
            var panel = new Rect(24f, 24f, w - 48f, 64f);
            Draw2D.Rect(panel, new Color(0.12f, 0.10f, 0.22f, 0.55f));
            Draw2D.Filled(null, new Rect(panel.x, panel.y, panel.width, 6f), new Color(1f, 0.8f, 0.25f), FillMethod.Horizontal, 0.65f);
            // Starts 56 in, past the coin, which ends at 50. The accented letters test the font
            // beyond plain ASCII.
            Draw2D.Text(font, "Render check · +x red · -x blue · ÄÖÜ é", new Rect(panel.x + 56f, panel.y, panel.width - 56f, panel.height), 22f, Color.white, TextAnchor.MiddleLeft);
            _coin ??= MakeCoin();
            var coin = new Rect(panel.x + 10f, panel.y + 12f, 40f, 40f);
            // A faint whole coin lies under the 70 percent radial fill, so the open part still
            // shows its shape.
            Draw2D.Sprite(_coin, coin, new Color(1f, 1f, 1f, 0.3f));
            Draw2D.Filled(_coin, coin, Color.white, FillMethod.Radial360, 0.7f, FillOrigin.RadialTop, clockwise: true);
            // A vertical gauge on the right edge, clipped to its frame.
            var gauge = new Rect(w - 44f, 120f, 16f, 220f);
            Draw2D.Rect(gauge, new Color(0.12f, 0.10f, 0.22f, 0.45f));
            // The bar below is filled completely, so the clip alone stops it at 176 of 220; a
            // full-height bar would show that clipping failed. The clip must be popped again, or
            // it would cut whatever is drawn next.
            Draw2D.PushClip(new Rect(gauge.x, gauge.y, gauge.width, gauge.height * 0.8f));
            Draw2D.Filled(null, gauge, new Color(0.45f, 0.85f, 1f), FillMethod.Vertical, 1f);
            Draw2D.PopClip();
        }
    }
}
