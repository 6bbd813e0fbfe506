namespace Engine.Effects;

/// <summary>
/// The draws of <c>new System.Random(seed).NextDouble()</c>, from a generator that is made once and seeded
/// later: a particle system takes its seed on its first particle (seeds are handed out in that order), and
/// making its generator then would allocate in the frame the effect starts.
/// </summary>
internal sealed class ParticleRandom
{
    // Knuth's subtractive generator, as System.Random runs it for a given seed.
    const int Mseed = 161803398;
    readonly int[] _seedArray = new int[56];
    int _inext, _inextp;

    public bool Seeded { get; private set; }

    public void Seed(int seed)
    {
        var a = _seedArray;
        Array.Clear(a);
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Mseed - subtraction;
        a[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            a[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = a[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                a[i] -= a[1 + n];
                if (a[i] < 0) a[i] += int.MaxValue;
            }
        }
        _inext = 0;
        _inextp = 21;
        Seeded = true;
    }

    public double NextDouble()
    {
        int locINext = _inext;
        if (++locINext >= 56) locINext = 1;
        int locINextp = _inextp;
        if (++locINextp >= 56) locINextp = 1;
        var a = _seedArray;
        int retVal = a[locINext] - a[locINextp];
        if (retVal == int.MaxValue) retVal--;
        if (retVal < 0) retVal += int.MaxValue;
        a[locINext] = retVal;
        _inext = locINext;
        _inextp = locINextp;
        return retVal * (1.0 / int.MaxValue);
    }
}
