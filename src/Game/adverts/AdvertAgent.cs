namespace TableFootball;

/// <summary>
/// The advert agent as the menu and the shop screens address it: it survives scene loads and
/// shows or hides the banner. For now it only writes what it would do to the log.
/// </summary>
public sealed class AdvertAgent : Component
{
    public static AdvertAgent? instance;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        instance = this;
    }

    public void showBanner()
    {
        if (PreferenceStore.GetInt(Keys.NoAds) == 1) return;
        Debug.Log("ShowBanner");
    }

    public void hideBanner()
    {
        if (PreferenceStore.GetInt(Keys.NoAds) == 1) return;
        Debug.Log("HideBanner");
    }
}
