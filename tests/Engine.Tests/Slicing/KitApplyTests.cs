/*
 * Runs slices through the whole engine, from the request on a component to the finished halves in
 * the scene, and inspects what each half received. Two small sliceable components ask for the
 * default request and keep the last result they are handed. The Cut helper starts a slice, then
 * alternates waiting for the workers with stepping the host until a new result arrives. The tests
 * cover a ragdoll character cut twice, a rigid crate, and a moving blade that triggers the cut
 * through a sensor.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Slicing;
using Xunit;
using Plane = Engine.Maths.Plane;

namespace Engine.Tests.Slicing;

public class KitApplyTests
{
    /// <summary>
    /// Last stays null until OnSliceFinished is called. The tests watch that reference change to
    /// learn that a slice has completed.
    /// </summary>
    sealed class Slicer : SliceableCharacterBase
    {
        public override bool IsDead { get; set; }
        public SliceResult? Last;
        protected internal override SliceRequest? PrepareData(Plane plane) => DefaultRequest(plane);
        protected internal override void OnSliceFinished(SliceResult result) => Last = result;
    }

    sealed class Prop : SliceableObjectBase
    {
        public SliceResult? Last;
        protected internal override SliceRequest? PrepareData(Plane plane) => DefaultRequest(plane);
        protected internal override void OnSliceFinished(SliceResult result) => Last = result;
    }

    static SliceResult Cut(TestHost host, SliceableBase s, Plane plane, Func<SliceResult?> last)
    {
        // Completion is detected by reference, so a component that already holds a result from an
        // earlier cut is still waited for properly.
        var before = last();
        Assert.True(s.Slice(plane));
        for (int i = 0; i < 10 && ReferenceEquals(last(), before); i++)
        {
            // Waiting before the step means the background work has ended when the frame runs, so
            // the number of frames needed does not hang on thread timing. Ten tries bound the
            // loop, and the NotSame check then reports a slice that never finished.
            host.Runtime.GetSystem<SliceSystem>().WaitForWorkers();
            host.Step();
        }
        Assert.NotSame(before, last());
        return last()!;
    }

    /// <summary>
    /// Passing true includes inactive children, so a body that was merely switched off would still
    /// be listed.
    /// </summary>
    static HashSet<string> Bodies(GameObject half) => half.GetComponentsInChildren<Rigidbody>(true).Select(b => b.name).ToHashSet();

    [Fact]
    public void Character_halves_get_their_meshes_one_cut_face_slot_and_only_the_ragdoll_parts_on_their_side()
    {
        using var host = new TestHost();
        HumanoidInstance h = null!;
        Transform enemy = null!;
        host.LoadScene("k", _ =>
        {
            enemy = new GameObject("Enemy").transform;
            h = HumanoidFactory.Create(HumanoidStyle.Walker, enemy);
            h.Model.AddComponent<Slicer>();
        });
        // Dead and falling, so the bodies move by themselves.
        BipedRagdollBuilder.SetAlive(h.Model, false);
        host.Step(3);
        var slicer = h.Model.GetComponent<Slicer>()!;

        // The normal points up, so the negative half is the part below y = 1.2 and the positive
        // half the part above.
        var r = Cut(host, slicer, new Plane(Vector3.UnitY, new Vector3(0, 1.2f, 0)), () => slicer.Last);

        Assert.True(r.sliced);
        var lower = r.negative!; var upper = r.positive!;
        Assert.Same(enemy, upper.transform.parent);
        foreach (var half in new[] { lower, upper })
        {
            var body = half.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
            // The rig's three sub-meshes plus one for the cut face, which therefore sits at index
            // 3. Materials and sub-meshes pair up by index, so both counts are checked.
            Assert.Equal(4, body.materialCount);
            Assert.Equal(4, body.sharedMesh!.subMeshCount);
            Assert.NotEmpty(body.sharedMesh.GetTriangles(3));
            Assert.NotSame(h.Rig.Mesh, body.sharedMesh);
            // Sensors stay one per remaining collider; joints only between bodies still there.
            Assert.Equal(half.GetComponentsInChildren<Collider>(true).Length, half.GetComponentsInChildren<SliceSensor>(true).Length);
            foreach (var j in half.GetComponentsInChildren<CharacterJoint>(true))
                Assert.True(j.GetComponent<Rigidbody>().IsAlive() && j.connectedBody.IsAlive() && j.connectedBody!.transform.IsChildOf(half.transform));
        }
        Assert.Same(StaticObjectManager.DefaultCutFaceMaterial, lower.GetComponentInChildren<SkinnedMeshRenderer>()!.GetSharedMaterial(3));
        // Spine, UpperArm_L and UpperArm_R are in both lists because the plane passes through
        // those parts. The forearms and legs are only below, the head only above.
        Assert.Equal(new[] { "Pelvis", "Thigh_L", "Shin_L", "Thigh_R", "Shin_R", "Spine", "UpperArm_L", "ForeArm_L", "UpperArm_R", "ForeArm_R" }.ToHashSet(), Bodies(lower));
        // Ten bodies joined in a tree need nine joints, and the upper half's four bodies need
        // three. A larger count would mean a joint left over to a removed body.
        Assert.Equal(9, lower.GetComponentsInChildren<CharacterJoint>(true).Length);
        Assert.Equal(new[] { "Spine", "Head", "UpperArm_L", "UpperArm_R" }.ToHashSet(), Bodies(upper));
        Assert.Equal(3, upper.GetComponentsInChildren<CharacterJoint>(true).Length);
        var fallingSpine = lower.transform.Find("Armature/Pelvis/Spine")!.GetComponent<Rigidbody>()!;
        Assert.True(fallingSpine.velocity.Y < -0.1f);
        // Both halves take over the motion of the body they came from. The check above makes sure
        // that this shared velocity is a real fall and not just zero on both sides.
        Assert.Equal(fallingSpine.velocity, upper.transform.Find("Armature/Pelvis/Spine")!.GetComponent<Rigidbody>()!.velocity);
        Assert.False(upper.transform.Find("Armature/Pelvis/Spine")!.GetComponent<Rigidbody>()!.isKinematic);
        // The head's face was wholly above: the lower half draws nothing of it.
        Assert.Equal(0, lower.transform.Find("Armature/Pelvis/Spine/Chest/Head/FaceSocket/Faces/Normal")!.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);

        // A second cut of the upper half adds to the cut-face slot instead of appending another.
        var upperSlicer = upper.GetComponent<Slicer>()!;
        // Mostly an X normal, so this plane runs nearly upright through the upper half and parts
        // it left from right.
        var r2 = Cut(host, upperSlicer, new Plane(new Vector3(1, 0.2f, 0), new Vector3(0, 1.3f, 0)), () => upperSlicer.Last);
        Assert.True(r2.sliced);
        foreach (var half in new[] { r2.negative!, r2.positive! })
        {
            var body = half.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
            Assert.Equal(4, body.materialCount);
            Assert.Equal(4, body.sharedMesh!.subMeshCount);
        }
    }

    [Fact]
    public void A_prop_is_cut_into_two_rigid_halves_that_keep_their_body_and_collider()
    {
        using var host = new TestHost();
        Prop prop = null!;
        host.LoadScene("p", _ =>
        {
            var go = new GameObject("Crate");
            // The unit box is centred here and spans y 0.5 to 1.5, so the tilted plane through y =
            // 1.1 is sure to cross it.
            go.transform.position = new Vector3(0, 1, 0);
            var sb = new ShapeBuilder();
            sb.AddBox(Vector3.Zero, Vector3.One);
            go.AddComponent<MeshFilter>().sharedMesh = sb.ToMesh("crate");
            go.AddComponent<MeshRenderer>().sharedMaterial = HumanoidFactory.ToonMaterial("wood", new Engine.Maths.Color(0.6f, 0.4f, 0.2f));
            go.AddComponent<BoxCollider>();
            // Kinematic, so the crate does not fall away from the fixed plane during the frames
            // the slice takes.
            go.AddComponent<Rigidbody>().isKinematic = true;
            prop = go.AddComponent<Prop>();
        });

        var r = Cut(host, prop, new Plane(new Vector3(0.3f, 1, 0), new Vector3(0, 1.1f, 0)), () => prop.Last);

        Assert.True(r.sliced);
        foreach (var (half, side) in new[] { (r.negative!, -1), (r.positive!, 1) })
        {
            // One slot for the wood and one for the cut face.
            Assert.Equal(2, half.GetComponent<MeshRenderer>()!.materialCount);
            var mesh = half.GetComponent<MeshFilter>()!.sharedMesh!;
            var m = half.transform.localToWorldMatrix;
            // Vertices are taken to world space, where the plane lives. Multiplying by side makes
            // the distance positive for the correct half, and the small negative limit admits
            // cut-face vertices lying on the plane.
            Assert.All(mesh.vertices, v => Assert.True(side * r.plane.GetDistanceToPoint(Vector3.Transform(v, m)) > -1e-3f));
            Assert.NotNull(half.GetComponent<BoxCollider>());
            Assert.NotNull(half.GetComponent<Rigidbody>());
        }
    }

    [Fact]
    public void A_flying_blade_passing_a_sensor_cuts_the_character_once_per_pass()
    {
        using var host = new TestHost();
        HumanoidInstance h = null!;
        Rigidbody disc = null!;
        host.LoadScene("b", _ =>
        {
            h = HumanoidFactory.Create(HumanoidStyle.Walker);
            h.Model.AddComponent<Slicer>();
            var d = new GameObject("Disc");
            d.transform.position = new Vector3(0, 1.15f, -2f);
            disc = d.AddComponent<Rigidbody>();
            // Without gravity the disc keeps to y = 1.15 for the whole flight, the height the
            // cutting plane is tested against below.
            disc.useGravity = false;
            var c = d.AddComponent<SphereCollider>();
            c.radius = 0.15f;
            // A trigger reports the overlap without a collision response, so the disc goes on
            // through the body instead of bouncing off.
            c.isTrigger = true;
            d.AddComponent<DiscBlade>();
        });
        var slicer = h.Model.GetComponent<Slicer>()!;
        disc.velocity = new Vector3(0, 0, 8f);
        // The loop does not stop at the first result. The remaining frames give an unwanted second
        // cut the chance to happen and be counted.
        for (int i = 0; i < 40; i++)
        {
            host.Runtime.GetSystem<SliceSystem>().WaitForWorkers();
            host.Step();
        }

        Assert.NotNull(slicer.Last);
        Assert.True(slicer.Last!.sliced);
        Assert.True(Math.Abs(slicer.Last.plane.GetDistanceToPoint(new Vector3(0, 1.15f, 0))) < 0.01f);
        // One cut for the pass: the lower half and the new upper half were left alone.
        Assert.Equal(2, h.Model.scene.GetRootGameObjects().Count(g => g.GetComponent<Slicer>() is not null));
    }
}
