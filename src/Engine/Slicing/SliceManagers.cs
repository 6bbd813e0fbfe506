using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Plane = Engine.Maths.Plane;

namespace Engine.Slicing;

/// <summary>
/// Left by the kit on a renderer it has cut: the mesh's cut-face sub-mesh (and the renderer's cut-face material
/// slot), so later cuts add to it instead of appending another, and the mesh the kit made for it.
/// </summary>
public sealed class CutFace : Component
{
    public int subMesh = -1;
    public Mesh? madeMesh;
}

/// <summary>
/// The kit's manager for props: snapshots every renderer at or below the object (rigid and skinned, inactive
/// included) and the listed colliders, cuts the meshes on the worker, and on the main thread gives the halves
/// their meshes, appends the cut-face material once per renderer, removes from each half the colliders, bodies
/// and joints lying wholly on the other side, and copies body velocities into the copy.
/// </summary>
public class StaticObjectManager : SliceComponentManager
{
    static Material? _defaultCutFace;

    /// <summary>Cut-face material when the sliceable names none: a bright pink that stands out from clothes and skin.</summary>
    public static Material DefaultCutFaceMaterial
    {
        get
        {
            if (_defaultCutFace is { IsDestroyed: false }) return _defaultCutFace;
            var shader = Shader.Find(BuiltinShaders.Toon) ?? Shader.Find(BuiltinShaders.Unlit);
            _defaultCutFace = shader is null ? new Material(Shader.Find(BuiltinShaders.Unlit)!) : new Material(shader);
            _defaultCutFace.name = "Cut Face";
            _defaultCutFace.color = new Color(0.98f, 0.42f, 0.66f);
            return _defaultCutFace;
        }
    }

    sealed class Part
    {
        public required int[] Path;
        public required Renderer Renderer;
        public required int RendererIndex;
        public required MeshSnapshot Snapshot;
        public required int CapSubMesh;
        public MeshCut? Cut;
    }

    enum Side { Negative, Positive, Both }

    sealed class ColliderPart
    {
        public required int[] Path;
        public required int Index;
        public required Type Type;
        public required Side Side;
    }

    readonly List<Part> _parts = new();
    readonly List<ColliderPart> _colliders = new();

    /// <summary>The material appended to each renderer's slots on its first cut.</summary>
    public Material cutFaceMaterial;

