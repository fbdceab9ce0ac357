namespace TableFootball.Economy;

/// <summary>
/// What each shop item unlocks. The shop sells these and the match set-up offers them once the
/// item's key holds 1; both read this one table.
/// </summary>
public static class ShopPacks
{
    /// <summary>Team packs: the shop item and the teams it holds.</summary>
    public static readonly ImmutableArray<(int item, ImmutableArray<int> teams)> Teams =
    [
        (11, [0, 1, 2, 3]),
        (12, [4, 5, 6, 8]),
        (13, [7, 9, 10]),
    ];

    /// <summary>Formation items: the shop item and the formation it unlocks.</summary>
    public static readonly ImmutableArray<(int item, int formation)> Formations =
    [
        (1, 2),
        (2, 3),
        (3, 4),
    ];

    /// <summary>The teams of the pack sold as the given item.</summary>
    public static ImmutableArray<int> TeamsOf(int item) => Teams.First(p => p.item == item).teams;

    /// <summary>The formation sold as the given item.</summary>
    public static int FormationOf(int item) => Formations.First(p => p.item == item).formation;
}
