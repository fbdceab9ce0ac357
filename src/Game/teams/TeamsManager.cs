namespace TableFootball;

/// <summary>
/// The ratings of the 21 teams: x is the power rating (it strengthens every flick of the side),
/// y the time rating (it lengthens the side's shot clock).
/// </summary>
public static class TeamsManager
{
    static readonly Vec2[] table =
    {
        new(7, 5), new(5, 6), new(4, 8), new(3, 6), new(9, 3), new(3, 10), new(5, 7),
        new(4, 9), new(8, 3), new(5, 6), new(3, 9), new(5, 6), new(4, 8), new(3, 6),
        new(5, 3), new(6, 5), new(5, 7), new(4, 9), new(4, 3), new(6, 4), new(3, 7),
    };

    /// <summary>Ratings of a team used for a team index outside the table.</summary>
    public static readonly Vec2 defaultSettings = new(3, 3);

    public static int teamCount => table.Length;

    /// <summary>The (power, time) ratings of a team; (3, 3) for an index outside 0–20.</summary>
    public static Vec2 getTeamSettings(int _teamID) =>
        (uint)_teamID < (uint)table.Length ? table[_teamID] : defaultSettings;
}
