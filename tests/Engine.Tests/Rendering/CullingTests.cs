/*
 * Checks which objects a camera draws, and that skinning, mesh versions and font atlases do no
 * more work than the view needs. MakeCamera loads a scene with a known portrait camera; most
 * rendering tests then load their objects additively, so that camera stays, and run a frame or
 * call BuildDrawList before reading LastItems. The skinning tests share the two-bone rig from
 * MakeArm and read SkinCount to tell whether a frame skinned it. The last two tests need no host,
 * only a font size table and a mesh.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class CullingTests
{
    /// <summary>
    /// LoadScene runs the callback before it returns, so cam is set by the time it is handed back.
    /// The screen size matters as much as the field of view: 540 / 960 gives an aspect of 0.5625,
    /// and the numbers in these tests are worked out from it.
    /// </summary>
    static Camera MakeCamera(TestHost host, Vector3 eye, Quaternion rotation)
    {
        host.Runtime.ScreenWidth = 540;
        host.Runtime.ScreenHeight = 960;
        Camera cam = null!;
        host.LoadScene("s", _ =>
        {
            cam = new GameObject("cam").AddComponent<Camera>();
            cam.transform.SetPositionAndRotation(eye, rotation);
            cam.fieldOfView = 60f;
            cam.nearClipPlane = 0.3f;
            cam.farClipPlane = 100f;
        });
        return cam;
    }

    // Camera at the origin looking along +z; the picture is 540 x 960, so half-widths at depth 10 are 3.25 (x) and 5.77 (y).
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "in front", new(0, 0, 10), new(1, 1, 1), true },
        { "behind the eye", new(0, 0, -5), new(1, 1, 1), false },
        { "past the far plane", new(0, 0, 150), new(1, 1, 1), false },
        { "straddling the far plane", new(0, 0, 100), new(4, 4, 4), true },
        { "straddling the near plane", new(0, 0, 0.2f), new(0.4f, 0.4f, 0.4f), true },
        { "wholly left", new(-6, 0, 10), new(1, 1, 1), false },
        { "wholly right", new(6, 0, 10), new(1, 1, 1), false },
        { "straddling the right edge", new(3.6f, 0, 10), new(1, 1, 1), true },
        { "straddling the left edge", new(-3.6f, 0, 10), new(1, 1, 1), true },
        { "above", new(0, 8, 10), new(1, 1, 1), false },
        { "touching the top edge", new(0, 6.2f, 10), new(1, 1, 1), true },
        { "holding the camera", new(0, 0, 0), new(50, 50, 50), true },
    };

    /// <summary>
    /// A box counts as visible as soon as part of it is inside. At x 3.6 a unit box starts at 3.1,
    /// within the half-width of 3.25 at depth 10, so it stays; at x 6 it starts at 5.5, beyond even
    /// the 3.41 at its far face, so it goes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void Frustum_keeps_every_box_that_reaches_the_view(string what, Vector3 centre, Vector3 size, bool visible)
    {
        using var host = new TestHost();
        var cam = MakeCamera(host, Vector3.Zero, Quaternion.Identity);
        Assert.True(Frustum.Of(cam).Intersects(new Bounds(centre, size)) == visible, what);
    }

    [Fact]
    public void Frustum_agrees_with_where_points_land_on_screen()
    {
        // A turned camera; points land on the screen (x from the left, with +x of the view on the right) exactly when inside.
        using var host = new TestHost();
        var cam = MakeCamera(host, new Vector3(2, 3, -4), Mathx.LookRotation(Vector3.Normalize(new Vector3(0.6f, -0.3f, 1f))));
        var f = Frustum.Of(cam);
        // The fixed seed makes a failure repeatable. The points span x -40 to 40, y -30 to 30 and
        // z -20 to 100, so they fall on both sides of the view's edges and behind the camera too.
        var rng = new System.Random(3);
        int inside = 0;
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3(rng.NextSingle() * 80 - 40, rng.NextSingle() * 60 - 30, rng.NextSingle() * 120 - 20);
            var s = cam.WorldToScreenPoint(p);
            bool onScreen = s.Z >= cam.nearClipPlane && s.Z <= cam.farClipPlane && s.X >= 0 && s.X <= 540 && s.Y >= 0 && s.Y <= 960;
            // Leave the points on an edge alone: rounding decides them either way.
            bool nearEdge = MathF.Min(MathF.Abs(s.X), MathF.Abs(540 - s.X)) < 0.5f || MathF.Min(MathF.Abs(s.Y), MathF.Abs(960 - s.Y)) < 0.5f;
            if (nearEdge) continue;
            // A box of zero size is a single point, which lets the frustum be compared directly
            // with the projection, a separate route to the same answer.
            Assert.True(f.Intersects(new Bounds(p, Vector3.Zero)) == onScreen, $"{p} lands at {s}");
            if (onScreen) inside++;
        }
        // Guards against an empty success: if hardly any point landed on screen, the loop would
        // prove only that the frustum rejects things.
        Assert.True(inside > 100);
    }

    [Fact]
    public void Draw_list_leaves_out_only_what_the_camera_cannot_see()
    {
        using var host = new TestHost();
        var cam = MakeCamera(host, Vector3.Zero, Mathx.LookRotation(Vector3.UnitX));   // looking along +x
        var toon = new Material(Shader.Find(BuiltinShaders.Toon)!);
        var outlined = new Material(Shader.Find(BuiltinShaders.ToonOutline)!);
        outlined.SetFloat("_Outline", 9f);
        host.LoadScene("objects", _ =>
        {
            // With the camera looking along +x, depth is x and the sideways axis is z. At x 10.5
            // the view reaches z 3.41, so the unit box starting at z 7.5 is out, while the one
            // scaled by 12 spans z 2 to 14 and x 4 to 16 and reaches in.
            Make("ahead", toon, new Vector3(10, 0, 0), 1f);
            Make("behind", toon, new Vector3(-10, 0, 0), 1f);
            Make("off to the side", toon, new Vector3(10, 0, 8), 1f);
            // Its centre is off the view, but its scale reaches in.
            Make("big and off centre", toon, new Vector3(10, 0, 8), 12f);
            // The left edge of the view is the line z = k x. A unit box at x 10 is wholly past it from
            // z = 10.5 k + 0.5; its outline hull (0.09 out) reaches back 0.09 (1 + k) further.
            float k = MathF.Tan(30f * Mathx.Deg2Rad) * 540f / 960f, past = 10.5f * k + 0.5f;
            // Here k is about 0.325 and past about 3.91. The hull gains 0.09 * 1.325, about 0.119,
            // so a box 0.05 past the edge is still drawn and one 0.2 past it is not.
            Make("hull reaches in", outlined, new Vector3(10, 0, past + 0.05f), 1f);
            Make("hull short", outlined, new Vector3(10, 0, past + 0.2f), 1f);
        }, Engine.Scenes.LoadSceneMode.Additive);
        var system = host.Runtime.GetSystem<RenderSystem>();
        system.BuildDrawList(cam);
        var names = new List<string>();
        foreach (var it in system.LastItems) names.Add(it.Renderer!.name);
        // Sorted by name because this test is about which items are present, not the order they
        // are drawn in.
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "ahead", "big and off centre", "hull reaches in" }, names);

        static void Make(string name, Material m, Vector3 at, float scale)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.transform.localScale = new Vector3(scale);
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(1f);
            go.AddComponent<MeshRenderer>().sharedMaterial = m;
        }
    }

    [Fact]
    public void Mesh_whose_bounds_were_never_updated_is_not_lost()
    {
        // Vertices placed by code that forgets RecalculateBounds: the stale box sits at the origin, out of view.
        using var host = new TestHost();
        var cam = MakeCamera(host, new Vector3(0, 0, -20), Quaternion.Identity);
        var mesh = new Mesh("hand made") { vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) }, triangles = new[] { 0, 1, 2 } };
        mesh.RecalculateBounds();
        host.LoadScene("m", _ =>
        {
            var go = new GameObject("hand made");
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(BuiltinShaders.Toon)!);
        }, Engine.Scenes.LoadSceneMode.Additive);
        var system = host.Runtime.GetSystem<RenderSystem>();
        // Looking along +z from x 100, the camera sees about 6.5 to either side at the mesh's
        // depth of 20. The box around the origin is therefore far outside, and only bounds taken
        // from the moved vertices can bring the mesh into the list.
        cam.transform.position = new Vector3(100, 0, -20);
        var moved = new[] { new Vector3(100, 0, 0), new Vector3(101, 0, 0), new Vector3(100, 1, 0) };
        // Three ways to tell the mesh its vertices moved: assigning an array, or writing into the
        // current one and then calling either Mark method. Each alone must be enough for culling
        // to notice.
        var cases = new (string What, Action Move)[]
        {
            ("new vertex array", () => mesh.vertices = moved),
            ("edited in place", () => { moved.CopyTo(mesh.vertices, 0); mesh.MarkChanged(); }),
            ("edited in place, positions only", () => { moved.CopyTo(mesh.vertices, 0); mesh.MarkPositionsChanged(); }),
        };
        foreach (var (what, move) in cases)
        {
            // Puts the mesh and its box back at the origin before each case, with a new array, so
            // that a move made by one case cannot help the next one pass.
            mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) };
            mesh.RecalculateBounds();
            move();
            system.BuildDrawList(cam);
            Assert.True(system.LastItems.Length == 1, what);
        }
    }

    /// <summary>
    /// Handles to one rig. Root is the child bone b0, not the renderer's own object, which is
    /// Root's parent; tests move that parent to carry the whole arm.
    /// </summary>
    sealed class Arm
    {
        public SkinnedMeshRenderer Renderer = null!;
        public Transform Root = null!, Tip = null!;
    }

    /// <summary>A two-bone strip; the renderer sits on the root, the second bone can swing the mesh far from it.</summary>
    static Arm MakeArm(Vector3 at)
    {
        var arm = new Arm();
        var root = new GameObject("rig");
        root.transform.position = at;
        arm.Root = new GameObject("b0", root.transform).transform;
        arm.Tip = new GameObject("b1", arm.Root).transform;
        arm.Tip.localPosition = new Vector3(0, 1, 0);
        // The weights follow vertex order and their indices point into both bindposes and bones,
        // so these arrays must stay in step. The second bind pose undoes the tip's offset of (0,
        // 1, 0): vertex (0, 2, 0) becomes (0, 1, 0) in the tip's space and returns to (0, 2, 0)
        // while the rig is unposed. The third vertex is shared half and half, so it lands midway
        // between the two bones' results.
        var mesh = new Mesh("arm")
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(0.5f, 1.5f, 0), new Vector3(-0.5f, 1.5f, 0) },
            normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            triangles = new[] { 0, 1, 2, 0, 3, 1 },
            boneWeights = new[]
            {
                BoneWeight.Single(0), BoneWeight.Single(1),
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f }, BoneWeight.Single(1),
            },
            bindposes = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) },
        };
        arm.Renderer = root.AddComponent<SkinnedMeshRenderer>();
        arm.Renderer.sharedMesh = mesh;
        arm.Renderer.bones = new[] { arm.Root, arm.Tip };
        arm.Renderer.sharedMaterial = new Material(Shader.Find(BuiltinShaders.Toon)!);
        return arm;
    }

    [Fact]
    public void Skinning_waits_while_unseen_and_catches_up_when_seen()
    {
        using var host = new TestHost();
        var cam = MakeCamera(host, Vector3.Zero, Quaternion.Identity);
        Arm arm = null!;
        host.LoadScene("arm", _ => arm = MakeArm(new Vector3(0, 0, 10)), Engine.Scenes.LoadSceneMode.Additive);
        var system = host.Runtime.GetSystem<RenderSystem>();
        var smr = arm.Renderer;

        host.Step();
        // Taken as a baseline rather than compared with a fixed number, since loading the scene
        // already runs a frame of its own.
        int skinned = smr.SkinCount;
        Assert.True(skinned > 0);

        // Still pose: drawn, but neither skinned nor marked for upload again.
        var mesh = smr.SkinnedMesh()!;
        int version = mesh.Version;
        host.Step(3);
        Assert.Equal(skinned, smr.SkinCount);
        Assert.Equal(version, mesh.Version);
        Assert.Contains(system.LastItems.ToArray(), i => i.Renderer == smr);

        // Out of view: bones move, nothing is skinned.
        arm.Root.parent!.position = new Vector3(0, 0, -10);
        host.Step();
        // Turned while the arm is behind the camera, so this pose must not be skinned now but must
        // show up in the vertices once the arm returns.
        arm.Tip.localRotation = Mathx.AngleAxis(90f, Vector3.UnitZ);
        host.Step(3);
        Assert.Equal(skinned, smr.SkinCount);
        Assert.DoesNotContain(system.LastItems.ToArray(), i => i.Renderer == smr);

        // Back in view: skinned once to the pose it has now.
        arm.Root.parent!.position = new Vector3(0, 0, 10);
        host.Step();
        // Exactly one more, although the arm was moved twice and its tip turned: changes made out
        // of view are not queued up, and only the latest pose is skinned.
        Assert.Equal(skinned + 1, smr.SkinCount);
        // BakeMesh gives vertices in the renderer's local space while the skinned mesh holds world
        // positions, hence the transform before comparing. The bake serves as an independent check
        // that the late skinning used the current pose.
        var baked = new Mesh();
        smr.BakeMesh(baked);
        for (int i = 0; i < baked.vertexCount; i++)
            Assert.True(Vector3.Distance(Vector3.Transform(baked.vertices[i], smr.transform.localToWorldMatrix), mesh.vertices[i]) < 1e-4f);
    }

    [Fact]
    public void Skinned_mesh_is_made_with_its_renderer_and_skinned_when_first_seen()
    {
        using var host = new TestHost();
        MakeCamera(host, Vector3.Zero, Quaternion.Identity);
        Arm arm = null!;
        SkinnedMeshRenderer copy = null!;
        host.LoadScene("arm", _ =>
        {
            arm = MakeArm(new Vector3(0, 0, -10));
            copy = EngineObject.Instantiate(arm.Renderer.gameObject).GetComponent<SkinnedMeshRenderer>()!;
        }, Engine.Scenes.LoadSceneMode.Additive);
        host.Step(2);

        // Both made while out of view, each its own, neither skinned yet.
        foreach (var r in new[] { arm.Renderer, copy })
        {
            Assert.NotNull(r.SkinTarget);
            Assert.Equal(0, r.SkinCount);
        }
        Assert.NotSame(arm.Renderer.SkinTarget, copy.SkinTarget);

        // Kept from before the copy is seen, so the checks below can show that first sight fills
        // the existing mesh and vertex array instead of allocating new ones in the middle of a
        // frame.
        var made = copy.SkinTarget!;
        var buffer = made.vertices;
        copy.transform.position = new Vector3(0, 0, 10);
        host.Step();
        Assert.Equal(1, copy.SkinCount);
        Assert.Same(made, copy.SkinnedMesh());
        Assert.Same(buffer, made.vertices);
        var baked = new Mesh();
        copy.BakeMesh(baked);
        for (int i = 0; i < baked.vertexCount; i++)
            Assert.True(Vector3.Distance(Vector3.Transform(baked.vertices[i], copy.transform.localToWorldMatrix), made.vertices[i]) < 1e-4f);
    }

    [Fact]
    public void Posed_mesh_far_from_its_renderer_is_still_drawn()
    {
        // The renderer's object stays out of view; the tip bone carries most of the mesh into it.
        using var host = new TestHost();
        var cam = MakeCamera(host, Vector3.Zero, Quaternion.Identity);
        Arm arm = null!;
        host.LoadScene("arm", _ => arm = MakeArm(new Vector3(0, 0, -3)), Engine.Scenes.LoadSceneMode.Additive);
        var system = host.Runtime.GetSystem<RenderSystem>();
        // Only the tip moves, to z 8. The vertex bound to the root stays at z -3 behind the
        // camera, the two bound to the tip follow it, and the shared one ends at z 2.5. Culling by
        // the renderer's own position would lose the arm.
        arm.Tip.position = new Vector3(0, 0, 8);
        host.Step();
        Assert.True(Frustum.Of(cam).Intersects(arm.Renderer.SkinnedMesh()!.bounds));
        Assert.Contains(system.LastItems.ToArray(), i => i.Renderer == arm.Renderer);

        // Box from the bones holds the skinned mesh, whatever the pose.
        foreach (var angle in new[] { 0f, 45f, 90f, 170f })
        {
            arm.Tip.localRotation = Mathx.AngleAxis(angle, Vector3.UnitX);
            // Scaling the root also stretches the tip's offset of 11 along z: at 90 degrees the
            // scale is 2, which puts the tip at z 19. Rotation and scale thus change together,
            // from 1 up to about 2.9.
            arm.Root.localScale = new Vector3(1f + angle / 90f);
            host.Step();
            // The box comes from the bones and is compared with vertices skinned in the step just
            // made; without that step the two could describe different poses.
            Assert.True(arm.Renderer.TryGetPoseBounds(out var box));
            foreach (var v in arm.Renderer.SkinnedMesh()!.vertices)
                Assert.True(box.Contains(v), $"{v} outside {box} at {angle} degrees");
        }
    }

    [Theory]
    [InlineData(1f, 12)]
    [InlineData(12f, 12)]
    [InlineData(12.5f, 16)]
    [InlineData(47.2f, 48)]
    [InlineData(64f, 64)]
    [InlineData(100f, 128)]
    [InlineData(192f, 192)]
    [InlineData(500f, 192)]
    public void Text_of_any_size_draws_from_an_atlas_at_or_above_it(float size, int atlas)
    {
        // Sizes round up to the next atlas, as 12.5 does to 16, and are held within the table's
        // ends: 1 gives 12 and 500 gives 192.
        Assert.Equal(atlas, Font.AtlasSizeFor(size));
        var sizes = Font.AtlasSizes.ToArray();
        // Sizes must rise strictly, each at most 1.34 times the one before; 12 to 16 is 1.333 and
        // just fits. Text between 12 and 192 is then never shrunk below about three quarters of
        // its atlas size.
        for (int i = 1; i < sizes.Length; i++) Assert.True(sizes[i] > sizes[i - 1] && sizes[i] <= sizes[i - 1] * 1.34f);
    }

    [Fact]
    public void Moving_vertices_leaves_the_other_attributes_as_uploaded()
    {
        var m = Primitives.Box(1f);
        // Version counts changes of any kind here, AttributeVersion only those beyond positions
        // and normals. The three position and normal changes below must therefore add 3 to the
        // first and nothing to the second.
        int attrs = m.AttributeVersion, version = m.Version;
        m.MarkPositionsChanged();
        m.vertices = (Vector3[])m.vertices.Clone();
        m.normals = (Vector3[])m.normals.Clone();
        Assert.Equal(attrs, m.AttributeVersion);
        Assert.Equal(version + 3, m.Version);

        // These cases run in order on one mesh. Changing the vertex count belongs here because the
        // other attributes no longer match its length, whereas replacing the array with one of
        // equal length does not.
        var cases = new (string What, Action<Mesh> Change)[]
        {
            ("uvs", x => x.uv = (Vector2[])x.uv.Clone()),
            ("colours", x => x.colors = new Color[x.vertexCount]),
            ("triangles", x => x.triangles = x.triangles),
            ("vertex count", x => x.vertices = new Vector3[x.vertexCount + 1]),
            ("edited in place", x => x.MarkChanged()),
        };
        foreach (var (what, change) in cases)
        {
            // Read afresh for each case, so an increase caused by an earlier change cannot hide
            // one that fails to count.
            int before = m.AttributeVersion;
            change(m);
            Assert.True(m.AttributeVersion > before, what);
        }
    }
}
