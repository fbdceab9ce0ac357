namespace TableFootball.Teams;

/// <summary>
/// The team table: each team's power rating (x), which strengthens its flicks, and time rating
/// (y), which lengthens its shot clock. Indices outside the table get the weakest pair.
/// </summary>
public static class TeamsManager
{
    static readonly ImmutableArray<Vec2> settings =
    [
        new(7, 5), new(5, 6), new(4, 8), new(3, 6), new(9, 3), new(3, 10), new(5, 7),
        new(4, 9), new(8, 3), new(5, 6), new(3, 9), new(5, 6), new(4, 8), new(3, 6),
        new(5, 3), new(6, 5), new(5, 7), new(4, 9), new(4, 3), new(6, 4), new(3, 7),
    ];

    static readonly Vec2 fallback = new(3, 3);

    public static Vec2 getTeamSettings(int _teamID) =>
        (uint)_teamID < (uint)settings.Length ? settings[_teamID] : fallback;

    /// <summary>Shots of this length or more, once strengthened, are reduced.</summary>
    public const float StrongShot = 40f;

    /// <summary>
    /// A shot strengthened by its team's power rating (by 1 + rating / 50), then reduced by
    /// <paramref name="strongShotReduction"/> when it reaches <see cref="StrongShot"/>: a reduction,
    /// not a cap, so a shot just past 40 ends weaker than one just short of it.
    /// </summary>
    public static Vec3 WithPower(Vec3 shot, float powerRating, float strongShotReduction)
    {
        shot *= 1f + powerRating / 50f;
        if (shot.Length() >= StrongShot) shot *= strongShotReduction;
        return shot;
    }
}
