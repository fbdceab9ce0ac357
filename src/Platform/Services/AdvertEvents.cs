/*
 * Holds the strings to compare with an AdvertCallback's eventName; being constants, they are
 * compiled into callers, which need rebuilding after a change.
 */
namespace TableFootball.Platform;

/// <summary>The event names an advertising plug-in raises.</summary>
public static class AdvertEvents
{
    public const string Loaded = "onAdLoaded";
    public const string FailedToLoad = "onAdFailedToLoad";
    public const string Opened = "onAdOpened";
    public const string Rewarded = "onAdRewarded";
    public const string Closed = "onAdClosed";
}
