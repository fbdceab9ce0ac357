namespace TableFootball.Online;

public enum RefusalReason : byte
{
    Unknown = 0, OtherVersion = 1, MatchFull = 2, OtherGame = 3, BadRequest = 4,
    /// <summary>The guest asked for a session this host is not playing.</summary>
    OtherSession = 5,
    /// <summary>The guest's key is not the one the coordinator passed on.</summary>
    KeyDiffers = 6,
    /// <summary>A rejoin without the match's secret.</summary>
    Unproven = 7,
}
