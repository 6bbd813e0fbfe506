using System.Numerics;
using Engine.Maths;

namespace Engine.Cameras;

/// <summary>The stages of a virtual camera's update, in the order they run.</summary>
public enum CameraStage
{
    /// <summary>Places the camera (follow target and offset).</summary>
    Body = 0,
    /// <summary>Turns the camera (look-at target).</summary>
    Aim = 1,
    /// <summary>Adds shake as a correction on top of the raw pose.</summary>
    Noise = 2,
    /// <summary>Last chance to adjust the state.</summary>
    Finalize = 3,
}

[Serializable]
public struct LensSettings
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    public float NearClipPlane;
    public float FarClipPlane;

    public static LensSettings Default => new() { FieldOfView = 60f, NearClipPlane = 0.3f, FarClipPlane = 1000f };

    public static LensSettings Lerp(LensSettings a, LensSettings b, float t) => new()
    {
        FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        NearClipPlane = a.NearClipPlane + (b.NearClipPlane - a.NearClipPlane) * t,
        FarClipPlane = a.FarClipPlane + (b.FarClipPlane - a.FarClipPlane) * t,
    };
}

/// <summary>
/// What a virtual camera's update produces: a raw pose that the stages and extensions may overwrite, and
/// corrections (shake) laid on top of it. The brain shows the final pose.
/// </summary>
public struct CameraState
{
    public LensSettings Lens;
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    public Vector3 PositionCorrection;
    public Quaternion OrientationCorrection;
    public Vector3 ReferenceUp;

    public readonly Vector3 FinalPosition => RawPosition + PositionCorrection;
    public readonly Quaternion FinalOrientation => Mathx.NormalizeSafe(RawOrientation * OrientationCorrection);

    public static CameraState Default => new()
    {
        Lens = LensSettings.Default,
        RawOrientation = Quaternion.Identity,
        OrientationCorrection = Quaternion.Identity,
        ReferenceUp = Vector3.UnitY,
    };

    /// <summary>Between two states; corrections are blended into the raw pose.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new()
    {
        Lens = LensSettings.Lerp(a.Lens, b.Lens, t),
        RawPosition = Vector3.Lerp(a.FinalPosition, b.FinalPosition, t),
        RawOrientation = Mathx.Slerp(a.FinalOrientation, b.FinalOrientation, t),
        OrientationCorrection = Quaternion.Identity,
        ReferenceUp = b.ReferenceUp,
    };
}

/// <summary>Shake: smooth pseudo-random motion of <see cref="positionAmplitude"/> units and <see cref="rotationAmplitude"/> degrees at about <see cref="frequency"/> Hz.</summary>
[Serializable]
public struct CameraNoise
{
    public float positionAmplitude;
    public float rotationAmplitude;
    public float frequency;

    public CameraNoise(float positionAmplitude, float rotationAmplitude, float frequency)
    {
        this.positionAmplitude = positionAmplitude;
        this.rotationAmplitude = rotationAmplitude;
        this.frequency = frequency;
    }

    public readonly bool Active => (positionAmplitude != 0f || rotationAmplitude != 0f) && frequency > 0f;

    /// <summary>Three smooth signals in about [-1, 1] at time <paramref name="t"/> (in cycles), each with its own phase.</summary>
    internal static Vector3 Sample(float t, float seed) => new(Wave(t, seed), Wave(t, seed + 1.7f), Wave(t, seed + 3.1f));

    static float Wave(float t, float p)
    {
        const float Tau = MathF.PI * 2f;
        return (MathF.Sin(Tau * t + p) + 0.5f * MathF.Sin(Tau * 2.31f * t + 2.3f * p) + 0.25f * MathF.Sin(Tau * 4.87f * t + 5.1f * p)) / 1.75f;
    }
}
