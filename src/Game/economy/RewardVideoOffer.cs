using TableFootball.Adverts;

namespace TableFootball.Economy;

/// <summary>
/// The hub's "watch a video for 20 coins" button: offered while a rewarded video is ready, and
/// greyed with "loading" while the next one loads, so each reward comes with a video to watch.
/// </summary>
public sealed class RewardVideoOffer : Component
{
    public const string ButtonName = "Btn-Video";

    public GameObject? readyCaption;
    public GameObject? loadingCaption;
    public Renderer? face;
    public Texture? readyFace;
    public Texture? loadingFace;

    public static bool VideoReady => AdmanagerReward.Instance?.IsRewardedVideoReady() ?? false;

    protected override void Start() => Sync();

    protected override void Update() => Sync();

    void Sync()
    {
        bool ready = VideoReady;
        readyCaption?.SetActive(ready);
        loadingCaption?.SetActive(!ready);
        if (face != null) face.material.mainTexture = ready ? readyFace : loadingFace;
    }
}
