namespace TableFootball.Opponent;

/// <summary>A small random generator of its own for every (seed, turn, purpose, index): SplitMix64.</summary>
public struct CandidateRandom
{
    ulong state;

    public CandidateRandom(int seed, int turn, int purpose, int index)
    {
        state = Mix((ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ Mix((ulong)(uint)turn + 0x632BE59BD9B4E019UL)
                    ^ Mix(((ulong)(uint)purpose << 32 | (uint)index) + 0xD1B54A32D192ED03UL));
    }

    static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    ulong Next()
    {
        state += 0x9E3779B97F4A7C15UL;
        return Mix(state);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (Next() >> 40) * (1f / (1 << 24));

    public float Range(float a, float b) => a + (b - a) * Value();

    /// <summary>Standard normal, by Box and Muller.</summary>
    public float Gaussian()
    {
        float u = 1f - Value(), v = Value();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }
}
