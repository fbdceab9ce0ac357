namespace TableFootball.Tests.Match;

/// <summary>Starting matches and playing their moves from tests.</summary>
static class MatchKit
{
    /// <summary>
    /// A match in the given mode, run past the kick-off glide (1 s) so units stand in formation.
    /// </summary>
    public static TestGame Start(int mode, IDictionary<string, int>? prefs = null, int seed = 7, string scene = SceneNames.Game, float settle = 1.1f)
    {
        var all = new Dictionary<string, int>(prefs ?? new Dictionary<string, int>()) { [Keys.GameMode] = mode };
        var game = TestGame.Start(scene, all, seed);
        game.Seconds(settle);
        return game;
    }

    public static Dictionary<string, int> Prefs(params (string key, int value)[] pairs) =>
        pairs.ToDictionary(p => p.key, p => p.value);

    /// <summary>Drags from the unit by the offset and lets go: the drag, one frame of holding, the release.</summary>
    public static void Flick(TestGame game, GameObject unit, Vec3 dragOffset)
    {
        var at = unit.transform.position;
        game.Press(at);
        game.MoveTo(at + dragOffset);
        game.Release();
    }

    /// <summary>Sends the ball rolling into the goal at the given end (+1: positive x) and waits for the goal.</summary>
    public static void Score(TestGame game, int end)
    {
        int before = GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals;
        var ball = game.Find("Ball")!;
        ball.transform.position = new Vec3(end * 16.2f, MatchPhysics.CentreY + 2f, -0.5f);
        ball.GetComponent<Rigidbody>()!.velocity = new Vec3(end * 8f, 0f, 0f);
        Assert.True(game.RunUntil(() => GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals > before, 2f), "The ball did not score.");
    }

    /// <summary>Makes the game clock run out after the given seconds from now.</summary>
    public static void EndClockIn(float seconds) => GlobalGameManager.gameTimer = Time.timeSinceLevelLoad + seconds;

    public static int Count(TestGame game, string logStart) => game.Log.Count(l => l.StartsWith(logStart, StringComparison.Ordinal));

    public static int CountContaining(TestGame game, string text) => game.Log.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The number the latest log line starting with <paramref name="logStart"/> ends with.</summary>
    public static float LastLogged(TestGame game, string logStart) =>
        float.Parse(game.Log.Last(l => l.StartsWith(logStart, StringComparison.Ordinal))[logStart.Length..], System.Globalization.CultureInfo.InvariantCulture);

    public static int Played(TestGame game, AudioClip clip) => game.Sounds.Count(s => s.clip == clip.name);

    public static GameObject Unit(TestGame game, string name) =>
        game.Find(name) ?? throw new InvalidOperationException("No unit " + name);

    public static float BarLength(GlobalGameManager m, int side) => (side == 1 ? m.p1TimeBar : m.p2TimeBar)!.transform.localScale.X;
}
