namespace TableFootball.Platform;

/// <summary>A banner's standard sizes, in density-independent pixels.</summary>
public enum BannerSize
{
    /// <summary>320 × 50.</summary>
    Standard,
    /// <summary>320 × 100.</summary>
    Large,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { TopLeft, TopCenter, TopRight, Center, BottomLeft, BottomCenter, BottomRight }

/// <summary>An advert event: the plug-in's event name and a message.</summary>
public delegate void AdvertEventHandler(string eventName, string message);

/// <summary>The event names an advertising plug-in raises.</summary>
public static class AdvertEvents
{
    public const string Loaded = "onAdLoaded";
    public const string FailedToLoad = "onAdFailedToLoad";
    public const string Opened = "onAdOpened";
    public const string Rewarded = "onAdRewarded";
    public const string Closed = "onAdClosed";
}

/// <summary>
/// An advertising plug-in: banners, interstitials and rewarded videos, loaded and shown on
/// request. Loading takes time; a show request for an advert that is not ready does nothing.
/// </summary>
public interface IAdvertPlugin
{
    /// <summary>Starts the plug-in with a banner unit and an interstitial unit; a later call replaces both.</summary>
    void Initialize(string bannerUnitId, string interstitialUnitId);

    void ShowBanner(BannerSize size, BannerPosition position, int verticalMargin);
    void RemoveBanner();

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    void LoadRewardedVideo(string unitId);
    bool IsRewardedVideoReady();
    void ShowRewardedVideo();

    event AdvertEventHandler? BannerEvent;
    event AdvertEventHandler? InterstitialEvent;
    event AdvertEventHandler? RewardedVideoEvent;
}
