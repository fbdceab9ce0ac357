namespace TableFootball.Adverts;

/// <summary>
/// Persistent holder for the rewarded video. On its first frame it becomes the class-wide
/// <see cref="Instance"/>, survives later scene loads and loads a rewarded video.
/// </summary>
public sealed class AdmanagerReward : Component
{
    public const string ObjectName = "AdmanagerReward";

    [ThreadStatic] static AdmanagerReward? latest;


    /// <summary>The holder that started most recently, while it lives.</summary>
    public static AdmanagerReward? Instance => latest is { gameObject.activeInHierarchy: true } ? latest : null;

    protected override void Start()
    {
        latest = this;
        GameObject.DontDestroyOnLoad(gameObject);
        AdvertPlatform.Plugin.LoadRewardedVideo(AdvertSettings.RewardedVideoId);
    }

    /// <summary>Whether a rewarded video is ready to be shown now.</summary>
    public bool IsRewardedVideoReady() => AdvertPlatform.Plugin.IsRewardedVideoReady();

    /// <summary>Shows the rewarded video if one is ready; otherwise nothing.</summary>
    public void ShowRewardedVideo()
    {
        var plugin = AdvertPlatform.Plugin;
        if (plugin.IsRewardedVideoReady()) plugin.ShowRewardedVideo();
    }
}
