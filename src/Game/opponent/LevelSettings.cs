namespace TableFootball.Opponent;

/// <summary>The search of one level: how many candidates, how much aim noise, and how deep it looks.</summary>
public sealed record LevelSettings(
    int Candidates,
    float AimNoiseDegrees,
    float StrengthNoise,
    int RepliesFor,
    int RepliesEach)
{
    public static readonly LevelSettings Hard = new(Candidates: 240, AimNoiseDegrees: 1.5f, StrengthNoise: 0.04f, RepliesFor: 0, RepliesEach: 0);
    /// <summary>More candidates, less noise, and the human side's best answer to its best few flicks.</summary>
    public static readonly LevelSettings Expert = new(Candidates: 360, AimNoiseDegrees: 0.5f, StrengthNoise: 0.015f, RepliesFor: 6, RepliesEach: 48);

    public static LevelSettings? For(CpuLevel level) => level switch
    {
        CpuLevel.Hard => Hard,
        CpuLevel.Expert => Expert,
        _ => null,
    };

    /// <summary>Every simulation one decision runs: its candidates, the replies, and the chosen flick once more.</summary>
    public int Simulations => Candidates + RepliesFor * RepliesEach + 1;
}
