/*
 * Supplies the scene pieces and probes that the physics tests share. Build creates boxes, spheres,
 * bodies and a jointed ragdoll, and returns the objects so that a test can adjust or watch them.
 * Recorder turns trigger and collision callbacks into text lines in arrival order, which tests
 * compare with exact lists. Mover shifts a transform directly, so motion can come from outside the
 * physics simulation.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Simulation;

using Physics = Engine.Physics.Physics;

/// <summary>Records the physics reports its object receives.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Each line is a kind, a plus for enter or a minus for exit, a space and the other collider's
    /// name, as in "trigger+ gate". Tests match this text exactly, so a change of format breaks
    /// them.
    /// </summary>
    public readonly List<string> Lines = new();
    /// <summary>
    /// Filled on enter only; exits leave just a line.
    /// </summary>
    public readonly List<Collision> Collisions = new();

    /// <summary>
    /// Ordinal matching keeps the culture out of it; "trigger+" counts enters and "trigger" counts
    /// enters and exits together.
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("trigger+ " + other.name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("trigger- " + other.name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("collision+ " + collision.collider.name);
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Lines.Add("collision- " + collision.collider.name);
}

/// <summary>Moves its transform at a constant speed every frame (an animation stand-in).</summary>
public sealed class Mover : Behaviour
{
    public Vector3 speed;
    /// <summary>
    /// Scaling by deltaTime makes the distance depend on elapsed time and not on frame count: a
    /// speed of 3 covers 3 units in a second.
    /// </summary>
    protected internal override void Update() => transform.position += speed * Time.deltaTime;
}

public static class Build
{
    /// <summary>
    /// The position is set in world space after parenting, so "at" means the same place with or
    /// without a parent. The size is the full edge length: height 1 centred at y = -0.5 puts the
    /// top at 0.
    /// </summary>
    public static GameObject Box(string name, Vector3 at, Vector3 size, Transform? parent = null, bool trigger = false)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(string name, Vector3 at, float radius, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// With the defaults the body is dynamic, weighs 1 and falls; tests that need it to hold still
    /// or drift pass kinematic or switch gravity off.
    /// </summary>
    public static Rigidbody Body(GameObject go, float mass = 1f, bool kinematic = false, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>An 11-part biped: pelvis, spine, head, two thighs and shins, two upper arms and forearms, joined by 10 character joints.</summary>
    public static (Rigidbody[] Bodies, CharacterJoint[] Joints) Ragdoll(Vector3 at, float totalMass = 60f)
    {
        var root = new GameObject("ragdoll");
        root.transform.position = at;
        var bodies = new List<Rigidbody>();
        var joints = new List<CharacterJoint>();

        // Creates one limb under its parent, with the offset in the parent's space, and appends
        // its body to the list. Call order therefore fixes the array order: pelvis, spine, head,
        // then thigh, shin, upper arm and forearm for the left side and again for the right.
        Rigidbody Part(string name, Transform parent, Vector3 local, float massShare, Action<GameObject> shape)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = local;
            shape(go);
            var rb = go.AddComponent<Rigidbody>();
            // With the default total of 60, a share of 0.25 gives the spine 15.
            rb.mass = totalMass * massShare;
            rb.drag = 0.3f;
            rb.angularDrag = 0.3f;
            bodies.Add(rb);
            return rb;
        }

        void Capsule(GameObject go, float r, float h, Vector3 center)
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = r;
            c.height = h;
            c.center = center;
        }

        // The joint lives on the child and points at the parent. Low and high bound the twist
        // about the axis in degrees, and the one swing value serves both swing directions.
        void Joint(Rigidbody child, Rigidbody parent, Vector3 axis, float low, float high, float swing)
        {
            var j = child.gameObject.AddComponent<CharacterJoint>();
            j.connectedBody = parent;
            j.axis = axis;
            j.lowTwistLimit = new SoftJointLimit(low);
            j.highTwistLimit = new SoftJointLimit(high);
            j.swing1Limit = new SoftJointLimit(swing);
            j.swing2Limit = new SoftJointLimit(swing);
            joints.Add(j);
        }

        var pelvis = Part("pelvis", root.transform, Vector3.Zero, 0.2f, g => { var b = g.AddComponent<BoxCollider>(); b.size = new Vector3(0.35f, 0.2f, 0.2f); });
        var spine = Part("spine", pelvis.transform, new Vector3(0, 0.15f, 0), 0.25f, g => { var b = g.AddComponent<BoxCollider>(); b.size = new Vector3(0.35f, 0.4f, 0.2f); b.center = new Vector3(0, 0.2f, 0); });
        var head = Part("head", spine.transform, new Vector3(0, 0.45f, 0), 0.08f, g => { var s = g.AddComponent<SphereCollider>(); s.radius = 0.12f; s.center = new Vector3(0, 0.12f, 0); });
        Joint(spine, pelvis, Vector3.UnitX, -20, 20, 15);
        Joint(head, spine, Vector3.UnitX, -40, 25, 25);
        // The side mirrors the x offsets: the left thigh sits at -0.1 and the right at 0.1. Each
        // pass adds four bodies and four joints to the three bodies and two joints made above.
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            // The capsule centre lies below the part's origin, so the limb hangs down from the
            // point where it meets its parent.
            var thigh = Part("thigh" + s, pelvis.transform, new Vector3(0.1f * side, -0.1f, 0), 0.1f, g => Capsule(g, 0.07f, 0.45f, new Vector3(0, -0.2f, 0)));
            var shin = Part("shin" + s, thigh.transform, new Vector3(0, -0.42f, 0), 0.06f, g => Capsule(g, 0.06f, 0.42f, new Vector3(0, -0.2f, 0)));
            var upper = Part("upperArm" + s, spine.transform, new Vector3(0.25f * side, 0.35f, 0), 0.04f, g => Capsule(g, 0.05f, 0.3f, new Vector3(0, -0.13f, 0)));
            var fore = Part("forearm" + s, upper.transform, new Vector3(0, -0.28f, 0), 0.03f, g => Capsule(g, 0.045f, 0.28f, new Vector3(0, -0.12f, 0)));
            Joint(thigh, pelvis, Vector3.UnitX, -20, 70, 30);
            // Zero swing leaves only the twist about x, which turns the knee into a hinge that
            // bends one way; the elbow below does the same.
            Joint(shin, thigh, Vector3.UnitX, -80, 0, 0);
            Joint(upper, spine, Vector3.UnitX, -70, 10, 50);
            Joint(fore, upper, Vector3.UnitX, -90, 0, 0);
        }
        return (bodies.ToArray(), joints.ToArray());
    }
}
