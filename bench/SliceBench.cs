/*
 * Measures what it costs to slice a walking character, split into the work meant for a worker and
 * the work on the main thread. Each round builds a new humanoid, poses it, takes a snapshot with a
 * random plane, cuts, and on success clones the model and applies the result to both. Everything
 * runs in turn on the calling thread, so the stopwatch sees each stage alone.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Core;
using Engine.Hosting;
using Engine.Slicing;
using Plane = Engine.Maths.Plane;

namespace Bench;

/// <summary>
/// Cuts the procedural humanoid, in mid-walk, at random planes. Worker: the mesh cut. Main thread: the snapshot
/// taken with the request, plus the copy of the character and the apply of meshes, materials and ragdoll parts.
/// </summary>
public static class SliceBench
{
    public static int Run(string[] args)
    {
        int cuts = args.Length > 0 ? int.Parse(args[0]) : 200;
        using var host = new TestHost();
        host.LoadScene("slice-bench", _ => { });
        int triangles = 0, vertices = 0;
        // The fixed seed gives the same sequence of poses and planes on each run, which keeps
        // results comparable.
        var rng = new System.Random(7);
        Plane RandomPlane()
        {
            var n = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            // A normal this close to zero has no usable direction, so straight up takes its place.
            if (n.LengthSquared() < 1e-4f) n = Vector3.UnitY;
            // The point lies within 0.2 of the centre in x and 0.15 in z, at a height from 0.3 to
            // 1.6.
            var p = new Vector3((rng.NextSingle() - 0.5f) * 0.4f, 0.3f + rng.NextSingle() * 1.3f, (rng.NextSingle() - 0.5f) * 0.3f);
            return new Plane(n, p);
        }

        double worker = 0, main = 0, snapMs = 0, copyMs = 0, applyMs = 0;
        int sliced = 0;
        var sw = new Stopwatch();
        for (int i = -100; i < cuts; i++) // the first hundred warm up the JIT
        {
            // A fresh walker at a random moment of its stride.
            var h = HumanoidFactory.Create(HumanoidStyle.Walker);
            h.Animator.Play(HumanoidClips.Walk, 0, rng.NextSingle());
            host.Step();
            triangles = h.Rig.Mesh.triangles.Length / 3; vertices = h.Rig.Mesh.vertexCount;
            var plane = RandomPlane();

            sw.Restart();
            var manager = new CharacterManager(h.Model, plane, h.Model.GetComponentsInChildren<Engine.Physics.Collider>());
            sw.Stop();
            double snap = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            bool cut = manager.CutOnWorker();
            sw.Stop();
            double work = sw.Elapsed.TotalMilliseconds;

            double apply = 0;
            GameObject? copy = null;
            // A plane that misses leaves copy null and apply at 0, so the round adds only its
            // snapshot and cut times.
            if (cut)
            {
                sw.Restart();
                copy = Cloner.Instantiate(h.Model, null, null, h.Model.transform.parent, false, inject: false);
                sw.Stop();
                double clone = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                manager.Apply(h.Model, copy);
                sw.Stop();
                apply = clone + sw.Elapsed.TotalMilliseconds;
                if (i >= 0) { copyMs += clone; applyMs += sw.Elapsed.TotalMilliseconds; snapMs += snap; }
            }
            EngineObject.DestroyImmediate(h.Model);
            EngineObject.DestroyImmediate(copy);
            // Stands after the destroy calls so that warm-up rounds also clean up their objects,
            // while their times stay out of the totals.
            if (i < 0) continue;
            worker += work;
            main += snap + apply;
            if (cut) sliced++;
        }
        Console.WriteLine($"humanoid: {triangles} triangles, {vertices} vertices, 11 ragdoll parts; {sliced}/{cuts} planes cut it");
        Console.WriteLine($"main thread parts: snapshot {snapMs / cuts:F3}, copy {copyMs / cuts:F3}, meshes and parts {applyMs / cuts:F3} ms/cut");
        Console.WriteLine($"slice: worker {worker / cuts:F3} ms/cut, main-thread apply {main / cuts:F3} ms/cut");
        return 0;
    }
}
