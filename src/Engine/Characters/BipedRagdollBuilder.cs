using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Characters;

/// <summary>
/// Builds a biped ragdoll on a skeleton: 11 parts (pelvis, thighs, shins, middle spine, head, upper arms,
/// forearms), each with a body and a capsule, box or sphere collider, masses spread from <see cref="totalMass"/>,
/// and 10 character joints with twist and swing limits. Limbs are expected to hang along their bone's -y.
/// </summary>
public sealed class BipedRagdollBuilder : Component
{
    public Transform? pelvis, leftHips, leftKnee, rightHips, rightKnee, middleSpine, head;
    public Transform? leftArm, leftElbow, rightArm, rightElbow;
    /// <summary>Where each limb ends (the feet and hands), for the last parts' lengths.</summary>
    public Transform? leftFoot, rightFoot, leftHand, rightHand;
    public float totalMass = 20f;
    /// <summary>Drag and angular drag of every part.</summary>
    public float drag = 0.3f, angularDrag = 0.3f;
    public float headRadius = 0.2f;
    public Vector3 headCenter = new(0, 0.2f, 0);

    /// <summary>Relative masses: pelvis, thigh, shin, middle spine, head, upper arm, forearm.</summary>
    static readonly float[] MassShares = { 2.5f, 1.5f, 1.5f, 2.5f, 1f, 1f, 1f };

    /// <summary>Fills the fields from a humanoid skeleton.</summary>
    public void Assign(HumanoidSkeleton s, HumanoidRig rig)
    {
        pelvis = s[HumanBone.Pelvis]; middleSpine = s[HumanBone.Spine]; head = s[HumanBone.Head];
        leftHips = s[HumanBone.ThighL]; leftKnee = s[HumanBone.ShinL]; rightHips = s[HumanBone.ThighR]; rightKnee = s[HumanBone.ShinR];
        leftArm = s[HumanBone.UpperArmL]; leftElbow = s[HumanBone.ForeArmL]; rightArm = s[HumanBone.UpperArmR]; rightElbow = s[HumanBone.ForeArmR];
        leftHand = s[HumanBone.HandL]; rightHand = s[HumanBone.HandR];
        leftFoot = null; rightFoot = null;
        headRadius = rig.HeadRadius;
        headCenter = rig.Sockets.First(x => x.Name == HumanoidRig.FaceSocket).LocalPosition;
        float h = rig.Style.height / 1.8f;
        _footDrop = 0.09f * h;
        _pelvisSize = new Vector3(0.4f * rig.Style.girth, 0.26f, 0.3f * rig.Style.girth) * h;
        _torsoSize = new Vector3(0.44f * rig.Style.girth, 0.4f, 0.36f * rig.Style.girth) * h;
        _limbScale = h * rig.Style.girth;
    }

    // Shape sizes from the skeleton (defaults for a 1.8-unit figure).
    [SerializeField] float _footDrop = 0.09f;
    [SerializeField] Vector3 _pelvisSize = new(0.4f, 0.26f, 0.3f);
    [SerializeField] Vector3 _torsoSize = new(0.44f, 0.4f, 0.36f);
    [SerializeField] float _limbScale = 1f;

