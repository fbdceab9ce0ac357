namespace TableFootball.Match;

/// <summary>What else shares a match (an online match's link to the other computer).</summary>
public interface IMatchLink
{
    /// <summary>Whether the match may be started again from here.</summary>
    bool AllowsRestart { get; }
    /// <summary>Whether play is held (a lost connection), so a resume must wait.</summary>
    bool HoldsPlay { get; }
    /// <summary>The player here paused (true) or resumed.</summary>
    void OnPaused(bool paused);
    /// <summary>The player here leaves the match.</summary>
    void OnLeaving();
}
