/*
 * Maps a value type to the delegate that blends two such values by a factor, so generic tween code
 * can fetch it once and then call it without further type tests.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Tweening;

/// <summary>Unclamped interpolation per tweenable type (eases such as Back and Elastic overshoot).</summary>
internal static class TweenMath
{
    public static Func<T, T, float, T> LerpFor<T>() where T : struct
    {
        // Held as object because the arms produce unrelated delegate types. A factor of 1.1 from 2
        // to 10 gives 10.8, past the end.
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float, float>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Vector4) => (Func<Vector4, Vector4, float, Vector4>)((a, b, k) => a + (b - a) * k),
            var t when t == typeof(Color) => (Func<Color, Color, float, Color>)Color.LerpUnclamped,
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, float, Quaternion>)((a, b, k) => Mathx.NormalizeSafe(Quaternion.Slerp(a, b, k))),
            _ => throw new NotSupportedException($"no tween interpolation for {typeof(T).Name}"),
        };
        // Succeeds because the matched arm's delegate has exactly T in its signature; a new arm
        // must keep that or this cast throws.
        return (Func<T, T, float, T>)f;
    }
}
