/*
 * Checks the geometry of the primitive meshes and the posing of a skinned mesh. One theory runs
 * the same winding, normal and bounds tests over a table of shapes, and a small test does the same
 * for a mesh made from raw arrays. The skinning test builds a two-bone rig, bends it, and compares
 * the baked and the drawn vertices with positions worked out by hand. Baked vertices are in the
 * rig's local space, drawn ones in world space.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class MeshAndSkinTests
{
    /// <summary>
    /// The meshes are given as functions so that each is built inside the test that checks it. Flat
    /// shapes have no interior, so their reference point lies one unit below and their faces must
    /// point up.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Vector3, Vector3> Shapes => new()
    {
        // name, mesh, expected bounds size, the inside point faces point away from
        { "box", () => Primitives.Box(new Vector3(1, 2, 3)), new Vector3(1, 2, 3), Vector3.Zero },
        { "sphere", () => Primitives.Sphere(0.5f, 12, 8), new Vector3(1, 1, 1), Vector3.Zero },
        { "capsule", () => Primitives.Capsule(0.5f, 2f, 12, 4), new Vector3(1, 2, 1), Vector3.Zero },
        { "cylinder", () => Primitives.Cylinder(0.5f, 2f, 12), new Vector3(1, 2, 1), Vector3.Zero },
        { "plane", () => Primitives.Plane(4f, 6f, 3), new Vector3(4, 0, 6), new Vector3(0, -1, 0) },
        { "disc", () => Primitives.Disc(1f, 16), new Vector3(2, 0, 2), new Vector3(0, -1, 0) },
        { "flat sphere", () => Primitives.Flatten(Primitives.Sphere(1f, 8, 4)), new Vector3(2, 2, 2), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Helpers_face_outward_with_matching_normals_and_bounds(string name, Func<Mesh> make, Vector3 size, Vector3 inside)
    {
        var m = make();
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        Assert.True(t.Length >= 3 && t.Length % 3 == 0, name);
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product gives the face direction from the winding order: it must point
            // away from the inside point. The strict comparison also rejects a triangle of zero
            // area, whose product is zero.
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(f, centroid - inside) > 0, $"{name}: triangle {i / 3} faces inward");
            // Smooth normals lean away from the flat face direction, so only agreement in sign is
            // required here; unit length is checked separately below.
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(n[t[i + k]], f) > 0, $"{name}: a normal disagrees with its triangle");
        }
        foreach (var nn in n) Assert.Equal(1f, nn.Length(), 3);
        Assert.Equal(size.X, m.bounds.size.X, 3);
        Assert.Equal(size.Y, m.bounds.size.Y, 3);
        Assert.Equal(size.Z, m.bounds.size.Z, 3);
    }

    [Fact]
    public void FromArrays_computes_normals_and_bounds()
    {
        // The edges are (0, 0, 1) and (1, 0, 0), whose cross product is (0, 1, 0): this winding
        // faces up, and each corner must get that normal.
        var m = Primitives.FromArrays(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) }, new[] { 0, 1, 2 });
        Assert.All(m.normals, nn => Assert.Equal(Vector3.UnitY, nn));
        Assert.Equal(new Vector3(1, 0, 1), m.bounds.size);
    }

    [Fact]
    public void Skinned_renderer_follows_its_bones()
    {
        using var host = new TestHost();
        SkinnedMeshRenderer smr = null!;
        Transform bone1 = null!;
        host.LoadScene("s", _ =>
        {
            var root = new GameObject("rig");
            // The offset tells the two spaces apart: it must be missing from the baked mesh and
            // present in the drawn one.
            root.transform.position = new Vector3(10, 0, 0);
            var b0 = new GameObject("b0", root.transform).transform;
            bone1 = new GameObject("b1", b0).transform;
            bone1.localPosition = new Vector3(0, 1, 0);
            var mesh = new Mesh("arm")
            {
                vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(0.5f, 1.5f, 0) },
                normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
                triangles = new[] { 0, 1, 2 },
                boneWeights = new[]
                {
                    BoneWeight.Single(0), BoneWeight.Single(1),
                    new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                },
                // Bind poses: mesh space to each bone's space at bind time (bones at y 0 and y 1).
                bindposes = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) },
            };
            smr = root.AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = mesh;
            // The order must match the bone indices in the weights and the order of the bind
            // poses: index 0 is b0, index 1 is bone1.
            smr.bones = new[] { b0, bone1 };
            smr.sharedMaterial = new Material(Shader.Find(BuiltinShaders.Toon)!);
        });

        // Rest pose: the baked mesh equals the source mesh.
        var baked = new Mesh();
        smr.BakeMesh(baked);
        Assert.Equal(new Vector3(0, 2, 0), baked.vertices[1]);

        // Bend the upper bone 90 degrees about z: the tip at (0, 2) swings to (-1, 1) about the joint at (0, 1).
        bone1.localRotation = Mathx.AngleAxis(90f, Vector3.UnitZ);
        smr.BakeMesh(baked);
        AssertNear(new Vector3(0, 0, 0), baked.vertices[0]);
        AssertNear(new Vector3(-1, 1, 0), baked.vertices[1]);
        // The half-half vertex lies between its rest place and its fully bent place.
        var bentFully = new Vector3(-0.5f, 1.5f, 0);
        AssertNear((new Vector3(0.5f, 1.5f, 0) + bentFully) * 0.5f, baked.vertices[2]);
        AssertNear(Vector3.UnitZ, baked.normals[1]);

        // What is drawn is the same pose in world space.
        host.Step();
        var system = host.Runtime.GetSystem<RenderSystem>();
        Assert.True(smr.GetDrawable(out var drawn, out var l2w));
        // The drawn vertices already contain the rig's position, so the matrix must be the
        // identity or the offset would be applied twice. The tip at (-1, 1, 0) plus the rig's 10
        // along x gives (9, 1, 0).
        Assert.Equal(Matrix4x4.Identity, l2w);
        AssertNear(new Vector3(9, 1, 0), drawn!.vertices[1]);
        Assert.True(drawn.IsDynamic);
        Assert.NotNull(system);
    }

    /// <summary>
    /// Rotations leave small float errors, so positions are compared by distance and not for
    /// equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
