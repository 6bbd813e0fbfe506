using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>
/// A copy of one mesh and its pose, taken on the main thread so a worker can cut it without touching the
/// scene. Positions are placed in a common space (world space for the kit) either by one rigid matrix or,
/// for skinned meshes, by per-bone skin matrices (bind space to the common space).
/// </summary>
public sealed class MeshSnapshot
{
    public readonly string Name;
    public readonly Vector3[] Vertices;
    public readonly Vector3[] Normals;
    public readonly Vector2[] Uv;
    public readonly Color[] Colors;
    public readonly BoneWeight[] BoneWeights;
    public readonly Matrix4x4[] Bindposes;
    public readonly int[][] SubMeshes;

    /// <summary>Per bone: bind space to the common space. Null for rigid meshes.</summary>
    public readonly Matrix4x4[]? Skin;

    /// <summary>Mesh space to the common space for rigid meshes.</summary>
    public readonly Matrix4x4 MeshToCommon;

    /// <summary>
    /// Sub-mesh that takes the cut faces: the one an earlier cut made, or where the new one goes (for the kit: the
    /// renderer's material count, the slot the cut-face material is appended in). -1: after the last sub-mesh.
    /// </summary>
    public readonly int CapSubMesh;

    // A mesh's arrays are replaced when it changes, never written in place (the renderer keeps its uploads by the
    // arrays' identity), so the snapshot holds the arrays of the moment rather than copies; nothing here writes them.
    MeshSnapshot(Mesh mesh, Matrix4x4[]? skin, Matrix4x4 meshToCommon, int capSubMesh)
    {
        Name = mesh.name;
        Vertices = mesh.vertices;
        Normals = mesh.normals.Length == Vertices.Length ? mesh.normals : Array.Empty<Vector3>();
        Uv = mesh.uv.Length == Vertices.Length ? mesh.uv : Array.Empty<Vector2>();
        Colors = mesh.colors.Length == Vertices.Length ? mesh.colors : Array.Empty<Color>();
        BoneWeights = mesh.boneWeights.Length == Vertices.Length ? mesh.boneWeights : Array.Empty<BoneWeight>();
        Bindposes = mesh.bindposes;
        SubMeshes = new int[mesh.subMeshCount][];
        for (int i = 0; i < SubMeshes.Length; i++) SubMeshes[i] = mesh.GetTriangles(i);
        Skin = skin;
        MeshToCommon = meshToCommon;
        CapSubMesh = Math.Max(-1, capSubMesh);
    }

    public bool IsSkinned => Skin is not null && BoneWeights.Length == Vertices.Length && BoneWeights.Length > 0;

    public int TriangleCount => SubMeshes.Sum(s => s.Length) / 3;

    /// <summary>A rigid mesh placed by one matrix (for the kit: the renderer's local-to-world).</summary>
    public static MeshSnapshot Rigid(Mesh mesh, Matrix4x4 meshToCommon, int capSubMesh = -1) =>
        new(mesh, null, meshToCommon, capSubMesh);

    /// <summary>A skinned mesh at a pose given as skin matrices (bind space to the common space).</summary>
    public static MeshSnapshot Skinned(Mesh mesh, ReadOnlySpan<Matrix4x4> skin, int capSubMesh = -1) =>
        new(mesh, skin.ToArray(), Matrix4x4.Identity, capSubMesh);

    /// <summary>A skinned mesh at the current pose of its bones, in world space.</summary>
    public static MeshSnapshot Skinned(Mesh mesh, IReadOnlyList<Transform?> bones, int capSubMesh = -1)
    {
        var skin = new Matrix4x4[mesh.bindposes.Length];
        Skinning.ComputeSkinMatrices(mesh.bindposes, bones, Matrix4x4.Identity, skin);
        return new MeshSnapshot(mesh, skin, Matrix4x4.Identity, capSubMesh);
    }

    /// <summary>Vertex positions in the common space.</summary>
    public void ComputePositions(Span<Vector3> positions)
    {
        if (IsSkinned)
        {
            var skin = Skin!;
            for (int i = 0; i < Vertices.Length; i++)
                positions[i] = Vector3.Transform(Vertices[i], Skinning.Blend(BoneWeights[i], skin));
        }
        else
            for (int i = 0; i < Vertices.Length; i++)
                positions[i] = Vector3.Transform(Vertices[i], MeshToCommon);
    }

    /// <summary>Mesh space to the common space at one vertex with the given weights.</summary>
    internal Matrix4x4 MatrixFor(in BoneWeight w) => IsSkinned ? Skinning.Blend(w, Skin!) : MeshToCommon;
}

/// <summary>Plain mesh arrays built by a worker; turned into a <see cref="Mesh"/> on the main thread.</summary>
public sealed class MeshData
{
    public string Name = "";
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] Uv = Array.Empty<Vector2>();
    public Color[] Colors = Array.Empty<Color>();
    public BoneWeight[] BoneWeights = Array.Empty<BoneWeight>();
    public Matrix4x4[] Bindposes = Array.Empty<Matrix4x4>();
    public int[][] SubMeshes = Array.Empty<int[]>();

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in SubMeshes) n += s.Length;
            return n / 3;
        }
    }

    public bool IsEmpty => TriangleCount == 0;

    public Mesh ToMesh()
    {
        var m = new Mesh(Name)
        {
            vertices = Vertices,
            normals = Normals,
            uv = Uv,
            colors = Colors,
            boneWeights = BoneWeights,
            bindposes = Bindposes,
        };
        m.subMeshCount = Math.Max(1, SubMeshes.Length);
        for (int i = 0; i < SubMeshes.Length; i++) m.SetTriangles(SubMeshes[i], i);
        m.RecalculateBounds();
        return m;
    }
}
