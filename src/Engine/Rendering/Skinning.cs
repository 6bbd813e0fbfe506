using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// CPU skinning shared by the skinned renderer (drawing) and the slicing kit (snapshots).
/// Matrices use the row-vector convention of System.Numerics: a point p maps to p * M.
/// </summary>
public static class Skinning
{
    /// <summary>
    /// skin[i] = bindposes[i] * bones[i].localToWorld * worldToTarget: mesh space at bind time to the target space
    /// (world space when worldToTarget is identity). A missing bone keeps its bind pose.
    /// </summary>
    public static void ComputeSkinMatrices(ReadOnlySpan<Matrix4x4> bindposes, IReadOnlyList<Transform?> bones, Matrix4x4 worldToTarget, Span<Matrix4x4> skin)
    {
        int n = Math.Min(bindposes.Length, Math.Min(bones.Count, skin.Length));
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (b is null || b.IsDestroyed)
            {
                Matrix4x4.Invert(bindposes[i], out var inv);
                skin[i] = bindposes[i] * inv * worldToTarget;
                continue;
            }
            skin[i] = bindposes[i] * b.localToWorldMatrix * worldToTarget;
        }
    }

    /// <summary>Blends positions and normals of every vertex by its bone weights.</summary>
    public static void Skin(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights,
        ReadOnlySpan<Matrix4x4> skin, Span<Vector3> outPositions, Span<Vector3> outNormals)
    {
        bool hasNormals = normals.Length == vertices.Length && outNormals.Length >= vertices.Length;
        for (int v = 0; v < vertices.Length; v++)
        {
            var m = Blend(weights[v], skin);
            outPositions[v] = Vector3.Transform(vertices[v], m);
            if (hasNormals) outNormals[v] = Mathx.Normalize(Vector3.TransformNormal(normals[v], m));
        }
    }

    /// <summary>The weighted sum of a vertex's bone matrices (weights are renormalised).</summary>
    public static Matrix4x4 Blend(in BoneWeight w, ReadOnlySpan<Matrix4x4> skin)
    {
        float total = w.weight0 + w.weight1 + w.weight2 + w.weight3;
        if (total <= 1e-6f) return Matrix4x4.Identity;
        float k = 1f / total;
        var m = Get(skin, w.boneIndex0) * (w.weight0 * k);
        if (w.weight1 > 0f) m += Get(skin, w.boneIndex1) * (w.weight1 * k);
        if (w.weight2 > 0f) m += Get(skin, w.boneIndex2) * (w.weight2 * k);
        if (w.weight3 > 0f) m += Get(skin, w.boneIndex3) * (w.weight3 * k);
        return m;
    }

    static Matrix4x4 Get(ReadOnlySpan<Matrix4x4> skin, int i) => (uint)i < (uint)skin.Length ? skin[i] : Matrix4x4.Identity;
}
