using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Characters;

/// <summary>Bones of the procedural humanoid, in mesh bone order.</summary>
public enum HumanBone
{
    Pelvis, Spine, Chest, Head,
    UpperArmL, ForeArmL, HandL,
    UpperArmR, ForeArmR, HandR,
    ThighL, ShinL, ThighR, ShinR,
}

/// <summary>Size and colour parameters of one humanoid look.</summary>
[Serializable]
public sealed class HumanoidStyle
{
    public string name = "Humanoid";
    /// <summary>Standing height in world units (top of the head).</summary>
    public float height = 1.8f;
    /// <summary>Width of torso and limbs relative to the standard build.</summary>
    public float girth = 1f;
    /// <summary>Head size relative to the standard build.</summary>
    public float headScale = 1f;
    /// <summary>Shirt and sleeves (sub-mesh 0).</summary>
    public Color bodyColor = new(0.85f, 0.25f, 0.22f);
    /// <summary>Head, forearms and hands (sub-mesh 1).</summary>
    public Color skinColor = new(0.98f, 0.78f, 0.62f);
    /// <summary>Hips, legs and feet (sub-mesh 2).</summary>
    public Color accentColor = new(0.22f, 0.24f, 0.32f);

    public HumanoidStyle Clone() => (HumanoidStyle)MemberwiseClone();

    // Looks of the game's characters: each reads at a glance by colour and silhouette.
    public static HumanoidStyle Walker => new() { name = "Walker", bodyColor = new(0.86f, 0.26f, 0.24f), accentColor = new(0.24f, 0.22f, 0.30f) };
    public static HumanoidStyle Shooter => new() { name = "Shooter", height = 1.9f, girth = 0.9f, bodyColor = new(0.36f, 0.58f, 0.26f), accentColor = new(0.30f, 0.26f, 0.20f) };
    public static HumanoidStyle Shielded => new() { name = "Shielded", height = 1.75f, girth = 1.3f, headScale = 0.95f, bodyColor = new(0.25f, 0.40f, 0.80f), accentColor = new(0.18f, 0.20f, 0.28f) };
    public static HumanoidStyle Hostage => new() { name = "Hostage", height = 1.6f, girth = 0.9f, headScale = 1.1f, bodyColor = new(0.98f, 0.86f, 0.30f), skinColor = new(0.93f, 0.70f, 0.55f), accentColor = new(0.40f, 0.62f, 0.86f) };
    public static HumanoidStyle Player => new() { name = "Player", bodyColor = new(0.98f, 0.55f, 0.16f), accentColor = new(0.16f, 0.50f, 0.55f) };
}

/// <summary>A socket: a named child transform of a bone where props, accessories or faces attach.</summary>
public readonly record struct HumanoidSocket(string Name, HumanBone Bone, Vector3 LocalPosition, Quaternion LocalRotation);

/// <summary>The built humanoid: its skinned mesh and the skeleton it was bound to.</summary>
public sealed class HumanoidRig
{
    public const int BodySubMesh = 0, SkinSubMesh = 1, AccentSubMesh = 2;
    public const string PropSocket = "PropSocket", OffHandSocket = "OffHandSocket", AccessorySocket = "AccessorySocket", FaceSocket = "FaceSocket";

    public required Mesh Mesh { get; init; }
    public required HumanoidStyle Style { get; init; }
    public required string[] BoneNames { get; init; }
    public required int[] Parents { get; init; }
    /// <summary>Rest positions relative to the parent bone (the pelvis: relative to the model). Rest rotations are identity.</summary>
    public required Vector3[] LocalPositions { get; init; }
    public required HumanoidSocket[] Sockets { get; init; }
    /// <summary>Radius of the head, for faces and accessories.</summary>
    public float HeadRadius { get; init; }

    public Vector3 ModelPosition(HumanBone bone)
    {
        var p = Vector3.Zero;
        for (int b = (int)bone; b >= 0; b = Parents[b]) p += LocalPositions[b];
        return p;
    }
}

/// <summary>The transforms made for one humanoid instance.</summary>
public sealed class HumanoidSkeleton
{
    public required Transform Root { get; init; }
    /// <summary>Bones in mesh bone order.</summary>
    public required Transform[] Bones { get; init; }
    public required Dictionary<string, Transform> Sockets { get; init; }

    public Transform this[HumanBone b] => Bones[(int)b];
}

/// <summary>
/// Builds the low-poly humanoid: one skinned mesh of rounded pieces (about two thousand triangles) bound to a
/// 14-bone skeleton, with body, skin and accent sub-meshes. Proportions are slightly chibi (big head, short
/// limbs) for a friendly look.
/// </summary>
public static class HumanoidBuilder
{
    public static readonly string[] BoneNames =
    {
        "Pelvis", "Spine", "Chest", "Head",
        "UpperArm_L", "ForeArm_L", "Hand_L",
        "UpperArm_R", "ForeArm_R", "Hand_R",
        "Thigh_L", "Shin_L", "Thigh_R", "Shin_R",
    };

