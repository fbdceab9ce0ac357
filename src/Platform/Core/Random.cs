namespace TableFootball.Platform;

/// <summary>
/// The game's random draws. A whole-number draw from a … b never yields b; a real-number
/// draw from a … b may yield either end; <see cref="value"/> lies in 0 … 1. Seedable.
/// </summary>
public static class Random
{
    [ThreadStatic] static System.Random? rng;

    static System.Random Rng => rng ??= new System.Random();

    public static void InitState(int seed) => rng = new System.Random(seed);

    /// <summary>A whole number from a up to but not including b (a when b ≤ a).</summary>
    public static int Range(int a, int b) => b <= a ? a : a + Rng.Next(b - a);

    /// <summary>A real number from a to b inclusive.</summary>
    public static float Range(float a, float b)
    {
        // Scale by the next float above 1 so that b itself can be drawn.
        float t = Math.Min(1f, (float)(Rng.NextDouble() * (1.0 + 1e-7)));
        return a + (b - a) * t;
    }

    public static float value => Range(0f, 1f);
}
