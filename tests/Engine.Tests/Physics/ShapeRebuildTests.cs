using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Simulation;

// A collider that grows or moves within its body gets its body's shapes remade every step; the library's
// shapes are reused for that, and must behave as new ones would.
public class ShapeRebuildTests
{
    sealed class Grower : Behaviour
    {
        public SphereCollider Sphere = null!;
        public readonly List<float> RadiusAtEnter = new();
        protected internal override void Update() => Sphere.radius += 0.05f;
        protected internal override void OnTriggerEnter(Collider other) => RadiusAtEnter.Add(Sphere.radius);
    }

    sealed class Swing : Behaviour
    {
        protected internal override void Update() => transform.localPosition = new Vector3(MathF.Sin(Time.time * 6f) * 0.3f, 0.5f, 0f);
    }

    [Fact]
    public void Growing_trigger_meets_what_its_new_size_reaches_on_a_reused_shape_with_a_fresh_id()
    {
        using var host = new TestHost();
        Grower grower = null!;
        host.LoadScene("t", _ =>
        {
            Build.Box("wall", new Vector3(2, 0, 0), new Vector3(1, 1, 1));
            var shot = Build.Sphere("shot", Vector3.Zero, 0.2f, trigger: true);
            Build.Body(shot, kinematic: true);
            grower = shot.AddComponent<Grower>();
            grower.Sphere = shot.GetComponent<SphereCollider>()!;
        });
        host.StepSeconds(0.2f);
        var shape = grower.Sphere.Shape!;
        ulong id = shape.ShapeId;
        host.StepSeconds(0.2f);
        Assert.Same(shape, grower.Sphere.Shape);
        Assert.NotEqual(id, grower.Sphere.Shape!.ShapeId);

        host.StepSeconds(2f);
        // The wall's near face is 1.5 away; the radius steps by 0.05 a frame and reaches the world a step later.
        var r = Assert.Single(grower.RadiusAtEnter);
        Assert.InRange(r, 1.5f, 1.65f);
    }

    [Fact]
    public void Body_with_a_swinging_part_keeps_resting_on_the_floor()
    {
        using var host = new TestHost();
        Rigidbody rb = null!;
        host.LoadScene("t", _ =>
        {
            Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            var box = Build.Box("box", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            rb = Build.Body(box);
            var part = Build.Box("part", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), box.transform, trigger: true);
            part.AddComponent<Swing>();
        });
        host.StepSeconds(3f);
        Assert.InRange(rb.transform.position.Y, 0.2f, 0.3f);
        Assert.InRange(MathF.Abs(rb.transform.position.X), 0f, 0.05f);
    }
}
