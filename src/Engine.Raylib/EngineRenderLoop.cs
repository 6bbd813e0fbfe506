/*
 * Times the full engine drawing a field of cubes in a real window, for comparison with the bare
 * raylib loop. Run wires a runtime to the raylib backend by hand, registers a scene that Build
 * fills, and drives the frames itself. Build takes its camera and cubes from BenchLayout and
 * repeats the light, fog and grading values of RawRenderLoop. A change to one side must be made on
 * the other, or the two times no longer compare.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>The render benchmark through the engine: cubes with a toon material and a colour pass on the camera.</summary>
internal static class EngineRenderLoop
{
    /// <summary>Milliseconds per frame and bytes allocated per frame after a warm-up.</summary>
    public static (double Ms, long BytesPerFrame) Run(int count, int frames, int warmup, int width, int height)
    {
        var runtime = new EngineRuntime(new RuntimeOptions { FixedFrameDelta = 1f / 60f });
        // These must be set before Initialize, which reads the window size, the audio switch and
        // the throttle setting.
        var backend = new RaylibBackend { Unthrottled = true, EnableAudio = false, StartWidth = width, StartHeight = height };
        backend.Initialize(runtime, new HostOptions());
        runtime.InputSource = backend.Input;
        // The scene is registered first because the load request below refers to it by its bare
        // name.
        runtime.Scenes.AddToBuildList("Scenes/render-bench.scene", _ => Build(count));
        runtime.Scenes.RequestLoad("render-bench", Engine.Scenes.LoadSceneMode.Single);

        var sw = new Stopwatch();
        long bytes0 = 0, bytes1 = 0;
        try
        {
            for (int f = 0; f < warmup + frames; f++)
            {
                // Time and allocation start together at the first frame after the warm-up. With a
                // warm-up of 100, frames 0 to 99 are left out.
                if (f == warmup) { bytes0 = GC.GetAllocatedBytesForCurrentThread(); sw.Start(); }
                // The engine frame has to lie between these two calls, which begin and end
                // raylib's drawing.
                backend.BeginFrame();
                runtime.Frame();
                backend.EndFrame();
            }
            sw.Stop();
            bytes1 = GC.GetAllocatedBytesForCurrentThread();
        }
        finally
        {
            // The runtime shuts down while the window is still open, and only then does the
            // backend close it.
            runtime.Shutdown();
            backend.Dispose();
        }
        long bytes = bytes1 - bytes0;
        return (sw.Elapsed.TotalMilliseconds / frames, bytes / frames);
    }

    static void Build(int count)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogColor = new Color(0.9f, 0.8f, 0.8f);
        RenderSettings.fogDensity = 0.02f;
        RenderSettings.ambientLight = new Color(0.4f, 0.4f, 0.5f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.SetPositionAndRotation(BenchLayout.Eye, Mathx.LookRotation(BenchLayout.Forward));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = BenchLayout.Fov;
        camera.farClipPlane = 300f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.FromBytes(200, 220, 255);
        var grade = new Material(Shader.Find(BuiltinShaders.ColorBSC)!);
        grade.SetFloat("_Brightness", 1.02f);
        grade.SetFloat("_Saturation", 1.1f);
        grade.SetFloat("_Contrast", 1.05f);
        cam.AddComponent<MaterialPass>().material = grade;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Mathx.LookRotation(Vector3.Normalize(new Vector3(0.5f, -1f, 0.6f)));
        sun.AddComponent<Light>();

        // The cubes share this one material and differ in colour only through their property
        // blocks.
        var toon = new Material(Shader.Find(BuiltinShaders.Toon)!);
        toon.SetColor("_SColor", new Color(0.5f, 0.5f, 0.6f));
        var box = Primitives.Box(1f);
        var block = new MaterialPropertyBlock();
        int colorId = Shader.PropertyToID("_Color");
        foreach (var (m, c) in BenchLayout.Create(count))
        {
            var go = new GameObject("Cube");
            // Splits the layout's matrix into the scale, rotation and position that a transform
            // takes. This works because the layout combines only a rotation, an even scale of 0.9
            // and a translation.
            Matrix4x4.Decompose(m, out var s, out var r, out var p);
            go.transform.SetPositionAndRotation(p, r);
            go.transform.localScale = s;
            go.AddComponent<MeshFilter>().sharedMesh = box;
            var mr = go.AddComponent<MeshRenderer>();
            mr.sharedMaterial = toon;
            // One block serves the whole loop, so the colour must be set before the block is
            // handed to the renderer.
            block.SetColor(colorId, c);
            mr.SetPropertyBlock(block);
        }
    }
}
