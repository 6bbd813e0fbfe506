/*
 * Provides the box, ray and plane value types used for containment, overlap and intersection
 * tests. Bounds stores centre and half-size and derives its corners on each read, with both
 * Encapsulate overloads going through SetMinMax. Ray and the Plane constructors normalise
 * directions with Mathx.Normalize, so distances come out in world units; a near-zero direction
 * becomes the zero vector. Plane.Raycast joins the two, and its enter value can be passed to
 * Ray.GetPoint.
 */
using System.Numerics;

namespace Engine.Maths;

/// <summary>An axis-aligned box by centre and extents.</summary>
[Serializable]
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    /// <summary>
    /// Takes the full size, not the extents: a size of 4 reaches 2 each way from the centre.
    /// </summary>
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Extents come first because the centre is built from them: 2 to 6 gives extents 2 and
        // centre 4. Each min component must not exceed its max, or the extents turn negative.
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>
    /// A default box is a point at the origin, so growing one always covers the origin too. Start
    /// from the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        var mn = Vector3.Min(min, b.min);
        var mx = Vector3.Max(max, b.max);
        SetMinMax(mn, mx);
    }

    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>
    /// Boxes that only touch count as intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds b) =>
        min.X <= b.max.X && max.X >= b.min.X && min.Y <= b.max.Y && max.Y >= b.min.Y && min.Z <= b.max.Z && max.Z >= b.min.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>Bounds of this box after a transform (the box of its eight transformed corners).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Each row of m is the image of one axis, so a new extent sums the absolute contributions
        // of all three. Extents (1, 1, 0) turned 45 degrees about z give 0.707 + 0.707 = 1.414 in
        // x and y. Translation affects only the centre.
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}

/// <summary>A ray: origin and a unit direction.</summary>
public struct Ray
{
    Vector3 _direction;
    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Mathx.Normalize(direction);
    }

    public Vector3 direction { readonly get => _direction; set => _direction = Mathx.Normalize(value); }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() => $"Ray(origin {origin}, direction {_direction})";
}

/// <summary>A plane: points p with dot(normal, p) + distance = 0. The normal side is the positive side.</summary>
[Serializable]
public struct Plane
{
    public Vector3 normal;
    /// <summary>
    /// Minus the plane's offset from the origin along the normal: the plane y = 3 facing up has
    /// distance -3.
    /// </summary>
    public float distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = Mathx.Normalize(inNormal);
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = Mathx.Normalize(inNormal);
        // Stored unscaled, so d must already match the unit normal, whatever the length of
        // inNormal.
        distance = d;
    }

    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        // The order of the points picks the side: origin, +z, +x gives a normal of +y, and
        // swapping the last two flips it. Points on one line give a zero normal.
        normal = Mathx.Normalize(Vector3.Cross(b - a, c - a));
        distance = -Vector3.Dot(normal, a);
    }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
    /// <summary>
    /// A point exactly on the plane counts as the negative side, which SameSide inherits.
    /// </summary>
    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;
    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);
    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - normal * GetDistanceToPoint(p);

    public readonly Plane flipped => new() { normal = -normal, distance = -distance };

    /// <summary>Intersects a ray; false when parallel or behind (enter is then the signed distance, or 0 when parallel).</summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, normal);
        // Solves dot(origin + t * direction, normal) + distance = 0 for t. From height 5 straight
        // down onto y = 0, ndot is -5 and vdot is -1, so enter is 5.
        float ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < 1e-7f) { enter = 0f; return false; }
        enter = ndot / vdot;
        // Hits from either side count, but a ray starting on the plane gives 0 and returns false.
        return enter > 0f;
    }

    public override readonly string ToString() => $"Plane(normal {normal}, distance {distance})";
}
