using static Kavari.Checks.CheckBuild;
using com.tobrin.colorassistant;
using Engine.Effects;
using Engine.Rendering;
using Engine.Storage;
using Tobrin;

namespace Kavari.Checks;

/// <summary>
/// The presentation look check: a floor, props and sky coloured from a palette picked at random, toon
/// objects sharing one material told apart by property blocks, a steady outline and a blinking one, and the
/// camera's brightness/saturation/contrast pass; P moves to the next palette, and the caption names it.
/// </summary>
public static class PaletteCheckScene
{
    public const string Name = "palette-check";

    public static void Build(Scene scene)
    {
        var toon = Shader.Find(BuiltinShaders.Toon)!;
        var outlined = Shader.Find(BuiltinShaders.ToonOutline)!;
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.62f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(-0.5f, 8f, -15f);
        cam.transform.rotation = Mathx.Euler(24f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Skybox;
        var bsc = cam.AddComponent<Tobrin.RenderBSC>();
        bsc.curShader = Shader.Find(BuiltinShaders.ColorBSC);
        var depth = cam.AddComponent<RenderDepth>();
        depth.curShader = Shader.Find(BuiltinShaders.ColorGrey);
        depth.depthPower = 0.85f;
        depth.enabled = false;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Mathx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var sky = new GameObject("Sky");
        sky.AddComponent<SkyboxSetter>().skyboxMat = new Material(Shader.Find(BuiltinShaders.SkyGradient)!) { name = "Sky" };
        Key(sky.AddComponent<com.tobrin.colorassistant.SkyboxPaletteSetter>(), "sky");

        var ground = new Material(toon) { name = "Ground" };
        var floor = Solid("Floor", Primitives.Plane(60f, 60f), ground, Vector3.Zero);
        Key(floor.AddComponent<RendererPaletteSetter>(), "ground");

        // Three crates on one shared material: the palette colours all of them through the first.
        var props = new Material(toon) { name = "Props" };
        for (int i = 0; i < 3; i++)
        {
            var crate = Solid($"Crate {i}", Primitives.Box(1.2f), props, new Vector3(-4.5f + i * 1.6f, 0.6f, 2f));
            if (i == 0) Key(crate.AddComponent<RendererPaletteSetter>(), "prop");
        }

        // Three columns on one material, each its own colours through a property block.
        var column = new Material(toon) { name = "Column" };
        var tints = new[] { new Color(0.95f, 0.35f, 0.35f), new Color(0.35f, 0.8f, 0.45f), new Color(0.35f, 0.5f, 0.95f) };
        for (int i = 0; i < 3; i++)
        {
            var c = Solid($"Column {i}", Primitives.Cylinder(0.45f, 2.4f, 32), column, new Vector3(1.5f + i * 1.5f, 1.2f, 2.5f));
            var setter = c.AddComponent<ToonMbpSetter>();
            setter.color = tints[i];
            setter.shadowColor = tints[i] * 0.55f + new Color(0, 0, 0, 0.45f);
        }

        // A steady black outline through the outline setter, and a blinking one on its own material copy.
        var steady = Solid("Steady", Primitives.Sphere(0.8f), new Material(outlined) { name = "Steady" }, new Vector3(-2.2f, 0.8f, -1.5f));
        var steadySetter = steady.AddComponent<ToonOutlineMbpSetter>();
        steadySetter.color = new Color(1f, 0.9f, 0.6f);
        steadySetter.outlineColor = new Color(0.05f, 0.05f, 0.1f, 1f);
        steadySetter.outlineWidth = 5f;

        var blinkMat = new Material(outlined) { name = "Blink" };
        blinkMat.SetColor("_OutlineColor", new Color(1f, 0.95f, 0.2f, 1f));
        blinkMat.SetFloat("_Outline", 9f);
        var blinking = Solid("Blinking", Primitives.Sphere(0.8f), blinkMat, new Vector3(1.8f, 0.8f, -1.5f));
        Key(blinking.AddComponent<RendererPaletteSetter>(), "accent");
        var blinker = blinking.AddComponent<OutlineBlinker>();
        blinker.targetRenderer = blinking.GetComponent<MeshRenderer>();
        blinker.delay = 0.6f;

        var picker = new GameObject("Palette Picker").AddComponent<RandomPalettePicker>();
        picker.palettes = new[] { "Sunset", "Mint", "Dusk" }
            .Select(n => Resources.Load<ColorPalette>("ColorAssistant/Palettes/" + n)).ToArray();

        var driver = new GameObject("Driver").AddComponent<Driver>();
        (driver.blinker, driver.picker) = (blinker, picker);
        driver.caption = CheckCaption.Add("");
    }

    static void Key(RendererPaletteBase setter, string id) => setter.colorKey = new ColorId { value = id };


    /// <summary>Starts the blink and the colour pass, names the palette, and moves to the next palette on a key.</summary>
    sealed class Driver : Behaviour
    {
        public const KeyCode NextPalette = KeyCode.P;
        public OutlineBlinker? blinker;
        public RandomPalettePicker? picker;
        public Engine.UI.Text? caption;
        readonly VisualSettings _visual = new() { colorShifter = true, saturation = 1.3f, contrast = 1.1f, brightness = 1.05f };

        protected override void Start()
        {
            blinker?.StartBlinking();
            _visual.ColorShifterUpdate();
            _visual.GreyscaleUpdate();
        }

        protected override void Update()
        {
            var setup = ProjectColorSetup.Instance;
            if (setup is not null && picker is { palettes.Length: > 0 } && Input.GetKeyDown(NextPalette))
            {
                int i = Array.IndexOf(picker.palettes, setup.activePalette);
                setup.activePalette = picker.palettes[(i + 1) % picker.palettes.Length];
                setup.UpdateSceneMaterialColors();
            }
            if (caption is not null)
                caption.text = $"palette: {setup?.activePalette?.name ?? "none"}  (P: next palette)";
        }
    }
}
