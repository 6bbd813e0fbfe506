/*
 * Measures the frame cost of many looping particle systems and trails seen by a turning camera.
 * Run builds the scene, steps it until it is warm, then times bare Runtime.Frame calls. Orbit and
 * Turn keep the trails and the view changing, so no measured frame repeats a still picture.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;

namespace Bench;

/// <summary>Looping particle systems and moving trails drawn headless (meshes built each frame): time and allocation per frame once warm.</summary>
public static class EffectsBench
{
    sealed class Orbit : Behaviour
    {
        /// <summary>
        /// Angle in radians. Run sets it to the object's index, which spreads the discs around the
        /// circle.
        /// </summary>
        public float phase;
        protected internal override void Update()
        {
            // At 2 radians per second a full circle of radius 5 takes about 3.14 seconds.
            phase += Time.deltaTime * 2f;
            transform.position = new Vector3(MathF.Cos(phase) * 5f, 1f, MathF.Sin(phase) * 5f);
        }
    }

    sealed class Turn : Behaviour
    {
        protected internal override void LateUpdate() => transform.Rotate(0f, 20f * Time.deltaTime, 0f, Space.World);
    }

    public static int Run(string[] args)
    {
        int systems = args.Length > 0 ? int.Parse(args[0]) : 50;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 1000;
        using var host = new TestHost();
        host.LoadScene("bench", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 5, -15);
            cam.AddComponent<Camera>();
            cam.AddComponent<Turn>();
            for (int i = 0; i < systems; i++)
            {
                var ps = new GameObject("fx" + i).AddComponent<ParticleSystem>();
                // Integer division lays the systems out in rows of ten: i = 23 gives (3, 0, 2).
                ps.transform.position = new Vector3(i % 10, 0, i / 10);
                ps.rateOverTime = 100f;
                ps.startLifetime = 1f;
                ps.randomSeed = i + 1;
                ps.colorOverLifetime = new OverLifetime<Color>(Color.white, Color.clear);
                var disc = new GameObject("disc" + i);
                disc.AddComponent<Orbit>().phase = i;
                disc.AddComponent<TrailRenderer>().time = 0.5f;
            }
        });
        // Warm-up lasts 1.5 seconds of real time, not a set number of frames, so it is longer than
        // the 1 second particle lifetime only in wall-clock terms.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) host.Step(10);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Runtime.Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Milliseconds times 1e6 gives nanoseconds: 50 ms over 1000 frames is 50,000 ns per frame.
        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / frames;
        Console.WriteLine($"effects: {systems} systems and trails, {ns:F0} ns/frame, {bytes / frames} B/frame");
        return 0;
    }
}
