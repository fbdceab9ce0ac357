using TableFootball.Core;

namespace TableFootball.Adverts;

/// <summary>
/// The persistent advert agent: initialises the plug-in with its own units, keeps an
/// interstitial loaded (the next one after every close), logs every advert event, and shows and
/// removes the banner of the shop and menu screens, unless "noads" holds 1.
/// </summary>
public sealed class AdvertAgent : Component
{
    public const string ObjectName = "AdvertAgent";

    [ThreadStatic] static AdvertAgent? current;


    public string bannerUnitId = AdvertSettings.AgentBannerId;
    public string interstitialUnitId = AdvertSettings.AgentInterstitialId;

    IAdvertPlugin? subscribed;

    /// <summary>The agent, while it lives.</summary>
    public static AdvertAgent? Instance => current is { gameObject.activeInHierarchy: true } ? current : null;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        current = this;
    }

    protected override void Start()
    {
        var plugin = AdvertPlatform.Plugin;
        plugin.BannerEvent += OnBannerEvent;
        plugin.InterstitialEvent += OnInterstitialEvent;
        plugin.RewardedVideoEvent += OnRewardedVideoEvent;
        subscribed = plugin;
        Debug.Log("AdvertAgent: initialising adverts");
        plugin.Initialize(bannerUnitId, interstitialUnitId);
        plugin.LoadInterstitial();
    }

    protected override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.BannerEvent -= OnBannerEvent;
        subscribed.InterstitialEvent -= OnInterstitialEvent;
        subscribed.RewardedVideoEvent -= OnRewardedVideoEvent;
        subscribed = null;
    }

    static bool NoAds => PreferenceStore.GetInt(Keys.NoAds, 0) == 1;

    public void ShowBanner()
    {
        if (NoAds) return;
        Debug.Log("ShowBanner");
        AdvertPlatform.Plugin.ShowBanner(BannerSize.Standard, BannerPosition.BottomCenter, 0);
    }

    public void HideBanner()
    {
        if (NoAds) return;
        Debug.Log("HideBanner");
        AdvertPlatform.Plugin.RemoveBanner();
    }

    void OnInterstitialEvent(string eventName, string message)
    {
        Debug.Log("Interstitial event: " + eventName + " " + message);
        if (eventName == AdvertEvents.Closed) subscribed?.LoadInterstitial();
    }

    void OnBannerEvent(string eventName, string message) => Debug.Log("Banner event: " + eventName + " " + message);

    void OnRewardedVideoEvent(string eventName, string message) => Debug.Log("Rewarded video event: " + eventName + " " + message);
}