    static readonly int[] ParentOf = { -1, 0, 1, 2, 2, 4, 5, 2, 7, 8, 0, 10, 0, 12 };

    public static HumanoidRig Build(HumanoidStyle? style = null)
    {
        style ??= new HumanoidStyle();
        float k = style.height / 1.8f;
        float g = style.girth;
        float hs = style.headScale;

        // Joint positions in model space (standard build, 1.8 tall), +z forward, +x to the character's right.
        var hip = new Vector3(0, 0.84f, 0) * k;
        var spine = new Vector3(0, 1.00f, 0) * k;
        var chest = new Vector3(0, 1.18f, 0) * k;
        float headR = 0.23f * k * hs;
        var neck = new Vector3(0, 1.38f, 0) * k;
        var headC = neck + new Vector3(0, 0.04f * k + headR * 0.92f, 0);
        float shoulderX = 0.23f * k * MathF.Max(0.85f, g);
        var shoulderL = new Vector3(-shoulderX, 1.33f * k, 0);
        var elbowL = shoulderL + new Vector3(-0.02f, -0.26f, 0) * k;
        var wristL = elbowL + new Vector3(-0.01f, -0.24f, 0.01f) * k;
        var legX = 0.11f * k * MathF.Max(0.85f, g);
        var hipL = new Vector3(-legX, 0.78f * k, 0);
        var kneeL = new Vector3(-legX, 0.44f * k, 0.01f * k);
        var ankleL = new Vector3(-legX, 0.09f * k, 0);
        Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

        var model = new Vector3[14];
        model[(int)HumanBone.Pelvis] = hip;
        model[(int)HumanBone.Spine] = spine;
        model[(int)HumanBone.Chest] = chest;
        model[(int)HumanBone.Head] = neck;
        model[(int)HumanBone.UpperArmL] = shoulderL;
        model[(int)HumanBone.ForeArmL] = elbowL;
        model[(int)HumanBone.HandL] = wristL;
        model[(int)HumanBone.UpperArmR] = Mirror(shoulderL);
        model[(int)HumanBone.ForeArmR] = Mirror(elbowL);
        model[(int)HumanBone.HandR] = Mirror(wristL);
        model[(int)HumanBone.ThighL] = hipL;
        model[(int)HumanBone.ShinL] = kneeL;
        model[(int)HumanBone.ThighR] = Mirror(hipL);
        model[(int)HumanBone.ShinR] = Mirror(kneeL);

        var local = new Vector3[14];
        var bindposes = new Matrix4x4[14];
        for (int b = 0; b < 14; b++)
        {
            local[b] = ParentOf[b] < 0 ? model[b] : model[b] - model[ParentOf[b]];
            bindposes[b] = Matrix4x4.CreateTranslation(-model[b]);
        }

        var sb = new ShapeBuilder();
        const int Body = HumanoidRig.BodySubMesh, Skin = HumanoidRig.SkinSubMesh, Accent = HumanoidRig.AccentSubMesh;

        // Torso: pelvis, spine and chest blended by height.
        sb.Weights = p => Blend3(HumanBone.Pelvis, HumanBone.Spine, HumanBone.Chest, p.Y, hip.Y + 0.02f * k, spine.Y + 0.04f * k, chest.Y + 0.06f * k);
        sb.AddCapsule(new Vector3(0, 0.98f, 0) * k, new Vector3(0, 1.24f, 0) * k, 0.2f * k * g, 16, 4, 3, Body, 0.22f * k * g);
        sb.Weights = _ => BoneWeight.Single((int)HumanBone.Pelvis);
        sb.AddEllipsoid(new Vector3(0, 0.84f, 0) * k, new Vector3(0.2f * g, 0.14f, 0.15f * g) * k, 12, 8, Accent);
        // Neck and head.
        sb.Weights = p => Lerp2(HumanBone.Chest, HumanBone.Head, Mathx.InverseLerp(neck.Y - 0.04f * k, neck.Y + 0.06f * k, p.Y));
        sb.AddCapsule(neck - new Vector3(0, 0.05f * k, 0), neck + new Vector3(0, 0.06f * k, 0), 0.07f * k * g, 8, 2, 2, Skin);
        sb.Weights = _ => BoneWeight.Single((int)HumanBone.Head);
        sb.AddEllipsoid(headC, new Vector3(1f, 0.96f, 0.98f) * headR, 14, 10, Skin);

        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            Vector3 S(Vector3 v) => left ? v : Mirror(v);
            var upper = left ? HumanBone.UpperArmL : HumanBone.UpperArmR;
            var fore = left ? HumanBone.ForeArmL : HumanBone.ForeArmR;
            var hand = left ? HumanBone.HandL : HumanBone.HandR;
            var thigh = left ? HumanBone.ThighL : HumanBone.ThighR;
            var shin = left ? HumanBone.ShinL : HumanBone.ShinR;
            Vector3 sh = S(shoulderL), el = S(elbowL), wr = S(wristL), hp = S(hipL), kn = S(kneeL), an = S(ankleL);

            sb.Weights = p => Segment(HumanBone.Chest, upper, fore, sh, el, p);
            sb.AddCapsule(el, sh, 0.065f * k * g, 10, 3, 2, Body, 0.075f * k * g);
            sb.Weights = p => Segment(upper, fore, hand, el, wr, p);
            sb.AddCapsule(wr, el, 0.052f * k * g, 8, 3, 2, Skin, 0.058f * k * g);
            sb.Weights = _ => BoneWeight.Single((int)hand);
            sb.AddEllipsoid(wr + new Vector3(0, -0.06f * k, 0.005f * k), new Vector3(0.062f, 0.075f, 0.06f) * k * g, 8, 6, Skin);

            sb.Weights = p => Segment(HumanBone.Pelvis, thigh, shin, hp, kn, p);
            sb.AddCapsule(kn, hp, 0.08f * k * g, 10, 3, 2, Accent, 0.095f * k * g);
            sb.Weights = p => Segment(thigh, shin, shin, kn, an, p);
            sb.AddCapsule(an, kn, 0.068f * k * g, 10, 3, 2, Accent, 0.078f * k * g);
            sb.Weights = _ => BoneWeight.Single((int)shin);
            sb.AddEllipsoid(an + new Vector3(0, -0.03f, 0.05f) * k, new Vector3(0.075f * g, 0.06f, 0.12f) * k, 10, 6, Body);
        }