    /// <summary>Adds the bodies, colliders and joints. Returns the bodies in part order, or an empty array when a bone is missing.</summary>
    public Rigidbody[] Build()
    {
        var bones = new[] { pelvis, leftHips, leftKnee, rightHips, rightKnee, middleSpine, head, leftArm, leftElbow, rightArm, rightElbow };
        if (bones.Any(b => b is null))
        {
            Debug.LogWarning("Biped ragdoll: a bone is missing; nothing was built", this);
            return Array.Empty<Rigidbody>();
        }
        float share = MassShares[0] + 2 * MassShares[1] + 2 * MassShares[2] + MassShares[3] + MassShares[4] + 2 * MassShares[5] + 2 * MassShares[6];
        float unit = totalMass / share;

        var pel = Body(pelvis!, MassShares[0] * unit);
        Box(pelvis!, _pelvisSize, new Vector3(0, 0.04f, 0) * _limbScale);
        var spine = Body(middleSpine!, MassShares[3] * unit);
        Box(middleSpine!, _torsoSize, new Vector3(0, _torsoSize.Y * 0.5f - 0.04f * _limbScale, 0));
        var hd = Body(head!, MassShares[4] * unit);
        var sph = head!.gameObject.AddComponent<SphereCollider>();
        sph.radius = headRadius;
        sph.center = headCenter;

        var parts = new List<Rigidbody> { pel };
        foreach (var (hip, knee, foot) in new[] { (leftHips!, leftKnee!, leftFoot), (rightHips!, rightKnee!, rightFoot) })
        {
            var thigh = Body(hip, MassShares[1] * unit);
            Limb(hip, knee.localPosition.Length(), 0.085f * _limbScale);
            var shin = Body(knee, MassShares[2] * unit);
            float shinLen = (foot is not null ? foot.localPosition.Length() : KneeToAnkle(knee)) + _footDrop * 0.5f;
            Limb(knee, shinLen, 0.075f * _limbScale);
            Joint(thigh, pel, Vector3.UnitX, -20f, 70f, 30f, 30f);
            Joint(shin, thigh, Vector3.UnitX, -80f, 0f, 5f, 5f);
            parts.Add(thigh); parts.Add(shin);
        }
        parts.Add(spine);
        Joint(spine, pel, Vector3.UnitX, -20f, 20f, 10f, 10f);
        parts.Add(hd);
        Joint(hd, spine, Vector3.UnitX, -40f, 25f, 25f, 25f);
        foreach (var (arm, elbow, hand) in new[] { (leftArm!, leftElbow!, leftHand), (rightArm!, rightElbow!, rightHand) })
        {
            var upper = Body(arm, MassShares[5] * unit);
            Limb(arm, elbow.localPosition.Length(), 0.07f * _limbScale);
            var fore = Body(elbow, MassShares[6] * unit);
            float foreLen = (hand is not null ? hand.localPosition.Length() + 0.1f * _limbScale : 0.35f * _limbScale);
            Limb(elbow, foreLen, 0.06f * _limbScale);
            Joint(upper, spine, Vector3.UnitX, -70f, 10f, 50f, 50f);
            Joint(fore, upper, Vector3.UnitX, -90f, 0f, 5f, 5f);
            parts.Add(upper); parts.Add(fore);
        }
        return parts.ToArray();
    }

    float KneeToAnkle(Transform knee) => knee.childCount > 0 ? knee.GetChild(0).localPosition.Length() : 0.35f * _limbScale;

    Rigidbody Body(Transform t, float mass)
    {
        var rb = t.GetComponent<Rigidbody>() ?? t.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        return rb;
    }

    static void Box(Transform t, Vector3 size, Vector3 center)
    {
        var b = t.gameObject.AddComponent<BoxCollider>();
        b.size = size;
        b.center = center;
    }

    // A capsule hanging from the bone's origin along -y.
    static void Limb(Transform t, float length, float radius)
    {
        var c = t.gameObject.AddComponent<CapsuleCollider>();
        c.direction = 1;
        c.radius = radius;
        c.height = length + radius;
        c.center = new Vector3(0, -length * 0.5f, 0);
    }

    static void Joint(Rigidbody own, Rigidbody parent, Vector3 axis, float lowTwist, float highTwist, float swing1, float swing2)
    {
        var j = own.gameObject.AddComponent<CharacterJoint>();
        j.connectedBody = parent;
        j.anchor = Vector3.Zero;
        j.axis = axis;
        j.swingAxis = Vector3.UnitZ;
        j.lowTwistLimit = new SoftJointLimit(lowTwist);
        j.highTwistLimit = new SoftJointLimit(highTwist);
        j.swing1Limit = new SoftJointLimit(swing1);
        j.swing2Limit = new SoftJointLimit(swing2);
    }

    /// <summary>
    /// Alive: every body at or below is kinematic (the animation moves it) and every collider a trigger; dead: the
    /// other way round.
    /// </summary>
    public static void SetAlive(GameObject root, bool alive)
    {
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>(true)) rb.isKinematic = alive;
        foreach (var c in root.GetComponentsInChildren<Collider>(true)) c.isTrigger = alive;
    }
}
