/*
 * Takes two measurements in one scene: recolouring all palette components, and running frames with
 * blinking outlines. Run builds a palette of eight colours, a set of shared materials and two
 * groups of boxes, then times UpdateSceneMaterialColors. Only after that does it start the
 * blinkers and time the frames. The palette components stay in the scene, so the frame figure
 * includes whatever they cost.
 */
using System.Diagnostics;
using com.tobrin.colorassistant;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Tobrin;

namespace Bench;

/// <summary>
/// Recolouring a scene from the palette (N palette components over shared materials), and frames with M
/// blinking outlines and M property-block setters: time per recolour and per frame, allocation per frame.
/// </summary>
public static class PresentationBench
{
    public static int Run(string[] args)
    {
        int setters = args.Length > 0 ? int.Parse(args[0]) : 1000;
        int blinkers = args.Length > 1 ? int.Parse(args[1]) : 100;
        using var host = new TestHost();
        var palette = ScriptableObject.CreateInstance<ColorPalette>();
        // Creates id0 to id7, whose red part rises in eighths: id2 has 0.25.
        for (int i = 0; i < 8; i++) palette.colorProperties.Add(new ColorProperty("id" + i, new Color(i / 8f, 0.5f, 0.5f)));
        var setup = ScriptableObject.CreateInstance<ProjectColorSetup>();
        setup.activePalette = palette;
        var toon = Shader.Find(BuiltinShaders.Toon)!;
        var outline = Shader.Find(BuiltinShaders.ToonOutline)!;
        var shared = Enumerable.Range(0, 8).Select(i => new Material(toon)).ToArray();
        var mesh = Primitives.Box();
        var blinking = new List<OutlineBlinker>();
        host.LoadScene("bench", _ =>
        {
            for (int i = 0; i < setters; i++)
            {
                var go = new GameObject("p" + i);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                // Materials repeat every 8 objects and colour ids every 9, so objects sharing a
                // material ask for different colours: objects 0 and 8 share one, but ask for id0
                // and id8.
                go.AddComponent<MeshRenderer>().sharedMaterial = shared[i % 8];
                go.AddComponent<RendererPaletteSetter>().colorKey = new ColorId { value = "id" + (i % 9) };   // one id in nine is missing
            }
            for (int i = 0; i < blinkers; i++)
            {
                var go = new GameObject("b" + i);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                var r = go.AddComponent<MeshRenderer>();
                // Each blinking object gets its own material, unlike the palette group.
                r.sharedMaterial = new Material(outline);
                go.AddComponent<ToonOutlineMbpSetter>();
                var b = go.AddComponent<OutlineBlinker>();
                b.targetRenderer = r;
                blinking.Add(b);
            }
        });
        // Runs one frame on the new scene before the first recolour.
        host.Step();
        // Raises the console threshold to Error, so that printing lesser messages does not add to
        // the timings.
        Engine.Core.Debug.ConsoleLevel = LogType.Error;

        // An untimed first pass keeps first-call costs out of the average.
        setup.UpdateSceneMaterialColors();
        var sw = Stopwatch.StartNew();
        const int recolours = 50;
        for (int i = 0; i < recolours; i++) setup.UpdateSceneMaterialColors();
        sw.Stop();
        // Empties the log collected so far before the frame measurement begins.
        host.Logs.Clear();
        double recolourMs = sw.Elapsed.TotalMilliseconds / recolours;

        // Blinking starts only now, so that it cannot affect the recolour time.
        foreach (var b in blinking) b.StartBlinking();
        // Lets the blinking run for 120 frames before anything is measured.
        host.Step(120);
        const int frames = 600;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"presentation: recolour of {setters} palette components {recolourMs:F3} ms; " +
                          $"frame with {blinkers} blinking outlines {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us, {(double)bytes / frames:F0} B/frame");
        return 0;
    }
}
