using TableFootball.Content;
using TableFootball.Effects;
using TableFootball.Ui;

namespace TableFootball.Adverts;

/// <summary>
/// Draws the desktop advert stand-in over whatever screen is up: the banner strip where it was
/// asked for, and full-screen overlays for interstitials and rewarded videos whose shade takes
/// every tap, so nothing underneath reacts until the player closes them. It lives on a
/// persistent object in front of the camera and moves the plug-in's clock on in real time.
/// </summary>
public sealed class DesktopAdvertView : Component
{
    public const string ObjectName = "AdvertStandIn";
    public const string CloseButtonName = "AdvertClose";
    public const string BannerName = "AdvertBanner";
    public const string ShadeName = "AdvertShade";

    const float PixelsPerUnit = 480f / 21.6f;

    DesktopAdvertPlugin plugin = null!;
    BoxCollider bannerBox = null!;
    GameObject bannerStrip = null!;
    GameObject banner = null!, overlay = null!, closeButton = null!, progress = null!, progressFill = null!, creative = null!;
    TextLabel title = null!, body = null!, status = null!;
    TextLabel bannerText = null!, badgeText = null!, creativeText = null!, closeText = null!;

    public static DesktopAdvertView Create(DesktopAdvertPlugin plugin)
    {
        var root = new GameObject(ObjectName) { layer = Layer.UI };
        GameObject.DontDestroyOnLoad(root);
        var view = root.AddComponent<DesktopAdvertView>();
        view.plugin = plugin;
        view.Build(root.transform);
        view.Refresh();
        return view;
    }

    void Build(Transform root)
    {
        // The banner: a strip that says plainly that it is an advert. Its collider keeps taps off what lies under it.
        banner = new GameObject(BannerName, null, root) { layer = Layer.UI };
        bannerBox = banner.AddComponent<BoxCollider>();
        banner.AddComponent<TapShield>();
        bannerStrip = SceneKit.Sprite(BannerName + "-strip", AdvertPictures.Banner, Vec3.Zero, new Vec2(14.4f, 2.25f), parent: banner.transform);
        bannerText = SceneKit.Label(BannerName + "-text", Captions.Advert.Text, new Vec3(0.6f, 0.02f, -0.05f), 0.9f, Palette.TextDark,
            parent: banner.transform, outline: false);

        overlay = new GameObject("AdvertOverlay", null, root) { layer = Layer.UI };
        var shade = SceneKit.Sprite(ShadeName, Art.White, new Vec3(0f, 0f, 0.3f), new Vec2(40f, 24f),
            new Color(0.02f, 0.03f, 0.05f, 0.9f), parent: overlay.transform);
        shade.layer = Layer.UI;
        shade.AddComponent<BoxCollider>().size = new Vec3(1f, 1f, 0.2f);
        shade.AddComponent<TapShield>();
        SceneKit.Sprite("AdvertCard", Art.Panel, new Vec3(0f, 0f, 0.2f), new Vec2(24f, 14f), parent: overlay.transform);
        SceneKit.Sprite("AdvertBadge", Art.Button(Palette.Gold), new Vec3(-9.2f, 5.4f, 0.1f), new Vec2(4.2f, 1.5f), parent: overlay.transform);
        badgeText = SceneKit.Label("AdvertBadge-text", Captions.Advert.Text, new Vec3(-9.2f, 5.45f, 0.05f), 0.75f, Palette.TextDark, parent: overlay.transform, outline: false);

        title = SceneKit.Label("AdvertTitle", "", new Vec3(0f, 2.6f, 0f), 1.5f, Palette.Accent, parent: overlay.transform);
        body = SceneKit.Label("AdvertBody", "", new Vec3(0f, 0.4f, 0f), 0.8f, parent: overlay.transform);
        status = SceneKit.Label("AdvertStatus", "", new Vec3(0f, -4.6f, 0f), 0.8f, Palette.Accent, parent: overlay.transform);

        progress = SceneKit.Sprite("AdvertProgress", Art.BarBack, new Vec3(0f, -2.4f, 0.1f), new Vec2(16f, 0.8f), parent: overlay.transform);
        progressFill = SceneKit.Sprite("AdvertProgress-fill", Art.Bar, new Vec3(0f, -2.4f, 0.05f), new Vec2(16f, 0.6f),
            new Color(0.35f, 0.8f, 0.45f), parent: overlay.transform);

        creative = new GameObject("AdvertCreative", null, overlay.transform);
        SceneKit.Sprite("AdvertCreative-picture", AdvertPictures.Creative, new Vec3(0f, -2.9f, 0.1f), new Vec2(16f, 4.6f), parent: creative.transform);
        creativeText = SceneKit.Label("AdvertCreative-text", Captions.YourAdvertHere.Text, new Vec3(0f, -2.9f, 0.05f), 1.1f, Palette.TextDark,
            parent: creative.transform, outline: false);

        closeButton = SceneKit.Button(CloseButtonName, new Vec3(9.3f, 5.4f, 0f), new Vec2(4.4f, 1.7f), Palette.Red,
            parent: overlay.transform, caption: Captions.Close.Text, captionSize: 0.75f);
        closeText = closeButton.transform.Find(CloseButtonName + "-caption")!.gameObject.GetComponent<TextLabel>()!;
    }

