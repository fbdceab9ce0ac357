namespace TableFootball.Platform;

/// <summary>Why the game's progress cannot be saved at the moment, if it cannot.</summary>
public enum SaveProblem
{
    None,
    DiskFull,
    ReadOnly,
    /// <summary>The settings file is there but cannot be read, so nothing is saved over it.</summary>
    Unreadable,
    Failed,
}
