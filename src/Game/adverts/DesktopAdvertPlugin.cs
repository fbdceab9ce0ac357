namespace TableFootball.Adverts;

/// <summary>
/// The advertising plug-in on the desktop, where there is no advert network: every advert
/// "loads" for <see cref="AdvertSettings.LoadSeconds"/> of real time, the banner is a marked
/// strip at the requested place, and interstitials and rewarded videos are full-screen overlays
/// that the player closes. It raises the events a real plug-in would and never touches the network.
/// </summary>
public sealed class DesktopAdvertPlugin : IAdvertPlugin
{
    public enum Slot { Empty, Loading, Ready, Showing }

    public enum FullScreen { None, Interstitial, RewardedVideo }

    float interstitialLoadLeft, rewardedLoadLeft, bannerLoadLeft;
    bool rewardGiven;
    DesktopAdvertView? view;

    public event AdvertCallback? BannerEvent;
    public event AdvertCallback? InterstitialEvent;
    public event AdvertCallback? RewardedVideoEvent;

    /// <summary>Every initialisation, in order: (banner unit, interstitial unit).</summary>
    public List<(string banner, string interstitial)> Initialisations { get; } = new();

    public bool Initialised => Initialisations.Count > 0;
    public string InterstitialUnit => Initialised ? Initialisations[^1].interstitial : "";
    public string BannerUnit => Initialised ? Initialisations[^1].banner : "";
    public string RewardedUnit { get; private set; } = "";

    public Slot Interstitial { get; private set; }
    public Slot RewardedVideo { get; private set; }

    /// <summary>The banner was asked for and not removed; it shows once it has loaded.</summary>
    public bool BannerWanted { get; private set; }
    public bool BannerShown { get; private set; }
    public BannerSize BannerSize { get; private set; }
    public BannerPosition BannerPosition { get; private set; }
    public int BannerMargin { get; private set; }

    /// <summary>The full-screen advert on screen, and for how many real seconds it has been up.</summary>
    public FullScreen Showing { get; private set; }
    public float ShownFor { get; private set; }

    /// <summary>Whether the player may close the full-screen advert yet.</summary>
    public bool CanClose => Showing switch
    {
        FullScreen.Interstitial => ShownFor >= AdvertSettings.InterstitialCloseDelay,
        FullScreen.RewardedVideo => ShownFor >= AdvertSettings.RewardedVideoSeconds,
        _ => false,
    };

    public void Initialize(string bannerUnitId, string interstitialUnitId)
    {
        EnsureView();
        Initialisations.Add((bannerUnitId ?? "", interstitialUnitId ?? ""));
    }

    // ---------------------------------------------------------------- banner

    public void ShowBanner(BannerSize size, BannerPosition position, int verticalMargin)
    {
        EnsureView();
        BannerSize = size;
        BannerPosition = position;
        BannerMargin = verticalMargin;
        if (BannerWanted) return; // already shown or on its way; it takes the new placement
        BannerWanted = true;
        bannerLoadLeft = AdvertSettings.LoadSeconds;
    }

    public void RemoveBanner()
    {
        BannerWanted = false;
        BannerShown = false;
    }

    // ---------------------------------------------------------------- interstitial

    public void LoadInterstitial()
    {
        EnsureView();
        if (!Initialised)
        {
            InterstitialEvent?.Invoke(AdvertEvents.FailedToLoad, "not initialised");
            return;
        }
        if (Interstitial != Slot.Empty) return;
        Interstitial = Slot.Loading;
        interstitialLoadLeft = AdvertSettings.LoadSeconds;
    }

    public bool IsInterstitialReady() => Interstitial == Slot.Ready;

    public void ShowInterstitial()
    {
        if (Interstitial != Slot.Ready || Showing != FullScreen.None) return;
        Interstitial = Slot.Showing;
        Open(FullScreen.Interstitial);
        InterstitialEvent?.Invoke(AdvertEvents.Opened, InterstitialUnit);
    }

    // ---------------------------------------------------------------- rewarded video

    public void LoadRewardedVideo(string unitId)
    {
        EnsureView();
        RewardedUnit = unitId ?? "";
        if (RewardedVideo != Slot.Empty) return;
        RewardedVideo = Slot.Loading;
        rewardedLoadLeft = AdvertSettings.LoadSeconds;
    }

    public bool IsRewardedVideoReady() => RewardedVideo == Slot.Ready;

    public void ShowRewardedVideo()
    {
        if (RewardedVideo != Slot.Ready || Showing != FullScreen.None) return;
        RewardedVideo = Slot.Showing;
        rewardGiven = false;
        Open(FullScreen.RewardedVideo);
        RewardedVideoEvent?.Invoke(AdvertEvents.Opened, RewardedUnit);
    }

    // ---------------------------------------------------------------- time and closing

    /// <summary>Moves loading and the advert on screen on by real seconds; the view calls it every frame.</summary>
    public void Tick(float realSeconds)
    {
        if (BannerWanted && !BannerShown && (bannerLoadLeft -= realSeconds) <= 0f)
        {
            BannerShown = true;
            BannerEvent?.Invoke(AdvertEvents.Loaded, BannerUnit);
        }
        if (Interstitial == Slot.Loading && (interstitialLoadLeft -= realSeconds) <= 0f)
        {
            Interstitial = Slot.Ready;
            InterstitialEvent?.Invoke(AdvertEvents.Loaded, InterstitialUnit);
        }
        if (RewardedVideo == Slot.Loading && (rewardedLoadLeft -= realSeconds) <= 0f)
        {
            RewardedVideo = Slot.Ready;
            RewardedVideoEvent?.Invoke(AdvertEvents.Loaded, RewardedUnit);
        }
        if (Showing == FullScreen.None) return;
        ShownFor += realSeconds;
        if (Showing == FullScreen.RewardedVideo && !rewardGiven && ShownFor >= AdvertSettings.RewardedVideoSeconds)
        {
            rewardGiven = true;
            RewardedVideoEvent?.Invoke(AdvertEvents.Rewarded, RewardedUnit);
        }
    }

    /// <summary>The player closes the full-screen advert (only once its close button is up).</summary>
    public void Close()
    {
        if (!CanClose) return;
        var closed = Showing;
        Showing = FullScreen.None;
        ShownFor = 0f;
        if (closed == FullScreen.Interstitial)
        {
            Interstitial = Slot.Empty;
            InterstitialEvent?.Invoke(AdvertEvents.Closed, InterstitialUnit);
        }
        else
        {
            RewardedVideo = Slot.Empty;
            RewardedVideoEvent?.Invoke(AdvertEvents.Closed, RewardedUnit);
            if (AdvertSettings.RewardedReloadsItself) LoadRewardedVideo(RewardedUnit);
        }
    }

    void Open(FullScreen kind)
    {
        EnsureView();
        Showing = kind;
        ShownFor = 0f;
        // Cover the screen now, not at the end of the frame: a press later in this frame must land on the advert.
        view!.Refresh();
    }

    /// <summary>The view lives on a persistent object of the running engine; made on first use.</summary>
    void EnsureView()
    {
        if (view is { gameObject.activeInHierarchy: true }) return;
        view = DesktopAdvertView.Create(this);
    }
}
