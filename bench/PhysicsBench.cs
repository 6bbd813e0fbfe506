/*
 * Builds one crowded physics scene in a TestHost and reports the mean time and the bytes allocated
 * per frame. Run fills the scene in the load callback, plays 200 uncounted frames, then measures
 * the requested number, with allocation split into two halves. Living takes the skeleton that
 * Ragdoll builds and turns it into kinematic triggers moved by Sway, so both kinds of figure share
 * one set of bodies and joints. Layout, random seed and time step are fixed, so that runs can be
 * compared.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;

namespace Bench;

/// <summary>
/// The game's mix: 12 falling ragdolls of 11 bodies, 24 living (animated) ones whose parts are kinematic
/// triggers swaying every frame, a static trigger under each of those, 30 static colliders and 10 discs
/// bouncing through them all. Time and allocation per physics step.
/// </summary>
public static class PhysicsBench
{
    /// <summary>Walks its rig back and forth and swings its limbs, as the enemies' animation does.</summary>
    sealed class Sway : Behaviour
    {
        public Transform[] limbs = Array.Empty<Transform>();
        /// <summary>
        /// Offsets are taken from this start position rather than from the last frame, so the walk
        /// can't drift.
        /// </summary>
        Vector3 _home;
        float _t;

        protected internal override void Start() => _home = transform.position;

        protected internal override void Update()
        {
            _t += Time.deltaTime;
            transform.position = _home + new Vector3(MathF.Sin(_t * 0.7f) * 0.8f, 0, 0);
            // Adding i to the phase puts neighbouring limbs one radian apart, so they don't swing
            // in unison; the angle stays within 0.5 radians of zero.
            for (int i = 0; i < limbs.Length; i++)
                limbs[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(_t * 3f + i) * 0.5f);
        }
    }

    public static int Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0]) : 2000;
        using var host = new TestHost(dt: 0.02f);
        host.LoadScene("bench", _ =>
        {
            var bouncy = new PhysicMaterial("bouncy") { bounciness = 1f, dynamicFriction = 0f };
            // An arena: floor, roof and four walls, and 24 pillars (30 static colliders).
            Static("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), bouncy);
            // The six slabs meet as a closed box: the floor's top is at 0, the roof's underside at
            // 8.5 - 0.5 = 8, the walls' inner faces at 15. Moving or resizing one can open a gap
            // for the discs.
            Static("roof", new Vector3(0, 8.5f, 0), new Vector3(30, 1, 30), bouncy);
            Static("wallN", new Vector3(0, 4, 15.5f), new Vector3(30, 8, 1), bouncy);
            Static("wallS", new Vector3(0, 4, -15.5f), new Vector3(30, 8, 1), bouncy);
            Static("wallE", new Vector3(15.5f, 4, 0), new Vector3(1, 8, 30), bouncy);
            Static("wallW", new Vector3(-15.5f, 4, 0), new Vector3(1, 8, 30), bouncy);
            for (int i = 0; i < 24; i++)
                Static("pillar" + i, new Vector3(-11 + (i % 6) * 4.4f, 1.5f, -9 + (i / 6) * 6f), new Vector3(0.6f, 3, 0.6f), bouncy);

            for (int i = 0; i < 12; i++) Ragdoll(new Vector3(-10 + (i % 4) * 6.5f, 3f, -7 + (i / 4) * 7f));
            for (int i = 0; i < 24; i++) Living(new Vector3(-12 + (i % 6) * 4.4f, 1.1f, -6 + (i / 6) * 4f));

            var rnd = new Random(7);
            for (int i = 0; i < 10; i++)
            {
                var disc = new GameObject("disc" + i);
                disc.transform.position = new Vector3(-12 + i * 2.6f, 5f, 12f);
                var c = disc.AddComponent<CapsuleCollider>();
                c.radius = 0.15f;
                c.height = 0.6f;
                c.direction = 2;
                c.sharedMaterial = bouncy;
                var rb = disc.AddComponent<Rigidbody>();
                rb.mass = 0.2f;
                rb.useGravity = false;
                // The -1 in z keeps the vector from being zero, so Normalize is well defined and
                // each disc starts at speed 20, heading from z = 12 into the arena.
                rb.velocity = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, -0.4f, -1f)) * 20f;
            }
        });

        // The falling ragdolls get a kick now and then, so that they stay awake as fresh halves do.
        var pelvises = EngineObject.FindObjectsOfType<Rigidbody>().Where(r => r.name == "pelvis" && !r.isKinematic).ToArray();
        // The pelvises are looked up once, so the timed loop does no search. All 36 figures have
        // one, but Living made 24 kinematic, which leaves the 12 falling ones.
        void Kick(int step)
        {
            // Fires at steps 0, 50, 100 and so on, once per simulated second. Both loops count
            // from 0 and the warm-up length is a multiple of 50, so the rhythm runs on unbroken.
            if (step % 50 != 0) return;
            foreach (var p in pelvises) p.AddForce(new Vector3(0, 40f, 0), ForceMode.Impulse);
        }
        for (int i = 0; i < 200; i++) { Kick(i); host.Runtime.Frame(0.02f); }   // warm up
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        long firstHalfBytes = 0;
        for (int i = 0; i < steps; i++)
        {
            Kick(i);
            host.Runtime.Frame(0.02f);
            // With 2000 steps this is read after i = 999, so the first half covers 1000 frames. An
            // odd count leaves the extra frame to the second half, hence its divisor below.
            if (i == steps / 2 - 1) firstHalfBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double ms = sw.Elapsed.TotalMilliseconds / steps;
        Console.WriteLine($"physics: {ms:F3} ms/step, {bytes / steps} B/step (first half {firstHalfBytes / (steps / 2)} B/step, second half {(bytes - firstHalfBytes) / (steps - steps / 2)} B/step)");
        return 0;
    }

    // A living enemy: its ragdoll parts kinematic triggers on an animated rig, standing in a trigger zone.
    static void Living(Vector3 at)
    {
        var root = Ragdoll(at);
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>()) rb.isKinematic = true;
        foreach (var c in root.GetComponentsInChildren<Collider>()) c.isTrigger = true;
        // The ten joints sit on the parts other than the pelvis, so Sway turns the limbs while the
        // pelvis just follows the root.
        root.AddComponent<Sway>().limbs = root.GetComponentsInChildren<CharacterJoint>().Select(j => j.transform).ToArray();
        var zone = new GameObject("zone");
        // Spans y from 0.1 to 1.1 for the height of 1.1 that Run passes, clear of the floor. The
        // zone is no child of root, so it stays put while the figure sways.
        zone.transform.position = at + new Vector3(0, -0.5f, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 1f, 2f);
        box.isTrigger = true;
    }

    static void Static(string name, Vector3 at, Vector3 size, PhysicMaterial mat)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.sharedMaterial = mat;
    }

    static GameObject Ragdoll(Vector3 at)
    {
        var root = new GameObject("ragdoll");
        root.transform.position = at;

        Rigidbody Part(string name, Transform parent, Vector3 local, float mass, Action<GameObject> shape)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = local;
            // Runs before the Rigidbody is added, so the body comes to an object that already has
            // its collider.
            shape(go);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
            rb.drag = 0.3f;
            rb.angularDrag = 0.3f;
            return rb;
        }

        void Capsule(GameObject go, float r, float h, Vector3 center)
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = r;
            c.height = h;
            c.center = center;
        }

        void Joint(Rigidbody child, Rigidbody parent, float low, float high, float swing)
        {
            var j = child.gameObject.AddComponent<CharacterJoint>();
            j.connectedBody = parent;
            j.lowTwistLimit = new SoftJointLimit(low);
            j.highTwistLimit = new SoftJointLimit(high);
            j.swing1Limit = new SoftJointLimit(swing);
            j.swing2Limit = new SoftJointLimit(swing);
        }

        var pelvis = Part("pelvis", root.transform, Vector3.Zero, 12f, g => g.AddComponent<BoxCollider>().size = new Vector3(0.35f, 0.2f, 0.2f));
        var spine = Part("spine", pelvis.transform, new Vector3(0, 0.15f, 0), 15f, g => { var b = g.AddComponent<BoxCollider>(); b.size = new Vector3(0.35f, 0.4f, 0.2f); b.center = new Vector3(0, 0.2f, 0); });
        var head = Part("head", spine.transform, new Vector3(0, 0.45f, 0), 5f, g => { var s = g.AddComponent<SphereCollider>(); s.radius = 0.12f; s.center = new Vector3(0, 0.12f, 0); });
        Joint(spine, pelvis, -20, 20, 15);
        Joint(head, spine, -40, 25, 25);
        foreach (float side in new[] { -1f, 1f })
        {
            var thigh = Part("thigh", pelvis.transform, new Vector3(0.1f * side, -0.1f, 0), 6f, g => Capsule(g, 0.07f, 0.45f, new Vector3(0, -0.2f, 0)));
            // The thigh's capsule ends 0.2 + 0.225 = 0.425 below its pivot, so a shin pivot at
            // -0.42 lands at its lower end; change the two together.
            var shin = Part("shin", thigh.transform, new Vector3(0, -0.42f, 0), 3.5f, g => Capsule(g, 0.06f, 0.42f, new Vector3(0, -0.2f, 0)));
            var upper = Part("upperArm", spine.transform, new Vector3(0.25f * side, 0.35f, 0), 2.5f, g => Capsule(g, 0.05f, 0.3f, new Vector3(0, -0.13f, 0)));
            var fore = Part("forearm", upper.transform, new Vector3(0, -0.28f, 0), 1.8f, g => Capsule(g, 0.045f, 0.28f, new Vector3(0, -0.12f, 0)));
            Joint(thigh, pelvis, -20, 70, 30);
            // Zero swing and a twist range ending at 0 make the knee a hinge that bends one way;
            // the elbow below does the same.
            Joint(shin, thigh, -80, 0, 0);
            Joint(upper, spine, -70, 10, 50);
            Joint(fore, upper, -90, 0, 0);
        }
        return root;
    }
}
