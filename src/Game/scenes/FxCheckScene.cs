/*
 * Builds a scene in code that shows particles, a trail, a text label and a following camera
 * together. Build makes the stage first, then the disc, whose Circle component moves it each
 * frame. The trail and label sit on the disc or under it and the virtual camera targets its
 * transform, so that one motion drives them all. The two particle systems stand apart from it and
 * run on their own settings.
 */
using Engine.Cameras;
using Engine.Effects;
using Engine.Rendering;

namespace Kavari.Scenes;

/// <summary>
/// The effects look check: a burst of confetti, a looping fountain, a disc flying in circles with a trail,
/// a text label over it, and a virtual camera that follows the disc.
/// </summary>
public static class FxCheckScene
{
    public const string Name = "fx-check";

    public static void Build(Scene scene)
    {
        var toon = Shader.Find(BuiltinShaders.Toon)!;
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.65f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 6f, -12f);
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.16f, 0.14f, 0.26f);
        cam.AddComponent<CameraBrain>().defaultBlend = 0f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Mathx.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>();

        var floor = new Material(toon) { name = "Floor" };
        floor.SetColor("_Color", new Color(0.36f, 0.42f, 0.62f));
        floor.SetColor("_SColor", new Color(0.30f, 0.30f, 0.50f));
        Solid("Floor", Primitives.Plane(120f, 120f), floor, Vector3.Zero);

        var gold = new Material(toon) { name = "Gold" };
        gold.SetColor("_Color", new Color(1f, 0.80f, 0.25f));
        gold.SetColor("_SColor", new Color(0.70f, 0.52f, 0.50f));
        // The start position equals Circle's path at angle 0, so the disc does not jump on its
        // first update.
        var disc = Solid("Disc", Primitives.Cylinder(0.5f, 0.12f, 32), gold, new Vector3(4f, 1.5f, 0f));
        disc.AddComponent<Circle>();
        var trail = disc.AddComponent<TrailRenderer>();
        // At 100 degrees a second, 0.8 seconds of trail covers about 80 degrees of the circle,
        // roughly 5.6 units behind the disc.
        trail.time = 0.8f;
        trail.startWidth = 0.6f;
        trail.endWidth = 0f;
        trail.startColor = new Color(0.55f, 0.95f, 1f, 1f);
        trail.endColor = new Color(0.55f, 0.60f, 1f, 0f);

        var label = new GameObject("Label", disc.transform);
        // Local to the disc, so the label travels and tilts with it.
        label.transform.localPosition = new Vector3(0f, 0.9f, 0f);
        var text = label.AddComponent<TextLabel>();
        text.text = "+100";
        text.fontSize = 0.6f;
        text.color = new Color(1f, 0.92f, 0.45f);

        // The fountain: a looping cone upward, fading from warm to clear.
        var fountain = new GameObject("Fountain");
        fountain.transform.position = new Vector3(-1f, 0f, 4f);
        // Turns the object's forward axis to point straight up, which aims the cone at the sky.
        fountain.transform.rotation = Mathx.Euler(-90f, 0f, 0f);
        var loop = fountain.AddComponent<ParticleSystem>();
        // With lifetimes of 1.0 to 1.6 seconds, 60 a second settles at about 78 live particles.
        loop.rateOverTime = 60f;
        loop.startLifetime = new MinMaxFloat(1.0f, 1.6f);
        loop.startSpeed = new MinMaxFloat(4f, 6f);
        loop.startSize = new MinMaxFloat(0.25f, 0.45f);
        loop.shapeRadius = 0.2f;
        loop.shapeAngle = 15f;
        loop.gravityModifier = 0.6f;
        loop.simulationSpace = ParticleSimulationSpace.World;
        loop.startColor = new MinMaxColor(new Color(1f, 0.55f, 0.25f), new Color(1f, 0.85f, 0.35f));
        loop.colorOverLifetime = new OverLifetime<Color>(Color.white, Color.white.WithAlpha(0f));
        // A fixed seed repeats the same random choices on each run, which keeps the look
        // comparable between checks.
        loop.randomSeed = 11;

        // The burst: confetti in every direction, shrinking.
        var burst = new GameObject("Burst");
        burst.transform.position = new Vector3(-2f, 3.5f, 4f);
        var once = burst.AddComponent<ParticleSystem>();
        once.loop = false;
        once.duration = 1f;
        // No steady emission and no loop, so the 80 particles released at time 0 are the whole
        // effect.
        once.rateOverTime = 0f;
        once.bursts = new[] { new ParticleBurst(0f, 80) };
        once.shape = ParticleShape.Sphere;
        once.shapeRadius = 0.3f;
        once.startSpeed = new MinMaxFloat(2f, 4f);
        once.startLifetime = new MinMaxFloat(2.5f, 3.5f);
        once.startSize = new MinMaxFloat(0.2f, 0.35f);
        once.startColor = new MinMaxColor(new Color(0.4f, 1f, 0.6f), new Color(1f, 0.4f, 0.8f));
        once.sizeOverLifetime = new OverLifetime<float>(1f, 0.3f);
        once.gravityModifier = 0.15f;
        once.randomSeed = 5;
        // The object removes itself when the effect is over; the longest-lived particle lasts 3.5
        // seconds, so later code must not count on finding it.
        once.stopAction = ParticleSystemStopAction.Destroy;

        var rig = new GameObject("Follow Camera");
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.Follow = disc.transform;
        vcam.LookAt = disc.transform;
        vcam.followOffset = new Vector3(0f, 6f, -14f);
        vcam.damping = new Vector3(0.6f);
        vcam.lens = new LensSettings { FieldOfView = 50f, NearClipPlane = 0.3f, FarClipPlane = 200f };
    }

    /// <summary>
    /// Makes a visible object only, with no collider. The material is assigned as shared, so a
    /// later change to it shows on every object given the same one.
    /// </summary>
    static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>Flies round the middle of the scene, tilted like a thrown disc.</summary>
    sealed class Circle : Behaviour
    {
        /// <summary>
        /// Degrees travelled so far; a full turn takes 3.6 seconds.
        /// </summary>
        float _angle;

        protected override void Update()
        {
            _angle += 100f * Time.deltaTime;
            float a = _angle * Mathx.Deg2Rad;
            // A circle of radius 4 round the origin that rises and dips twice per turn between
            // heights 1.1 and 1.9. At 45 degrees, for example, the doubled angle gives a sine of
            // 1, so the disc is at about (2.83, 1.9, 2.83).
            transform.position = new Vector3(MathF.Cos(a) * 4f, 1.5f + MathF.Sin(a * 2f) * 0.4f, MathF.Sin(a) * 4f);
            // The path runs from +X toward +Z, opposite to a positive yaw, so the angle is negated
            // to keep the same side of the disc toward the centre.
            transform.rotation = Mathx.Euler(15f, -_angle, 0f);
        }
    }
}
