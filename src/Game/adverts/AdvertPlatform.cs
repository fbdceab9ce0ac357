namespace TableFootball.Adverts;

/// <summary>
/// The advertising plug-in and the Android bridge the game talks to. The program says which ones
/// with <see cref="Provide"/>; each running engine gets fresh ones from those makers, so every
/// run (and every test) starts clean. A test may put its own in with <see cref="Use(IAdvertPlugin)"/>.
/// </summary>
public static class AdvertPlatform
{
    [ThreadStatic] static Func<IAdvertPlugin>? makePlugin;
    [ThreadStatic] static Func<IAndroidBridge>? makeBridge;
    [ThreadStatic] static IAdvertPlugin? plugin;
    [ThreadStatic] static Engine? pluginEngine;
    [ThreadStatic] static IAndroidBridge? bridge;
    [ThreadStatic] static Engine? bridgeEngine;

    /// <summary>True inside a development editor, where a share writes its file but starts nothing.</summary>
    [field: ThreadStatic] public static bool IsEditor { get; set; }

    /// <summary>Names the makers of the plug-in and the bridge; called once by the program before the first scene.</summary>
    public static void Provide(Func<IAdvertPlugin> advertPlugin, Func<IAndroidBridge> androidBridge)
    {
        makePlugin = advertPlugin;
        makeBridge = androidBridge;
        plugin = null;
        bridge = null;
    }

    public static IAdvertPlugin Plugin
    {
        get
        {
            if (plugin == null || pluginEngine != Engine.Current) Use(Make(makePlugin));
            return plugin!;
        }
    }

    public static IAndroidBridge Bridge
    {
        get
        {
            if (bridge == null || bridgeEngine != Engine.Current) Use(Make(makeBridge));
            return bridge!;
        }
    }

    static T Make<T>(Func<T>? maker) => maker != null
        ? maker()
        : throw new InvalidOperationException("No advert platform provided: the program calls AdvertPlatform.Provide first.");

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
