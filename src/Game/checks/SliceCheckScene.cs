/*
 * Builds a whole scene in code: sky, camera, light, floor, a row of posed figures and one walking
 * figure that carries CheckSlicer. The slicer counts time in Update and asks its base class for a
 * cut, PrepareData supplies the request, and OnSliceFinished receives the two halves. IsDead ties
 * these steps together: each half carries a CheckSlicer of its own, and the flag keeps it from
 * being cut again.
 */
using Engine.Animation;
using Engine.Characters;
using Engine.Physics;
using Engine.Rendering;
using Engine.Slicing;

namespace Kavari.Checks;

/// <summary>
/// The slicing kit's look check: the five character looks side by side, and a walker in front that is cut
/// diagonally in mid-stride and falls apart as two ragdolls with capped cut faces.
/// </summary>
public static class SliceCheckScene
{
    public const string Name = "slice-check";

    public static void Build(Scene scene)
    {
        var sky = new Material(Shader.Find(BuiltinShaders.SkyGradient)!) { name = "Sky" };
        sky.SetColor("_SkyColor1", new Color(0.36f, 0.62f, 0.95f));
        sky.SetColor("_SkyColor2", new Color(1.00f, 0.86f, 0.78f));
        sky.SetColor("_SkyColor3", new Color(0.98f, 0.80f, 0.72f));
        RenderSettings.skybox = sky;
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.65f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 2.8f, -6.2f);
        cam.transform.rotation = Mathx.Euler(14f, 0f, 0f);
        cam.AddComponent<Camera>().fieldOfView = 55f;
        var sun = new GameObject("Sun");
        sun.transform.rotation = Mathx.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>().color = new Color(1f, 0.97f, 0.9f);

        var floor = new GameObject("Floor");
        // The box is 1 high, so a centre at -0.5 puts its top at height 0, where the figures
        // stand. The collider has the same size, so the ragdolls land on what is seen.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(40f, 1f, 40f));
        floor.AddComponent<MeshRenderer>().sharedMaterial = HumanoidFactory.ToonMaterial("Ground", new Color(0.47f, 0.76f, 0.40f));
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);

        var looks = new[] { HumanoidStyle.Walker, HumanoidStyle.Shooter, HumanoidStyle.Shielded, HumanoidStyle.Hostage, HumanoidStyle.Player };
        for (int i = 0; i < looks.Length; i++)
        {
            var h = HumanoidFactory.Create(looks[i]);
            // Steps of 1.3 from -2.6 end at 2.6, which centres the five on x = 0; the half turn
            // faces them to the camera.
            h.Model.transform.position = new Vector3(-2.6f + i * 1.3f, 0, 4f);
            h.Model.transform.rotation = Mathx.Euler(0, 180f, 0);
            h.Animator.Play(i == 3 ? HumanoidClips.Happy : i == 1 ? HumanoidClips.Aim : HumanoidClips.Idle);
        }

        var victim = HumanoidFactory.Create(HumanoidStyle.Walker);
        victim.Model.name = "Cut Walker";
        victim.Model.transform.position = new Vector3(0.3f, 0, 0.2f);
        victim.Model.transform.rotation = Mathx.Euler(0, 200f, 0);
        victim.Animator.Play(HumanoidClips.Walk);
        victim.Model.AddComponent<CheckSlicer>();
    }

    /// <summary>Cuts itself once, 0.6 s in, along a tilted plane through the chest, and turns both halves into ragdolls.</summary>
    sealed class CheckSlicer : SliceableCharacterBase
    {
        public override bool IsDead { get; set; }
        float _t;

        protected override void Update()
        {
            // A cut can still be in flight on later frames, and without this check a second one
            // would be requested. A result without a cut leaves IsDead false and _t past 0.6, so
            // Update then asks again.
            if (IsDead || IsSliceInFlight) return;
            _t += Time.deltaTime;
            if (_t < 0.6f) return;
            var p = transform.position + new Vector3(0, 1.1f, 0);
            Slice(new Engine.Maths.Plane(new Vector3(0.55f, 1f, 0.15f), p));
        }

        protected override SliceRequest? PrepareData(Engine.Maths.Plane plane) => IsDead ? null : DefaultRequest(plane);

        protected override void OnSliceFinished(SliceResult result)
        {
            if (!result.sliced) return;
            var anim = GetComponent<Animator>();
            // Read before the halves lose their Animators, so that both carry on at the walker's
            // speed.
            var v = anim is not null ? anim.velocity : Vector3.Zero;
            foreach (var half in new[] { result.negative!, result.positive! })
            {
                half.GetComponent<CheckSlicer>()!.IsDead = true;
                if (half.GetComponent<Animator>() is { } a) Destroy(a);
                BipedRagdollBuilder.SetAlive(half, false);
                foreach (var rb in half.GetComponentsInChildren<Rigidbody>()) rb.velocity = v;
            }
            // The push comes after the velocities are set, as that assignment would overwrite it.
            // VelocityChange ignores mass, so the bodies of this half all gain the same speed.
            foreach (var rb in result.positive!.GetComponentsInChildren<Rigidbody>())
                rb.AddForce(new Vector3(0.6f, 1.4f, 0.2f), ForceMode.VelocityChange);
        }
    }
}
