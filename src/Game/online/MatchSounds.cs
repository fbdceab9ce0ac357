using TableFootball.Content;

namespace TableFootball.Online;

/// <summary>
/// The clips a match plays, by the number a host sends when one starts; the guest plays the
/// clip of that number. Both ends are the same build, so the list is the same on both.
/// </summary>
public static class MatchSounds
{
    static readonly ImmutableArray<string> names =
        [ "startWhistle", "finishWhistle", "kick", "postHit", "goalCheer", "goalHorn", "crowdChant0", "crowdChant1", "crowdChant2" ];

    public static int Count => names.Length;

    /// <summary>The clip's number, or −1 for a clip the guest is not told of.</summary>
    public static int IndexOf(string clipName) => names.IndexOf(clipName);

    /// <summary>The clip of that number, as the match's content makes it.</summary>
    public static AudioClip Clip(int index) => index switch
    {
        0 => Art.StartWhistle,
        1 => Art.FinishWhistle,
        2 => Art.Kick,
        3 => Art.PostHit,
        4 => Art.GoalCheer,
        5 => Art.GoalHorn,
        _ => Art.CrowdChant(index - 6),
    };
}
