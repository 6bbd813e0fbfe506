using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume in world space, normals pointing inwards. Built from the
/// engine-space view basis, so the mirrored projection of the backend plays no part: the volume is
/// symmetric about the view axis either way.
/// </summary>
public readonly struct Frustum
{
    readonly Plane4 _left, _right, _bottom, _top, _near, _far;

    readonly struct Plane4
    {
        public readonly Vector3 N;
        public readonly float D;
        public Plane4(Vector3 n, Vector3 through) { N = n; D = -Vector3.Dot(n, through); }
        public float Distance(Vector3 p) => Vector3.Dot(N, p) + D;
    }

    public Frustum(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float verticalFovDegrees, float aspect, float near, float far)
    {
        float tv = MathF.Tan(verticalFovDegrees * 0.5f * Mathx.Deg2Rad), th = tv * aspect;
        // A side plane holds the eye and one edge direction of the picture.
        _left = new Plane4(Vector3.Normalize(right + forward * th), eye);
        _right = new Plane4(Vector3.Normalize(-right + forward * th), eye);
        _bottom = new Plane4(Vector3.Normalize(up + forward * tv), eye);
        _top = new Plane4(Vector3.Normalize(-up + forward * tv), eye);
        _near = new Plane4(forward, eye + forward * near);
        _far = new Plane4(-forward, eye + forward * far);
    }

    /// <summary>The view volume of a camera at the current screen size.</summary>
    public static Frustum Of(Camera camera)
    {
        camera.GetViewBasis(out var eye, out var right, out var up, out var fwd);
        return new Frustum(eye, right, up, fwd, camera.fieldOfView, camera.aspect, camera.nearClipPlane, camera.farClipPlane);
    }

    /// <summary>False only when the box is wholly outside one plane (boxes near a corner may pass: they are drawn).</summary>
    public bool Intersects(in Bounds box)
    {
        var c = box.center;
        var e = box.extents;
        return Inside(_left, c, e) && Inside(_right, c, e) && Inside(_bottom, c, e) && Inside(_top, c, e) && Inside(_near, c, e) && Inside(_far, c, e);
    }

    /// <summary>As <see cref="Intersects(in Bounds)"/> for a local box placed by a matrix.</summary>
    public bool Intersects(in Bounds local, in Matrix4x4 localToWorld) => Intersects(local.Transformed(localToWorld));

    static bool Inside(in Plane4 p, Vector3 c, Vector3 e)
    {
        float r = MathF.Abs(p.N.X) * e.X + MathF.Abs(p.N.Y) * e.Y + MathF.Abs(p.N.Z) * e.Z;
        return p.Distance(c) >= -r;
    }
}
