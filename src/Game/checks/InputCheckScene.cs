using static Kavari.Checks.CheckBuild;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Kavari.Scenes;
using Tobrin;

namespace Kavari.Checks;

/// <summary>
/// The input-scheme check: the selector scheme on a table seen from above, with a caption saying what to do.
/// Drag a crate with the mouse: it slides over a hidden floor at its own height, keeping the point where it
/// was grabbed under the pointer.
/// </summary>
public static class InputCheckScene
{
    public const string Name = "input-check";

    const int FloorLayer = GameLayers.Ground;
    const int CrateLayer = GameLayers.Props;

    public static void Build(Scene scene)
    {
        var toon = Shader.Find(BuiltinShaders.Toon)!;
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.62f);

        var selector = ScriptableObject.CreateInstance<SelectorInputInstaller>();
        selector.selectionLayer = 1 << CrateLayer;
        selector.floorLayer = 1 << FloorLayer;
        selector.plane = SelectorInputInstaller.FloorPlane.XZ;
        new GameObject("SceneContext").AddComponent<SceneContext>().AddInstaller(selector);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 14f, -7f);
        cam.transform.rotation = Mathx.Euler(62f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.14f, 0.16f, 0.22f);

        var sun = new GameObject("Sun");
        sun.transform.rotation = Mathx.Euler(55f, -30f, 0f);
        sun.AddComponent<Light>();

        var table = Material(toon, "Table", new Color(0.32f, 0.46f, 0.40f), new Color(0.24f, 0.32f, 0.34f));
        Solid("Table", Primitives.Box(new Vector3(8.5f, 0.2f, 11f)), table, new Vector3(0f, -0.1f, 0f));

        // The hidden floor the crates slide over: a collider without a renderer, a little wider than the table.
        var floor = new GameObject("Hidden Floor") { layer = FloorLayer };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(16f, 1f, 16f);

        var colours = new[] { new Color(0.95f, 0.62f, 0.25f), new Color(0.35f, 0.65f, 0.95f), new Color(0.90f, 0.35f, 0.45f) };
        for (int i = 0; i < colours.Length; i++)
        {
            var m = Material(toon, "Crate" + i, colours[i], colours[i] * 0.6f);
            var crate = Solid("Crate " + (i + 1), Primitives.Box(1f), m, new Vector3(-3f + 3f * i, 0.5f, i - 1f));
            crate.layer = CrateLayer;
            crate.AddComponent<BoxCollider>().size = Vector3.One;
        }
        CheckCaption.Add("Drag a crate with the mouse: it slides over the table under the pointer", size: 40f);
    }

    static Material Material(Shader shader, string name, Color colour, Color shade)
    {
        var m = new Material(shader) { name = name };
        m.SetColor("_Color", colour);
        m.SetColor("_SColor", shade);
        return m;
    }
}
