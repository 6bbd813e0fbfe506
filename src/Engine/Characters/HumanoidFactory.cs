using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Slicing;

namespace Engine.Characters;

/// <summary>One assembled humanoid: its objects and components.</summary>
public sealed class HumanoidInstance
{
    public required GameObject Model { get; init; }
    public required HumanoidRig Rig { get; init; }
    public required HumanoidSkeleton Skeleton { get; init; }
    public required SkinnedMeshRenderer Body { get; init; }
    public required Animator Animator { get; init; }
    /// <summary>Face variants by kind; only the normal one starts active.</summary>
    public required Dictionary<FaceKind, GameObject> Faces { get; init; }
    /// <summary>The ragdoll's bodies in part order (empty without a ragdoll).</summary>
    public required Rigidbody[] Ragdoll { get; init; }
}

/// <summary>
/// Assembles a character model from a style: the skinned body with body, skin and accent materials, the skeleton
/// with its sockets, face variants, an animator with the humanoid controller and, when asked, the biped ragdoll
/// (alive: kinematic with trigger colliders) and the kit's slice sensors.
/// </summary>
public static class HumanoidFactory
{
    static readonly Dictionary<FaceKind, Mesh> FaceMeshes = new();
    static readonly Dictionary<string, HumanoidRig> Rigs = new();

    /// <summary>A flat toon material of one colour.</summary>
    public static Material ToonMaterial(string name, Color color)
    {
        var shader = Shader.Find(BuiltinShaders.Toon) ?? Shader.Find(BuiltinShaders.Unlit)!;
        return new Material(shader) { name = name, color = color };
    }

    /// <summary>The rig of a style, built once per distinct look and shared by its characters.</summary>
    public static HumanoidRig RigFor(HumanoidStyle style)
    {
        string key = $"{style.name}|{style.height}|{style.girth}|{style.headScale}";
        if (!Rigs.TryGetValue(key, out var rig) || rig.Mesh.IsDestroyed) Rigs[key] = rig = HumanoidBuilder.Build(style);
        return rig;
    }

    public static HumanoidInstance Create(HumanoidStyle style, Transform? parent = null, bool ragdoll = true, bool sensors = true)
    {
        var rig = RigFor(style);
        var model = parent is null ? new GameObject(style.name) : new GameObject(style.name, parent);
        var skel = HumanoidBuilder.CreateSkeleton(rig, model.transform);

        var bodyObj = new GameObject("BodyMesh", model.transform);
        var body = bodyObj.AddComponent<SkinnedMeshRenderer>();
        body.sharedMesh = rig.Mesh;
        body.bones = skel.Bones.Select(b => (Transform?)b).ToArray();
        body.rootBone = skel[HumanBone.Pelvis];
        body.sharedMaterials = new Material?[]
        {
            ToonMaterial(style.name + " Body", style.bodyColor),
            ToonMaterial(style.name + " Skin", style.skinColor),
            ToonMaterial(style.name + " Accent", style.accentColor),
        };

        var faceRoot = new GameObject("Faces", skel.Sockets[HumanoidRig.FaceSocket]).transform;
        var faces = new Dictionary<FaceKind, GameObject>();
        var faceMat = ToonMaterial("Face", new Color(0.12f, 0.1f, 0.12f));
        foreach (var kind in Enum.GetValues<FaceKind>())
        {
            var go = new GameObject(kind.ToString(), faceRoot);
            go.transform.localScale = new System.Numerics.Vector3(rig.HeadRadius / 0.23f);
            if (!FaceMeshes.TryGetValue(kind, out var m) || m.IsDestroyed) FaceMeshes[kind] = m = HumanoidFaces.Build(kind, 0.23f);
            go.AddComponent<MeshFilter>().sharedMesh = m;
            go.AddComponent<MeshRenderer>().sharedMaterial = faceMat;
            if (kind != FaceKind.Normal) go.SetActive(false);
            faces[kind] = go;
        }

        var animator = model.AddComponent<Animator>();
        animator.controller = HumanoidClips.CreateController(rig);

        var parts = Array.Empty<Rigidbody>();
        if (ragdoll)
        {
            var builder = model.AddComponent<BipedRagdollBuilder>();
            builder.Assign(skel, rig);
            parts = builder.Build();
            BipedRagdollBuilder.SetAlive(model, true);
        }
        if (sensors) model.AddComponent<SliceSensorSetup>();

        return new HumanoidInstance { Model = model, Rig = rig, Skeleton = skel, Body = body, Animator = animator, Faces = faces, Ragdoll = parts };
    }
}
