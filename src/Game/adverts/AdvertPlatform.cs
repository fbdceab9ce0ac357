namespace TableFootball;

/// <summary>
/// The advertising plug-in and the Android bridge the game talks to. On the desktop they are
/// stand-ins, one per running engine, so every run (and every test) starts with fresh ones;
/// a test may put its own in with <see cref="Use(IAdvertPlugin)"/>.
/// </summary>
public static class AdvertPlatform
{
    static IAdvertPlugin? plugin;
    static Engine? pluginEngine;
    static IAndroidBridge? bridge;
    static Engine? bridgeEngine;

    /// <summary>True inside a development editor, where a share writes its file but starts nothing.</summary>
    public static bool isEditor { get; set; }

    public static IAdvertPlugin Plugin
    {
        get
        {
            if (plugin == null || pluginEngine != Engine.Current) Use(new DesktopAdvertPlugin());
            return plugin!;
        }
    }

    public static IAndroidBridge Bridge
    {
        get
        {
            if (bridge == null || bridgeEngine != Engine.Current)
            {
                var desktop = new DesktopAndroidBridge();
                desktop.ActivityStarted += ShareToast.ShowSaved;
                Use(desktop);
            }
            return bridge!;
        }
    }

    public static void Use(IAdvertPlugin advertPlugin)
    {
        plugin = advertPlugin;
        pluginEngine = Engine.Current;
    }

    public static void Use(IAndroidBridge androidBridge)
    {
        bridge = androidBridge;
        bridgeEngine = Engine.Current;
    }
}
