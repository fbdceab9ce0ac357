namespace TableFootball.Adverts;

/// <summary>
/// Persistent holder for banner and interstitial requests. On its first frame it becomes the
/// class-wide <see cref="Instance"/>, survives later scene loads, initialises the plug-in with
/// its units and loads an interstitial.
/// </summary>
public sealed class Admanager : Component
{
    public const string ObjectName = "Admanager";

    [ThreadStatic] static Admanager? latest;


    public string bannerId = "";
    public string videoId = "";

    /// <summary>The holder that started most recently, while it lives.</summary>
    public static Admanager? Instance => latest is { gameObject.activeInHierarchy: true } ? latest : null;

    protected override void Start()
    {
        latest = this;
        GameObject.DontDestroyOnLoad(gameObject);
        AdvertPlatform.Plugin.Initialize(bannerId, videoId);
        AdvertPlatform.Plugin.LoadInterstitial();
    }

    /// <summary>The standard banner at bottom centre, 6 above the edge; for a screen control to call.</summary>
    public void ShowBanner() => AdvertPlatform.Plugin.ShowBanner(BannerSize.Standard, BannerPosition.BottomCenter, 6);

    /// <summary>Shows the interstitial if one is ready; otherwise nothing.</summary>
    public void ShowVideo()
    {
        var plugin = AdvertPlatform.Plugin;
        if (plugin.IsInterstitialReady()) plugin.ShowInterstitial();
    }
}
