namespace TableFootball;

/// <summary>
/// The team table: each team's power rating (x), which strengthens its flicks, and time rating
/// (y), which lengthens its shot clock. Indices outside the table get the weakest pair.
/// </summary>
public static class TeamsManager
{
    static readonly Vec2[] settings =
    {
        new(7, 5), new(5, 6), new(4, 8), new(3, 6), new(9, 3), new(3, 10), new(5, 7),
        new(4, 9), new(8, 3), new(5, 6), new(3, 9), new(5, 6), new(4, 8), new(3, 6),
        new(5, 3), new(6, 5), new(5, 7), new(4, 9), new(4, 3), new(6, 4), new(3, 7),
    };

    static readonly Vec2 fallback = new(3, 3);

    public static Vec2 getTeamSettings(int _teamID) =>
        (uint)_teamID < (uint)settings.Length ? settings[_teamID] : fallback;
}
