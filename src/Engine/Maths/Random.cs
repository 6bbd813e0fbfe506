using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Maths;

/// <summary>
/// The engine's random generator (xoshiro128**): one sequence per process, reseeded by
/// <see cref="InitState"/> or the runtime's seed option. Main thread only.
/// </summary>
public static class Random
{
    static uint _s0, _s1, _s2, _s3;

    static Random() => InitState(System.Random.Shared.Next());

    /// <summary>Restarts the sequence; the same seed always gives the same numbers.</summary>
    public static void InitState(int seed)
    {
        // SplitMix64 spreads the seed over the whole state, which must not be all zero.
        ulong x = unchecked((ulong)(uint)seed);
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A whole number in [min, maxExclusive); min when maxExclusive &lt;= min.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        // Multiply-shift maps 64 random bits onto the span without a modulo bias worth measuring.
        ulong r = ((ulong)NextUInt() << 32) | NextUInt();
        ulong pick = (ulong)((UInt128)r * span >> 64);
        return (int)(min + (long)pick);
    }

    /// <summary>A number between a and b, both included (either order).</summary>
    public static float Range(float a, float b)
    {
        float r = a + (b - a) * value;
        // Rounding must not step outside the bounds.
        return a <= b ? Math.Clamp(r, a, b) : Math.Clamp(r, b, a);
    }

    /// <summary>A point inside or on the unit sphere, uniformly spread.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point on the unit sphere, uniformly spread.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                float sq = p.LengthSquared();
                if (sq <= 1f && sq > 1e-6f) return p / MathF.Sqrt(sq);
            }
        }
    }

    /// <summary>A point inside or on the unit circle, uniformly spread.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A uniformly spread rotation.</summary>
    public static Quaternion rotation
    {
        get
        {
            // Shoemake's method: three uniform numbers give a uniform unit quaternion.
            float u1 = value, u2 = value * 2f * MathF.PI, u3 = value * 2f * MathF.PI;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Mathx.NormalizeSafe(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }

    static float Signed() => value * 2f - 1f;
}

static class RandomSeedHook
{
    // Runs when the engine assembly loads, so a seed option reaches the generator from the first runtime on.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Core.EngineRuntime.SeedRandom = Random.InitState;
}