    public StaticObjectManager(GameObject target, Plane plane, IEnumerable<Collider> colliders) : base(target, plane, colliders)
    {
        cutFaceMaterial = target.GetComponentInChildren<SliceableBase>(true)?.cutFaceMaterial ?? DefaultCutFaceMaterial;
        var root = target.transform;
        foreach (var r in target.GetComponentsInChildren<Renderer>(true))
        {
            Mesh? mesh; MeshSnapshot snap;
            var marker = r.GetComponent<CutFace>();
            int cap = marker is { subMesh: >= 0 } ? marker.subMesh : r.materialCount;
            switch (r)
            {
                case SkinnedMeshRenderer smr:
                    mesh = smr.sharedMesh;
                    if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0) continue;
                    snap = mesh.HasBones
                        ? MeshSnapshot.Skinned(mesh, smr.bones, cap)
                        : MeshSnapshot.Rigid(mesh, smr.transform.localToWorldMatrix, cap);
                    break;
                case MeshRenderer:
                    mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
                    if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0) continue;
                    snap = MeshSnapshot.Rigid(mesh, r.transform.localToWorldMatrix, cap);
                    break;
                default:
                    continue;
            }
            _parts.Add(new Part { Path = PathOf(root, r.transform), Renderer = r, RendererIndex = IndexOf(r), Snapshot = snap, CapSubMesh = cap });
        }
        foreach (var c in Colliders)
        {
            if (!c.transform.IsChildOf(root)) continue;
            _colliders.Add(new ColliderPart { Path = PathOf(root, c.transform), Index = IndexOf(c), Type = c.GetType(), Side = Classify(c, plane) });
        }
    }

    protected internal override bool CutOnWorker()
    {
        bool any = false;
        foreach (var p in _parts)
        {
            p.Cut = MeshCutter.Cut(p.Snapshot, Plane);
            any |= p.Cut.Sliced;
        }
        return any;
    }

    protected internal override void Apply(GameObject negative, GameObject positive)
    {
        foreach (var p in _parts)
        {
            if (p.Cut is null) continue;
            Give(p, p.Renderer, p.Cut.Negative);
            if (Find(positive.transform, p.Path) is { } t && ComponentAt<Renderer>(t.gameObject, p.RendererIndex, p.Renderer.GetType()) is { } other)
                Give(p, other, p.Cut.Positive);
        }
        Partition(negative, positive);
        CopyVelocities(negative.transform, positive.transform);
    }

    void Give(Part p, Renderer r, MeshData data)
    {
        if (!r.IsAlive()) return;
        var marker = r.GetComponent<CutFace>();
        var mesh = data.ToMesh();
        Mesh? old;
        switch (r)
        {
            case SkinnedMeshRenderer smr: old = smr.sharedMesh; smr.sharedMesh = mesh; break;
            default:
                var f = r.GetComponent<MeshFilter>();
                if (f is null) return;
                old = f.sharedMesh; f.sharedMesh = mesh;
                break;
        }
        if (marker is null)
        {
            // First cut of this renderer: its own slots, then the cut face.
            var slots = new Material?[p.CapSubMesh + 1];
            for (int i = 0; i < p.CapSubMesh; i++) slots[i] = r.GetSharedMaterial(i) ?? r.GetSharedMaterial(r.materialCount - 1);
            slots[p.CapSubMesh] = cutFaceMaterial;
            r.sharedMaterials = slots;
            marker = r.gameObject.AddComponent<CutFace>();
            marker.subMesh = p.CapSubMesh;
        }
        // A mesh the kit made for the earlier cut is no longer drawn by anything.
        // A mesh the kit made for an earlier cut is drawn by nothing now (both halves got new ones).
        if (old is not null && ReferenceEquals(old, marker.madeMesh)) EngineObject.Destroy(old);
        marker.madeMesh = mesh;
    }

    void Partition(GameObject negative, GameObject positive)
    {
        var negRemoved = new List<Collider>();
        var posRemoved = new List<Collider>();
        foreach (var c in _colliders)
        {
            if (c.Side == Side.Both) continue;
            var half = c.Side == Side.Positive ? negative : positive;
            if (Find(half.transform, c.Path) is { } t && ComponentAt<Collider>(t.gameObject, c.Index, c.Type) is { } col)
                (c.Side == Side.Positive ? negRemoved : posRemoved).Add(col);
        }
        RemoveParts(negative, negRemoved);
        RemoveParts(positive, posRemoved);
    }

    static void RemoveParts(GameObject half, List<Collider> removed)
    {
        if (removed.Count == 0) return;
        // A ragdoll has a dozen parts: plain lists, whose searches cost less than the first use of a set type.
        var bodiesGone = new List<Rigidbody>();
        var all = half.GetComponentsInChildren<Collider>(true);
        foreach (var body in half.GetComponentsInChildren<Rigidbody>(true))
        {
            bool hasOwn = false, allGone = true;
            foreach (var c in all)
            {
                if (!ReferenceEquals(OwnerOf(c), body)) continue;
                hasOwn = true;
                if (!Holds(removed, c)) { allGone = false; break; }
            }
            if (hasOwn && allGone) bodiesGone.Add(body);
        }
        foreach (var c in removed)
        {
            foreach (var s in c.GetComponents<SliceSensor>())
                if (ReferenceEquals(s.watched, c)) EngineObject.DestroyImmediate(s);
            EngineObject.DestroyImmediate(c);
        }
        foreach (var j in half.GetComponentsInChildren<CharacterJoint>(true))
        {
            var own = j.GetComponent<Rigidbody>();
            if ((own is not null && Holds(bodiesGone, own)) || (j.connectedBody is { } cb && Holds(bodiesGone, cb)))
                EngineObject.DestroyImmediate(j);
        }
        foreach (var b in bodiesGone) EngineObject.DestroyImmediate(b);
    }

    static bool Holds<T>(List<T> list, T item) where T : class
    {
        foreach (var x in list)
            if (ReferenceEquals(x, item)) return true;
        return false;
    }

    // The body a collider moves with: on its own object or the nearest above.
    static Rigidbody? OwnerOf(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.GetComponent<Rigidbody>() is { } rb) return rb;
        return null;
    }

    static void CopyVelocities(Transform from, Transform to)
    {
        var a = from.GetComponentsInChildren<Rigidbody>(true);
        var b = to.GetComponentsInChildren<Rigidbody>(true);
        // Matched by path, not by position in the lists, to stay right after parts were removed; of two bodies on
        // one object the last one listed takes the values.
        foreach (var rb in a)
        {
            var t = Find(to, PathOf(from, rb.transform));
            Rigidbody? other = null;
            if (t is not null)
                for (int i = b.Length - 1; i >= 0; i--)
                    if (ReferenceEquals(b[i].transform, t)) { other = b[i]; break; }
            if (other is null || !other.IsAlive()) continue;
            other.isKinematic = rb.isKinematic;
            // A kinematic body keeps the values and uses them once it turns dynamic.
            other.velocity = rb.velocity;
            other.angularVelocity = rb.angularVelocity;
        }
    }

    static Side Classify(Collider c, Plane plane)
    {
        float lo, hi;
        var t = c.transform;
        var m = t.localToWorldMatrix;
        switch (c)
        {
            case SphereCollider s:
            {
                var sc = t.lossyScale;
                float r = s.radius * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
                float d = plane.GetDistanceToPoint(Vector3.Transform(s.center, m));
                lo = d - r; hi = d + r;
                break;
            }
            case CapsuleCollider cap:
            {
                var sc = t.lossyScale;
                var axis = cap.direction == 0 ? Vector3.UnitX : cap.direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
                float across = cap.direction == 0 ? MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)) : cap.direction == 2 ? MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y)) : MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Z));
                float r = cap.radius * across;
                float half = MathF.Max(0f, cap.height * 0.5f - cap.radius);
                float d0 = plane.GetDistanceToPoint(Vector3.Transform(cap.center + axis * half, m));
                float d1 = plane.GetDistanceToPoint(Vector3.Transform(cap.center - axis * half, m));
                lo = MathF.Min(d0, d1) - r; hi = MathF.Max(d0, d1) + r;
                break;
            }
            case BoxCollider box:
            {
                var h = box.size * 0.5f;
                float d = plane.GetDistanceToPoint(Vector3.Transform(box.center, m));
                var n = plane.normal;
                float e = MathF.Abs(Vector3.Dot(n, Vector3.TransformNormal(Vector3.UnitX, m))) * h.X
                        + MathF.Abs(Vector3.Dot(n, Vector3.TransformNormal(Vector3.UnitY, m))) * h.Y
                        + MathF.Abs(Vector3.Dot(n, Vector3.TransformNormal(Vector3.UnitZ, m))) * h.Z;
                lo = d - e; hi = d + e;
                break;
            }
            default:
            {
                var b = c.bounds;
                float d = plane.GetDistanceToPoint(b.center);
                var n = plane.normal;
                float e = MathF.Abs(n.X) * b.extents.X + MathF.Abs(n.Y) * b.extents.Y + MathF.Abs(n.Z) * b.extents.Z;
                lo = d - e; hi = d + e;
                break;
            }
        }
        return lo >= 0f ? Side.Positive : hi <= 0f ? Side.Negative : Side.Both;
    }

    // Child indices from root down to t.
    static int[] PathOf(Transform root, Transform t)
    {
        var list = new List<int>();
        for (var x = t; x is not null && !ReferenceEquals(x, root); x = x.parent) list.Add(x.GetSiblingIndex());
        list.Reverse();
        return list.ToArray();
    }

    static Transform? Find(Transform root, int[] path)
    {
        var t = root;
        foreach (int i in path)
        {
            if (i >= t.childCount) return null;
            t = t.GetChild(i);
        }
        return t;
    }

    static int IndexOf(Component c)
    {
        int i = 0;
        foreach (var x in c.gameObject.GetAllComponents())
        {
            if (ReferenceEquals(x, c)) return i;
            if (x.GetType() == c.GetType()) i++;
        }
        return -1;
    }

    static T? ComponentAt<T>(GameObject go, int index, Type type) where T : Component
    {
        int i = 0;
        foreach (var x in go.GetAllComponents())
        {
            if (x is not T t || x.GetType() != type) continue;
            if (i++ == index) return t;
        }
        return null;
    }
}

/// <summary>
/// The kit's manager for characters: as for props, over the character's skinned body (snapshotted at the
/// current pose), its rigid attachments and its ragdoll.
/// </summary>
public sealed class CharacterManager : StaticObjectManager
{
    public CharacterManager(GameObject target, Plane plane, IEnumerable<Collider> colliders) : base(target, plane, colliders) { }
}
