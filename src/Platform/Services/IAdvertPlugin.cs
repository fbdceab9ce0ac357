namespace TableFootball.Platform;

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

    event AdvertCallback? BannerEvent;
    event AdvertCallback? InterstitialEvent;
    event AdvertCallback? RewardedVideoEvent;
}
