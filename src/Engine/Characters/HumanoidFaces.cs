using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Characters;

/// <summary>Expressions of the humanoid's face.</summary>
public enum FaceKind { Normal, Hit, Happy }

/// <summary>
/// Face variants as small rigid meshes laid on the front of the head, in the face socket's space (the head's
/// centre, +z forward). One sub-mesh, meant for one dark material.
/// </summary>
public static class HumanoidFaces
{
    public static Mesh Build(FaceKind kind, float headRadius)
    {
        var sb = new ShapeBuilder();
        float r = headRadius;
        switch (kind)
        {
            case FaceKind.Normal:
                Dot(sb, r, -0.33f, 0.12f, new Vector3(0.1f, 0.15f, 0.06f));
                Dot(sb, r, 0.33f, 0.12f, new Vector3(0.1f, 0.15f, 0.06f));
                Arc(sb, r, -0.2f, 0.2f, -0.2f, -0.27f, 4, 0.025f);
                break;
            case FaceKind.Hit:
                Cross(sb, r, -0.33f, 0.12f);
                Cross(sb, r, 0.33f, 0.12f);
                Dot(sb, r, 0f, -0.26f, new Vector3(0.09f, 0.11f, 0.06f));
                break;
            case FaceKind.Happy:
                Arc(sb, r, -0.45f, -0.21f, 0.08f, 0.18f, 2, 0.025f);
                Arc(sb, r, 0.21f, 0.45f, 0.08f, 0.18f, 2, 0.025f);
                Arc(sb, r, -0.3f, 0.3f, -0.16f, -0.34f, 6, 0.03f);
                break;
        }
        return sb.ToMesh("Face" + kind);
    }

    // A point on the head sphere at yaw/pitch (radians), just proud of the surface.
    static Vector3 On(float r, float yaw, float pitch) =>
        new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * r * 1.01f;

    static void Dot(ShapeBuilder sb, float r, float yaw, float pitch, Vector3 size)
    {
        var p = On(r, yaw, pitch);
        sb.AddEllipsoid(p, size * r, 6, 4, 0, Mathx.LookRotation(Mathx.Normalize(p), Vector3.UnitY));
    }

    static void Cross(ShapeBuilder sb, float r, float yaw, float pitch)
    {
        var p = On(r, yaw, pitch);
        var look = Mathx.LookRotation(Mathx.Normalize(p), Vector3.UnitY);
        var size = new Vector3(0.26f, 0.06f, 0.06f) * r;
        sb.AddBox(p, size, 0, look * Mathx.AngleAxis(45f, Vector3.UnitZ));
        sb.AddBox(p, size, 0, look * Mathx.AngleAxis(-45f, Vector3.UnitZ));
    }

    // A curve of capsule pieces from yaw0 to yaw1: the middle sits at pitchMid, the ends at pitchEnd.
    static void Arc(ShapeBuilder sb, float r, float yaw0, float yaw1, float pitchEnd, float pitchMid, int pieces, float thickness)
    {
        Vector3 At(float t)
        {
            float yaw = yaw0 + (yaw1 - yaw0) * t;
            float bend = 1f - (2f * t - 1f) * (2f * t - 1f);
            return On(r, yaw, pitchEnd + (pitchMid - pitchEnd) * bend);
        }
        for (int i = 0; i < pieces; i++)
            sb.AddCapsule(At((float)i / pieces), At((float)(i + 1) / pieces), thickness * r * 4f, 5, 1, 1);
    }
}
