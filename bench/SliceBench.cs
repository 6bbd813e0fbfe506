using System.Diagnostics;
using System.Numerics;
using Engine.Characters;
using Engine.Maths;
using Engine.Slicing;
using Plane = Engine.Maths.Plane;

namespace Bench;

/// <summary>Cuts the procedural humanoid at random planes: worker time per cut and main-thread apply time per cut.</summary>
public static class SliceBench
{
    public static int Run(string[] args)
    {
        int cuts = args.Length > 0 ? int.Parse(args[0]) : 200;
        var rig = HumanoidBuilder.Build(HumanoidStyle.Walker);
        var mesh = rig.Mesh;
        var skin = new Matrix4x4[mesh.bindposes.Length];
        var world = new Matrix4x4[skin.Length];
        for (int b = 0; b < skin.Length; b++)
        {
            var rot = b is (int)HumanBone.ThighL or (int)HumanBone.UpperArmR ? Mathx.Euler(-25, 0, 0) : b is (int)HumanBone.ThighR or (int)HumanBone.UpperArmL ? Mathx.Euler(25, 0, 0) : Quaternion.Identity;
            var local = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(rig.LocalPositions[b]);
            world[b] = rig.Parents[b] < 0 ? local : local * world[rig.Parents[b]];
            skin[b] = mesh.bindposes[b] * world[b];
        }
        var rng = new System.Random(7);
        Plane RandomPlane()
        {
            var n = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            if (n.LengthSquared() < 1e-4f) n = Vector3.UnitY;
            var p = new Vector3((rng.NextSingle() - 0.5f) * 0.4f, 0.3f + rng.NextSingle() * 1.3f, (rng.NextSingle() - 0.5f) * 0.3f);
            return new Plane(n, p);
        }

        // Warm up the JIT.
        for (int i = 0; i < 300; i++) MeshCutter.Cut(MeshSnapshot.Skinned(mesh, skin), RandomPlane());

        double worker = 0, main = 0;
        int sliced = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < cuts; i++)
        {
            var plane = RandomPlane();
            sw.Restart();
            var snap = MeshSnapshot.Skinned(mesh, skin);
            sw.Stop();
            main += sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            var cut = MeshCutter.Cut(snap, plane);
            sw.Stop();
            worker += sw.Elapsed.TotalMilliseconds;
            if (cut.Sliced) sliced++;

            sw.Restart();
            var a = cut.Negative.ToMesh();
            var b = cut.Positive.ToMesh();
            sw.Stop();
            main += sw.Elapsed.TotalMilliseconds;
            Engine.Core.EngineObject.DestroyImmediate(a);
            Engine.Core.EngineObject.DestroyImmediate(b);
        }
        Console.WriteLine($"humanoid: {mesh.triangles.Length / 3} triangles, {mesh.vertexCount} vertices; {sliced}/{cuts} planes cut it");
        Console.WriteLine($"slice: worker {worker / cuts:F3} ms/cut, main-thread apply {main / cuts:F3} ms/cut");
        return 0;
    }
}
