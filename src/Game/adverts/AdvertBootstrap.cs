namespace TableFootball.Adverts;

/// <summary>
/// Makes the advert holders and the agent when the first screen that needs them is built; they
/// then live for the whole run, so later calls find them and make nothing.
/// </summary>
public static class AdvertBootstrap
{
    public static void EnsureHolders()
    {
        if (GameObject.Find(Admanager.ObjectName) == null)
        {
            var holder = new GameObject(Admanager.ObjectName).AddComponent<Admanager>();
            holder.bannerId = AdvertSettings.HolderBannerId;
            holder.videoId = AdvertSettings.HolderInterstitialId;
        }
        if (GameObject.Find(AdmanagerReward.ObjectName) == null)
            new GameObject(AdmanagerReward.ObjectName).AddComponent<AdmanagerReward>();
        if (GameObject.Find(AdvertAgent.ObjectName) == null)
            new GameObject(AdvertAgent.ObjectName).AddComponent<AdvertAgent>();
    }
}
