using TableFootball.Core;

namespace TableFootball.Economy;

/// <summary>What this player owns: teams and formations not sold in the shop, and those bought.</summary>
public static class Owned
{
    public static bool Team(int team)
    {
        foreach (var (item, teams) in ShopPacks.Teams)
            if (teams.Contains(team)) return Item(item);
        return true;
    }

    public static bool Formation(int formation)
    {
        foreach (var (item, f) in ShopPacks.Formations)
            if (f == formation) return Item(item);
        return true;
    }

    /// <summary>Whether the shop item has been bought.</summary>
    public static bool Item(int item) => PreferenceStore.GetInt(Keys.ShopItem(item)) == 1;
}
