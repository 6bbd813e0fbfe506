/*
 * Checks that cutting a mesh with a plane gives two closed halves which together keep the original
 * surface. Each test takes a MeshSnapshot, rigid or skinned at a pose, runs MeshCutter.Cut, and
 * brings the halves back into the common space as Posed data. The helpers at the end then measure
 * them: side of the plane, watertightness, area, cap direction and distance to the original
 * surface. By the convention used here, the cut face is the last sub-mesh of a half. The last test
 * checks that results do not depend on what the same thread cut before.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Maths;
using Engine.Rendering;
using Engine.Slicing;
using Xunit;
using Plane = Engine.Maths.Plane;

namespace Engine.Tests.Slicing;

public class MeshCutterTests
{
    /// <summary>
    /// Distance from a plane, in mesh units, within which a point counts as lying on it.
    /// </summary>
    const float Eps = 1e-4f;

    static Mesh Cube(Quaternion? rot = null)
    {
        var sb = new ShapeBuilder();
        sb.AddBox(Vector3.Zero, Vector3.One, 0, rot);
        return sb.ToMesh("cube");
    }

    /// <summary>
    /// The side is a regular 12-gon of radius 0.3, not a circle, and the expected cap area in
    /// RigidCases is worked out from that.
    /// </summary>
    static Mesh Capsule()
    {
        var sb = new ShapeBuilder();
        sb.AddCapsule(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.3f, 12, 4, 3);
        return sb.ToMesh("capsule");
    }

    // A closed shell: a 2-unit box with a 1-unit box-shaped cavity (inner faces turned inwards).
    static Mesh HollowBox()
    {
        var sb = new ShapeBuilder();
        sb.AddBox(Vector3.Zero, new Vector3(2f), 0);
        sb.AddBox(Vector3.Zero, Vector3.One, 1);
        var m = sb.ToMesh("hollow");
        var inner = m.GetTriangles(1);
        // Swapping two corners of each triangle reverses its winding, so the cavity walls face
        // into the hollow, away from the solid.
        for (int i = 0; i < inner.Length; i += 3) (inner[i + 1], inner[i + 2]) = (inner[i + 2], inner[i + 1]);
        // Both shells go into sub-mesh 0 before the count is cut to 1; the other way round, the
        // inner triangles would be lost. With one surface sub-mesh the cap lands at index 1, as
        // for the other shapes.
        m.SetTriangles(m.GetTriangles(0).Concat(inner).ToArray(), 0);
        m.subMeshCount = 1;
        return m;
    }

    /// <summary>
    /// The areas come from plain geometry. The diagonal cube section is 1 by √2, the hollow box
    /// gives 2·2 − 1·1 = 3, and the 12-gon gives 0.5·12·0.09·sin 30° = 0.27.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> RigidCases => new()
    {
        // shape, plane normal, point on plane, expected cap area (0: only compared between the halves)
        { "cube", Vector3.UnitY, Vector3.Zero, 1f },
        { "cube", new Vector3(1, 0, -1), Vector3.Zero, MathF.Sqrt(2f) },          // through two vertical edges
        { "cube", new Vector3(1, 2, 3), new Vector3(0.1f, 0, 0), 0f },
        { "cube", new Vector3(1, 1, 1), new Vector3(0.5f, 0.5f, -0.5f), 0f },     // through a corner
        { "capsule", Vector3.UnitY, new Vector3(0, 0.1f, 0), 0.5f * 12 * 0.09f * MathF.Sin(2 * MathF.PI / 12) },
        { "capsule", new Vector3(0.4f, 1, -0.2f), new Vector3(0, 0.55f, 0), 0f }, // through the end cap
        { "capsule", new Vector3(1, 0.1f, 0), Vector3.Zero, 0f },                 // along the axis
        { "hollow", Vector3.UnitY, new Vector3(0, 0.1f, 0), 3f },                 // square with a square hole
    };

    [Theory]
    [MemberData(nameof(RigidCases))]
    public void Rigid_cut_puts_every_vertex_on_its_side_closes_the_cap_and_keeps_the_area(string shape, Vector3 normal, Vector3 point, float capArea)
    {
        var mesh = shape switch { "cube" => Cube(), "capsule" => Capsule(), _ => HollowBox() };
        // Rotation and translation only, no scale, so areas measured after placing can be compared
        // with those worked out for the unplaced shape.
        var place = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var snap = MeshSnapshot.Rigid(mesh, place);
        // The plane is given in the common space, so move it with the mesh.
        var worldPlane = new Plane(Vector3.TransformNormal(normal, place), Vector3.Transform(point, place));

        var cut = MeshCutter.Cut(snap, worldPlane);

        Assert.True(cut.Sliced);
        Assert.Equal(1, cut.CapSubMesh);
        // The halves come back in the mesh's own space, so they are placed again before being
        // compared with the world plane.
        var neg = World(cut.Negative, place);
        var pos = World(cut.Positive, place);
        AssertOnSide(neg, worldPlane, -1);
        AssertOnSide(pos, worldPlane, +1);
        AssertWatertight(neg);
        AssertWatertight(pos);

        float original = Area(World(Whole(mesh), place), null);
        // Caps are left out of the sum: the two outer surfaces alone must add up to the original.
        // The last argument is the number of decimals compared.
        Assert.Equal(original, Area(neg, 0) + Area(pos, 0), 3);
        float negCap = Area(neg, 1), posCap = Area(pos, 1);
        Assert.True(negCap > 0.01f);
        Assert.Equal(negCap, posCap, 4);
        if (capArea > 0f) Assert.Equal(capArea, negCap, 3);
        // Opposite windings: the caps face away from their own half.
        Assert.True(Vector3.Dot(FaceNormalSum(neg, 1), worldPlane.normal) > 0f);
        Assert.True(Vector3.Dot(FaceNormalSum(pos, 1), worldPlane.normal) < 0f);
    }

    [Fact]
    public void A_plane_that_misses_keeps_the_mesh_whole_with_an_empty_cut_face_slot()
    {
        var snap = MeshSnapshot.Rigid(Cube(), Matrix4x4.Identity);
        // The cube's top is at y = 0.5 and the plane at y = 2, so the whole mesh lies on the
        // negative side and the positive half stays empty.
        var cut = MeshCutter.Cut(snap, new Plane(Vector3.UnitY, new Vector3(0, 2, 0)));

        Assert.False(cut.Sliced);
        Assert.Equal(12, cut.Negative.TriangleCount);
        Assert.True(cut.Positive.IsEmpty);
        Assert.Equal(2, cut.Negative.SubMeshes.Length);
        // The slot exists even without a cut, so the sub-mesh layout is the same whether the plane
        // hit or missed.
        Assert.Empty(cut.Negative.SubMeshes[1]);
    }

    [Fact]
    public void A_second_cut_adds_its_cap_to_the_existing_cut_face_sub_mesh()
    {
        var first = MeshCutter.Cut(MeshSnapshot.Rigid(Cube(), Matrix4x4.Identity), new Plane(Vector3.UnitY, Vector3.Zero));
        var half = first.Negative.ToMesh();
        int capBefore = half.GetTriangles(1).Length;

        var plane = new Plane(new Vector3(1, 0.3f, 0), new Vector3(0.1f, 0, 0));
        // capSubMesh names the slot that already holds cut faces. The new cap joins it there, and
        // the halves keep two sub-meshes instead of growing a third.
        var second = MeshCutter.Cut(MeshSnapshot.Rigid(half, Matrix4x4.Identity, capSubMesh: 1), plane);

        Assert.True(second.Sliced);
        Assert.Equal(1, second.CapSubMesh);
        Assert.Equal(2, second.Negative.SubMeshes.Length);
        Assert.Equal(2, second.Positive.SubMeshes.Length);
        var a = World(second.Negative, Matrix4x4.Identity);
        var b = World(second.Positive, Matrix4x4.Identity);
        AssertWatertight(a);
        AssertWatertight(b);
        // The surface is shared out; the old cut face is split between the pieces; the new one is on both.
        Assert.Equal(Area(World(first.Negative, Matrix4x4.Identity), 0), Area(a, 0) + Area(b, 0), 3);
        var oldPlane = new Plane(Vector3.UnitY, Vector3.Zero);
        // The first cut left a unit square on the plane y = 0, and the second cut divides it, so
        // the parts in the two pieces must add up to 1.
        Assert.Equal(1f, CapAreaIn(a, oldPlane) + CapAreaIn(b, oldPlane), 3);
        Assert.True(CapAreaIn(a, plane) > 0.1f);
        Assert.Equal(CapAreaIn(a, plane), CapAreaIn(b, plane), 4);
        Assert.True(a.Subs[1].Length + b.Subs[1].Length > capBefore);
    }

    // Area of the cut-face triangles lying in one plane.
    static float CapAreaIn(Posed half, Plane plane)
    {
        float a = 0f;
        // The last sub-mesh holds old and new cut faces together, so they can only be told apart
        // by the plane they lie in.
        var t = half.Subs[^1];
        for (int i = 0; i < t.Length; i += 3)
        {
            var p0 = half.Pos[t[i]]; var p1 = half.Pos[t[i + 1]]; var p2 = half.Pos[t[i + 2]];
            // All three corners have to be on the plane. Where two cut faces meet, triangles of
            // the other face have corners or an edge on it too and must not be counted.
            if (MathF.Abs(plane.GetDistanceToPoint(p0)) < Eps && MathF.Abs(plane.GetDistanceToPoint(p1)) < Eps && MathF.Abs(plane.GetDistanceToPoint(p2)) < Eps)
                a += Vector3.Cross(p1 - p0, p2 - p0).Length() * 0.5f;
        }
        return a;
    }

    [Fact]
    public void Skinned_cut_at_a_pose_keeps_weights_normalised_and_draws_both_halves_on_the_original_surface()
    {
        // A two-bone arm, bent 70 degrees at the elbow, cut across the bend.
        var sb = new ShapeBuilder
        {
            Weights = p => p.Y < 0.4f ? BoneWeight.Single(0)
                : p.Y > 0.6f ? BoneWeight.Single(1)
                : new BoneWeight { boneIndex0 = 0, weight0 = (0.6f - p.Y) / 0.2f, boneIndex1 = 1, weight1 = (p.Y - 0.4f) / 0.2f },
        };
        // The arm runs along y with its elbow at 0.5. Between 0.4 and 0.6 the two bones blend: at
        // y = 0.45 bone 0 gets 0.15 / 0.2 = 0.75 and bone 1 gets 0.25.
        sb.AddCapsule(Vector3.Zero, new Vector3(0, 1, 0), 0.15f, 12, 3, 8);
        // The second bind matrix moves the elbow to the origin, so that the bone's rotation turns
        // about the elbow.
        var bind = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -0.5f, 0) };
        var mesh = sb.ToMesh("arm", bind);
        var bone0 = Matrix4x4.CreateTranslation(2, 0, 0);
        // With row vectors the left matrix applies first: bend at the elbow, move back up by 0.5,
        // then follow bone 0.
        var bone1 = Matrix4x4.CreateRotationZ(70f * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(0, 0.5f, 0) * bone0;
        var skin = new[] { bind[0] * bone0, bind[1] * bone1 };
        var plane = new Plane(new Vector3(1, 1, 0.3f), new Vector3(1.85f, 0.55f, 0));

        var cut = MeshCutter.Cut(MeshSnapshot.Skinned(mesh, skin), plane);

        Assert.True(cut.Sliced);
        var original = Skinned(Whole(mesh), skin);
        foreach (var (half, side) in new[] { (cut.Negative, -1), (cut.Positive, 1) })
        {
            foreach (var w in half.BoneWeights)
            {
                Assert.Equal(1f, w.weight0 + w.weight1 + w.weight2 + w.weight3, 4);
                // Weights must be in falling order. The weight function above does not give that
                // by itself: above y = 0.5 it puts the larger share in weight1.
                Assert.True(w.weight0 >= w.weight1 && w.weight1 >= w.weight2 && w.weight2 >= w.weight3);
            }
            // The bind poses have to be unchanged, because the same skin matrices are used below
            // to pose the halves.
            Assert.Equal(bind, half.Bindposes);
            var posed = Skinned(half, skin);
            // The tolerance is wider than for rigid cuts, since each position comes out of
            // blending bone matrices again with the half's own weights.
            AssertOnSide(posed, plane, side, 2e-3f);
            AssertWatertight(posed);
            // Every vertex of the half's own surface drawn at the pose lies on the original's posed surface.
            var surface = posed.Subs[0];
            // Indices repeat between triangles, and each check walks all triangles of the
            // original, so each vertex is tested once.
            foreach (var v in surface.Distinct())
                Assert.True(DistanceToSurface(posed.Pos[v], original) < 2e-3f, $"vertex {posed.Pos[v]} is off the surface");
        }
        Assert.Equal(Area(original, null), Area(Skinned(cut.Negative, skin), 0) + Area(Skinned(cut.Positive, skin), 0), 2);
    }

    [Fact]
    public void Humanoid_is_closed_weighted_and_cuts_cleanly_at_a_pose()
    {
        var rig = HumanoidBuilder.Build(HumanoidStyle.Walker);
        var mesh = rig.Mesh;
        int tris = mesh.triangles.Length / 3;
        Assert.InRange(tris, 1500, 2600);
        Assert.Equal(3, mesh.subMeshCount);
        Assert.Equal(14, mesh.bindposes.Length);
        Assert.All(mesh.boneWeights, w => Assert.Equal(1f, w.weight0 + w.weight1 + w.weight2 + w.weight3, 4));
        AssertWatertight(World(Whole(mesh), Matrix4x4.Identity));

        // Mid-stride pose: swing the limbs, bend the spine, and cut diagonally through the torso.
        var world = new Matrix4x4[14];
        var rots = new Quaternion[14];
        // A new Quaternion array holds all-zero values, which are not rotations, so bones without
        // a pose need the identity.
        Array.Fill(rots, Quaternion.Identity);
        rots[(int)HumanBone.ThighL] = Mathx.Euler(-30, 0, 0);
        rots[(int)HumanBone.ThighR] = Mathx.Euler(25, 0, 0);
        rots[(int)HumanBone.ShinR] = Mathx.Euler(40, 0, 0);
        rots[(int)HumanBone.UpperArmL] = Mathx.Euler(30, 0, 10);
        rots[(int)HumanBone.ForeArmR] = Mathx.Euler(-50, 0, 0);
        rots[(int)HumanBone.Spine] = Mathx.Euler(8, 10, 0);
        // One pass is enough only if each parent has a lower index than its children, as
        // world[parent] must already be filled. A negative parent marks a root.
        for (int b = 0; b < 14; b++)
        {
            var local = Matrix4x4.CreateFromQuaternion(rots[b]) * Matrix4x4.CreateTranslation(rig.LocalPositions[b]);
            world[b] = rig.Parents[b] < 0 ? local : local * world[rig.Parents[b]];
        }
        var skin = new Matrix4x4[14];
        // Takes a vertex from mesh space into the bone's own space and from there to the posed
        // place.
        for (int b = 0; b < 14; b++) skin[b] = mesh.bindposes[b] * world[b];
        var plane = new Plane(new Vector3(0.5f, 1f, 0.2f), new Vector3(0, 1.05f, 0));

        var cut = MeshCutter.Cut(MeshSnapshot.Skinned(mesh, skin), plane);

        Assert.True(cut.Sliced);
        // The three sub-meshes of the body stay, and the cut face is added as a fourth.
        Assert.Equal(4, cut.Negative.SubMeshes.Length);
        Assert.True(cut.CapLoops >= 3); // torso and both arms at least
        foreach (var (half, side) in new[] { (cut.Negative, -1), (cut.Positive, 1) })
        {
            var posed = Skinned(half, skin);
            AssertOnSide(posed, plane, side, 2e-3f);
            AssertWatertight(posed);
        }
    }

    [Fact]
    public void A_worker_that_cut_a_bigger_mesh_before_cuts_a_small_one_exactly_as_a_fresh_one()
    {
        // The cutter keeps its working arrays per thread; what an earlier, bigger mesh left in them must not show.
        var plane = new Plane(Mathx.Normalize(new Vector3(0.3f, 1, 0.2f)), new Vector3(0, 0.1f, 0));
        var small = MeshSnapshot.Rigid(Cube(), Matrix4x4.Identity);
        var big = MeshSnapshot.Rigid(Capsule(), Matrix4x4.CreateTranslation(0, 0.2f, 0));
        // A new thread starts without working arrays from earlier cuts, whatever the test runner's
        // thread did before. Join makes sure r is set before it is read.
        static MeshCut OnNewThread(Func<MeshCut> cut)
        {
            MeshCut? r = null;
            var t = new Thread(() => r = cut());
            t.Start();
            t.Join();
            return r!;
        }
        var expected = OnNewThread(() => MeshCutter.Cut(small, plane));
        var after = OnNewThread(() =>
        {
            // The result is dropped; the call is made for what it leaves in this thread's arrays.
            MeshCutter.Cut(big, plane);
            return MeshCutter.Cut(small, plane);
        });
        Assert.True(expected.Sliced);
        foreach (var (e, a) in new[] { (expected.Negative, after.Negative), (expected.Positive, after.Positive) })
        {
            // Compared element by element without a tolerance: the same input must give the same
            // values in the same order.
            Assert.Equal(e.Vertices, a.Vertices);
            Assert.Equal(e.Normals, a.Normals);
            Assert.Equal(e.Uv, a.Uv);
            Assert.Equal(e.SubMeshes, a.SubMeshes);
        }
        Assert.Equal(expected.CapLoops, after.CapLoops);
    }

    // Geometry helpers: a half as positions in the common space plus its sub-meshes.

    sealed record Posed(Vector3[] Pos, int[][] Subs);

    /// <summary>
    /// Gives an uncut mesh the form of a half, so World and Skinned can take either. Uv is left out
    /// because those helpers do not read it.
    /// </summary>
    static MeshData Whole(Mesh m) => new()
    {
        Vertices = m.vertices, Normals = m.normals, BoneWeights = m.boneWeights, Bindposes = m.bindposes,
        SubMeshes = Enumerable.Range(0, m.subMeshCount).Select(m.GetTriangles).ToArray(),
    };

    static Posed World(MeshData d, Matrix4x4 place) => new(d.Vertices.Select(v => Vector3.Transform(v, place)).ToArray(), d.SubMeshes);

    /// <summary>
    /// Poses the vertices with the engine's own skinning. No normals go in, and n only serves as
    /// the output buffer the call asks for; the checks use positions alone.
    /// </summary>
    static Posed Skinned(MeshData d, Matrix4x4[] skin)
    {
        var p = new Vector3[d.Vertices.Length];
        var n = new Vector3[d.Vertices.Length];
        Skinning.Skin(d.Vertices, ReadOnlySpan<Vector3>.Empty, d.BoneWeights, skin, p, n);
        return new Posed(p, d.SubMeshes);
    }

    /// <summary>
    /// Multiplying by side turns both halves into one test: at side -1 a distance of -0.3 becomes
    /// 0.3 and passes, while 0.001 becomes -0.001 and fails at the default tolerance.
    /// </summary>
    static void AssertOnSide(Posed half, Plane plane, int side, float tol = Eps)
    {
        foreach (var sub in half.Subs)
            foreach (var i in sub)
                Assert.True(side * plane.GetDistanceToPoint(half.Pos[i]) >= -tol, $"vertex {half.Pos[i]} is on the wrong side");
    }

    // Closed surface: welded by position, every directed edge has its reverse, as often.
    static void AssertWatertight(Posed half)
    {
        // Rounds to a grid of 1/2000 unit, so vertices split for normals or between sub-meshes
        // count as one: 0.1 and 0.10001 both give 200.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 2000), (int)MathF.Round(p.Y * 2000), (int)MathF.Round(p.Z * 2000));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        foreach (var sub in half.Subs)
            for (int i = 0; i < sub.Length; i += 3)
                for (int e = 0; e < 3; e++)
                {
                    var a = Key(half.Pos[sub[i + e]]); var b = Key(half.Pos[sub[i + (e + 1) % 3]]);
                    // An edge shorter than the grid can shrink to one point and then has no
                    // direction to match.
                    if (a == b) continue;
                    // Counted, not just noted, because after welding several triangles may use the
                    // same directed edge.
                    edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
                }
        // A missing reverse edge counts as 0 and so shows up as open. Three of them are enough for
        // the failure message.
        var open = edges.Where(kv => edges.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1)) != kv.Value).Take(3).ToList();
        Assert.True(open.Count == 0, "open edges: " + string.Join("; ", open.Select(kv => kv.Key.ToString())));
    }

    /// <summary>
    /// Here sub is a choice, not an index: null takes everything, 0 all but the last sub-mesh, 1
    /// only the last. With four sub-meshes, 0 sums the first three. A single sub-mesh counts as
    /// surface, so 1 then gives 0.
    /// </summary>
    static float Area(Posed half, int? sub)
    {
        float a = 0f;
        for (int s = 0; s < half.Subs.Length; s++)
        {
            bool isCap = s == half.Subs.Length - 1 && half.Subs.Length > 1;
            if (sub == 0 && isCap || sub == 1 && !isCap) continue;
            var t = half.Subs[s];
            for (int i = 0; i < t.Length; i += 3)
                a += Vector3.Cross(half.Pos[t[i + 1]] - half.Pos[t[i]], half.Pos[t[i + 2]] - half.Pos[t[i]]).Length() * 0.5f;
        }
        return a;
    }

    /// <summary>
    /// Here sub is a real index. The cross products weight each face by twice its area, which does
    /// no harm because the callers only use the sign of the dot product.
    /// </summary>
    static Vector3 FaceNormalSum(Posed half, int sub)
    {
        var t = half.Subs[sub];
        var n = Vector3.Zero;
        for (int i = 0; i < t.Length; i += 3)
            n += Vector3.Cross(half.Pos[t[i + 1]] - half.Pos[t[i]], half.Pos[t[i + 2]] - half.Pos[t[i]]);
        return n;
    }

    /// <summary>
    /// Tries every triangle and keeps the nearest. A mesh without triangles gives float.MaxValue,
    /// which fails any distance limit.
    /// </summary>
    static float DistanceToSurface(Vector3 p, Posed mesh)
    {
        float best = float.MaxValue;
        foreach (var t in mesh.Subs)
            for (int i = 0; i < t.Length; i += 3)
                best = MathF.Min(best, Vector3.Distance(p, ClosestOnTriangle(p, mesh.Pos[t[i]], mesh.Pos[t[i + 1]], mesh.Pos[t[i + 2]])));
        return best;
    }

    /// <summary>
    /// Finds the part of the triangle nearest to p by testing corners, then edges, then the inside,
    /// and returns at the first match; the later formulas rely on the earlier cases being ruled
    /// out.
    /// </summary>
    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b; float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab: d1 / (d1 - d3) is how far along it p projects. With d1 = 0.5 and d3
        // = -0.5 this is the middle.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c; float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        // Inside: va, vb and vc are the corner weights before scaling. For a = (0,0,0), b =
        // (1,0,0), c = (0,1,0) and p = (0.25,0.25,1) they are 0.5, 0.25 and 0.25, which gives
        // (0.25,0.25,0).
        float den = 1f / (va + vb + vc);
        return a + ab * (vb * den) + ac * (vc * den);
    }
}
