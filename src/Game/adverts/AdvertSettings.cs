namespace TableFootball.Adverts;

/// <summary>
/// The advert unit identifiers and the desktop stand-in's timings. Plain settings: change them
/// here (or from a host before the first scene) for a real advertising account.
/// </summary>
public static class AdvertSettings
{
    /// <summary>The banner and interstitial units the <see cref="Admanager"/> holder is given.</summary>
    [field: ThreadStatic] public static string HolderBannerId { get; set; } = "table-football-banner-1";
    [field: ThreadStatic] public static string HolderInterstitialId { get; set; } = "table-football-interstitial-1";

    /// <summary>The units of the <see cref="AdvertAgent"/>.</summary>
    [field: ThreadStatic] public static string AgentBannerId { get; set; } = "table-football-banner-2";
    [field: ThreadStatic] public static string AgentInterstitialId { get; set; } = "table-football-interstitial-2";

    /// <summary>The rewarded-video unit of <see cref="AdmanagerReward"/>.</summary>
    [field: ThreadStatic] public static string RewardedVideoId { get; set; } = "table-football-rewarded-1";

    /// <summary>Real seconds the desktop stand-in takes to "load" an advert.</summary>
    [field: ThreadStatic] public static float LoadSeconds { get; set; } = 2f;

    /// <summary>Real seconds the stand-in's rewarded "video" runs before it can be closed.</summary>
    [field: ThreadStatic] public static float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>Real seconds before an interstitial's close button appears.</summary>
    [field: ThreadStatic] public static float InterstitialCloseDelay { get; set; } = 1f;

    /// <summary>Whether the stand-in loads the next rewarded video by itself once one is closed.</summary>
    [field: ThreadStatic] public static bool RewardedReloadsItself { get; set; } = true;
}