    protected override void Update() => plugin.Tick(Time.unscaledDeltaTime);

    // Closing waits for LateUpdate: every screen has handled this frame's tap by then, and has
    // seen it land on the overlay rather than on its own buttons.
    protected override void LateUpdate()
    {
        if (plugin.Showing != DesktopAdvertPlugin.FullScreen.None && plugin.CanClose
            && TapInput.Tap.ObjectName == CloseButtonName)
            plugin.Close();
        Refresh();
    }

    /// <summary>Brings the banner and the overlay in line with the plug-in's state.</summary>
    public void Refresh()
    {
        if (Camera.main is { } cam)
        {
            var c = cam.transform.position;
            // nearer the camera than anything a screen puts up, the match's pause button included
            var want = new Vec3(c.X, c.Y, c.Z + 0.8f);
            if (transform.position != want) transform.position = want;
        }

        // the stand-in lives across screens: its captions follow the language as it changes
        bannerText.text = badgeText.text = Captions.Advert.Text;
        creativeText.text = Captions.YourAdvertHere.Text;
        closeText.text = Captions.Close.Text;

        banner.SetActive(plugin.BannerShown);
        if (plugin.BannerShown) PlaceBanner();

        var showing = plugin.Showing;
        overlay.SetActive(showing != DesktopAdvertPlugin.FullScreen.None);
        if (showing == DesktopAdvertPlugin.FullScreen.None) return;

        bool video = showing == DesktopAdvertPlugin.FullScreen.RewardedVideo;
        title.text = (video ? Captions.RewardedVideo : Captions.InterstitialAdvert).Text;
        body.text = (video ? Captions.RewardedVideoBody : Captions.InterstitialBody).Text;
        closeButton.SetActive(plugin.CanClose);
        progress.SetActive(video);
        progressFill.SetActive(video);
        creative.SetActive(!video);
        if (video)
        {
            float t = Math.Clamp(plugin.ShownFor / Math.Max(0.01f, AdvertSettings.RewardedVideoSeconds), 0f, 1f);
            progressFill.transform.localScale = new Vec3(Math.Max(0.01f, 16f * t), 0.6f, 1f);
            progressFill.transform.localPosition = new Vec3(-8f + 8f * t, -2.4f, 0.05f);
            int left = (int)MathF.Ceiling(AdvertSettings.RewardedVideoSeconds - plugin.ShownFor);
            status.text = plugin.CanClose ? Captions.RewardEarned.Text : RewardIn(left);
            status.transform.localPosition = new Vec3(0f, -4.6f, 0f);
        }
        else
        {
            status.text = plugin.CanClose ? "" : Captions.CloseInAMoment.Text;
            status.transform.localPosition = new Vec3(0f, -5.8f, 0f);
        }
    }

    /// <summary>The countdown caption, built again only when the seconds or the language change.</summary>
    string RewardIn(int left)
    {
        var key = (left, pubR.language_option);
        if (rewardInFor != key)
        {
            rewardInFor = key;
            rewardInText = Captions.RewardIn.With(left).Text;
        }
        return rewardInText;
    }

    (int left, int language)? rewardInFor;
    string rewardInText = "";

    void PlaceBanner()
    {
        float w = 320f / PixelsPerUnit;
        float h = (plugin.BannerSize == BannerSize.Large ? 100f : 50f) / PixelsPerUnit;
        float margin = plugin.BannerMargin / PixelsPerUnit;
        const float halfW = SceneKit.ScreenHalfWidth, halfH = SceneKit.ScreenHalfHeight;
        float x = plugin.BannerPosition switch
        {
            BannerPosition.TopLeft or BannerPosition.BottomLeft => -halfW + w / 2f,
            BannerPosition.TopRight or BannerPosition.BottomRight => halfW - w / 2f,
            _ => 0f,
        };
        float y = plugin.BannerPosition switch
        {
            BannerPosition.TopLeft or BannerPosition.TopCenter or BannerPosition.TopRight => halfH - margin - h / 2f,
            BannerPosition.Center => 0f,
            _ => -halfH + margin + h / 2f,
        };
        // written only when they change: the physics re-checks a collider whose object moved
        var place = new Vec3(x, y, 0.4f); // under the full-screen overlay
        if (banner.transform.localPosition != place) banner.transform.localPosition = place;
        var scale = new Vec3(w, h, 1f);
        if (bannerStrip.transform.localScale != scale) bannerStrip.transform.localScale = scale;
        var size = new Vec3(w, h, 0.2f);
        if (bannerBox.size != size) bannerBox.size = size;
    }
}
