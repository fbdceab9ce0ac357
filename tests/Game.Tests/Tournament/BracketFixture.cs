namespace TableFootball.Tests.Tournament;

/// <summary>A tournament under way, as the store holds it, and ways to look at the bracket screen.</summary>
static class BracketFixture
{
    /// <summary>Quarter-final slots: the player (Morocco, 12) in slot 0.</summary>
    public static readonly int[] DrawnTeams = { 12, 4, 2, 6, 0, 5, 3, 1 };

    public static readonly string[] TournamentKeys =
        new[] { Keys.TournamentLevel, Keys.TournamentMatchResult }
            .Concat(Enumerable.Range(0, 8).Select(Keys.TournamentTeams))
            .Concat(Enumerable.Range(0, 4).Select(Keys.MatchResultsLevelA))
            .Concat(Enumerable.Range(0, 4).Select(Keys.WinnersLevelA))
            .Concat(Enumerable.Range(0, 2).Select(Keys.MatchResultsLevelB))
            .Concat(Enumerable.Range(0, 2).Select(Keys.WinnersLevelB))
            .ToArray();

    /// <summary>
    /// The store after the player's match at <paramref name="level"/> (0 = none played yet) ended
    /// with <paramref name="result"/>. Earlier rounds are filled as the bracket would have left
    /// them: the player won them, and the first team of every other pair went through.
    /// </summary>
    public static Dictionary<string, int> Prefs(int level, int result, int money = 0)
    {
        var p = new Dictionary<string, int>
        {
            [Keys.IsTournament] = 1,
            [Keys.PlayerFlag] = DrawnTeams[0],
            [Keys.PlayerMoney] = money,
            [Keys.TournamentLevel] = level,
            [Keys.TournamentMatchResult] = result,
        };
        for (int n = 0; n < 8; n++) p[Keys.TournamentTeams(n)] = DrawnTeams[n];
        if (level >= 2)
            for (int m = 0; m < 4; m++)
            {
                p[Keys.MatchResultsLevelA(m)] = 1;
                p[Keys.WinnersLevelA(m)] = DrawnTeams[2 * m];
            }
        if (level >= 3)
            for (int k = 0; k < 2; k++)
            {
                p[Keys.MatchResultsLevelB(k)] = 1;
                p[Keys.WinnersLevelB(k)] = DrawnTeams[4 * k];
            }
        return p;
    }

    public static TestGame Open(IDictionary<string, int> prefs, int seed = 1, Action? arrange = null) =>
        TestGame.Start(SceneNames.Tournament, prefs, seed, arrange: arrange);

    public static TournamentManager Manager(TestGame game) =>
        game.Get<TournamentManager>() ?? throw new InvalidOperationException("The bracket screen is not loaded.");

    public static string StartCaption(TestGame game) =>
        Manager(game).btnStartText!.GetComponent<TextLabel>()!.text;

    public static bool StartTakesTaps(TestGame game) => Manager(game).btnStart!.GetComponent<Collider>()!.enabled;

    public static Texture? FlagOn(GameObject slot) => slot.GetComponent<Renderer>()!.material.mainTexture;

    public static int[] StoredTeams(TestGame game) =>
        Enumerable.Range(0, 8).Select(n => game.Prefs.GetInt(Keys.TournamentTeams(n))).ToArray();
}