        var mesh = sb.ToMesh(style.name + "Body", bindposes);

        var sockets = new[]
        {
            new HumanoidSocket(HumanoidRig.PropSocket, HumanBone.HandR, new Vector3(0, -0.07f * k, 0.02f * k), Quaternion.Identity),
            new HumanoidSocket(HumanoidRig.OffHandSocket, HumanBone.HandL, new Vector3(0, -0.07f * k, 0.02f * k), Quaternion.Identity),
            new HumanoidSocket(HumanoidRig.AccessorySocket, HumanBone.Head, headC - neck + new Vector3(0, headR * 0.9f, 0), Quaternion.Identity),
            new HumanoidSocket(HumanoidRig.FaceSocket, HumanBone.Head, headC - neck, Quaternion.Identity),
        };

        return new HumanoidRig
        {
            Mesh = mesh,
            Style = style,
            BoneNames = BoneNames,
            Parents = ParentOf,
            LocalPositions = local,
            Sockets = sockets,
            HeadRadius = headR,
        };
    }

    /// <summary>Makes the bone and socket transforms under <paramref name="parent"/> (an "Armature" object), at rest.</summary>
    public static HumanoidSkeleton CreateSkeleton(HumanoidRig rig, Transform parent)
    {
        var armature = new GameObject("Armature", parent).transform;
        var bones = new Transform[rig.BoneNames.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            var p = rig.Parents[b] < 0 ? armature : bones[rig.Parents[b]];
            var t = new GameObject(rig.BoneNames[b], p).transform;
            t.localPosition = rig.LocalPositions[b];
            bones[b] = t;
        }
        var sockets = new Dictionary<string, Transform>();
        foreach (var s in rig.Sockets)
        {
            var t = new GameObject(s.Name, bones[(int)s.Bone]).transform;
            t.SetLocalPositionAndRotation(s.LocalPosition, s.LocalRotation);
            sockets[s.Name] = t;
        }
        return new HumanoidSkeleton { Root = armature, Bones = bones, Sockets = sockets };
    }

    static BoneWeight Lerp2(HumanBone a, HumanBone b, float t)
    {
        t = Mathx.Clamp01(t);
        if (t <= 0f) return BoneWeight.Single((int)a);
        if (t >= 1f) return BoneWeight.Single((int)b);
        return new BoneWeight { boneIndex0 = (int)a, weight0 = 1f - t, boneIndex1 = (int)b, weight1 = t };
    }

    // Three bones by height: a below ya, b around yb, c above yc.
    static BoneWeight Blend3(HumanBone a, HumanBone b, HumanBone c, float y, float ya, float yb, float yc) =>
        y <= yb ? Lerp2(a, b, Mathx.InverseLerp(ya, yb, y)) : Lerp2(b, c, Mathx.InverseLerp(yb, yc, y));

    // A limb piece from joint j0 (own bone starts) to j1 (next bone starts): blended with the parent near j0
    // and with the next bone near j1, so the skin stays joined when the joints bend.
    static BoneWeight Segment(HumanBone parent, HumanBone own, HumanBone next, Vector3 j0, Vector3 j1, Vector3 p)
    {
        var axis = j1 - j0;
        float s = Vector3.Dot(p - j0, axis) / axis.LengthSquared();
        if (s < 0.15f) return Lerp2(parent, own, 0.5f + s / 0.3f);
        if (s > 0.85f && next != own) return Lerp2(own, next, (s - 0.85f) / 0.3f);
        return BoneWeight.Single((int)own);
    }
}
