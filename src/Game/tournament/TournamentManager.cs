using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Economy;
using TableFootball.Ui;

namespace TableFootball.Tournament;

/// <summary>
/// The knock-out bracket: eight teams, three rounds, the player always in quarter-final slot 0.
/// Everything about the tournament lives in the preference store, so the screen rebuilds the
/// bracket from the keys whenever it opens, plays out the other matches of a finished round,
/// starts the player's next match and, at the end, pays the champion and clears the keys.
/// </summary>
public sealed class TournamentManager : ScreenController
{
    public const int Prize = 100;
    const float ButtonDelay = 0.5f;

    /// <summary>Entry n is the flag of team n.</summary>
    public List<Texture> availableFlags = new();

    /// <summary>Flag objects of the quarter-final slots 0 to 7.</summary>
    public List<GameObject> LevelATeams = new();

    /// <summary>Semi-final slots 0 to 3: slot m holds the winner of quarter-final m.</summary>
    public List<GameObject> LevelBTeams = new();

    /// <summary>Final slots 0 and 1.</summary>
    public List<GameObject> LevelCTeams = new();

    /// <summary>The champion's slot (entry 0).</summary>
    public List<GameObject> LevelDTeams = new();

    public GameObject? btnStart;
    public GameObject? btnStartText;
    public GameObject? btnExit;

    /// <summary>The stored level as it was when the screen opened; the screen acts on this copy.</summary>
    [ThreadStatic] public static int torunamentLevel;

    readonly Dictionary<GameObject, int> shownTeams = new();
    bool leaving;

    public TournamentManager() : base(11f) { }

    /// <summary>The team each slot object shows, for the slots the set-up has filled.</summary>
    public IReadOnlyDictionary<GameObject, int> ShownTeams => shownTeams;

    protected override void Awake()
    {
        base.Awake();
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;

        torunamentLevel = PreferenceStore.GetInt(Keys.TournamentLevel);
        switch (torunamentLevel)
        {
            case 0:
                resetTournamentSettings();
                setLevelASettings();
                break;
            case 1: setLevelBSettings(); break;
            case 2: setLevelCSettings(); break;
            case 3: setLevelDSettings(); break;
            // Any other level is not one the game writes: draw nothing, keep the buttons as they are.
        }
        canTap = true;
    }

    protected override void HandleKeys()
    {
        AdvanceInTournament();
        if (Input.GetKeyDown(KeyCode.R))
        {
            resetTournamentSettings();
            SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        }
        if (Input.GetKeyDown(KeyCode.Escape)) SceneManager.LoadScene(SceneNames.Menu);
        if (Input.GetKeyDown(KeyCode.P)) printTeams();
    }

    protected override IEnumerator? OnButton(string buttonName, GameObject button)
    {
        // Once a button has sent the player on, a second one would only fight it for the next
        // scene (exit clears the keys that start has yet to read).
        if (leaving) return null;
        switch (buttonName)
        {
            case "BtnStart" when torunamentLevel is >= 0 and <= 3: // at any other level start leads nowhere
                leaving = true;
                return Act(() => TapButton(button), ButtonDelay, processStart);
            case "BtnExit":
                leaving = true;
                return Act(() => TapButton(button, resetTournamentSettings), ButtonDelay,
                    () => SceneManager.LoadScene(SceneNames.Menu));
            default:
                return null;
        }
    }

    /// <summary>Deletes every tournament key, in a fixed order; nothing else.</summary>
    public static void resetTournamentSettings()
    {
        PreferenceStore.DeleteKey(Keys.TournamentLevel);
        PreferenceStore.DeleteKey(Keys.TournamentMatchResult);
        for (int n = 0; n < 8; n++) PreferenceStore.DeleteKey(Keys.TournamentTeams(n));
        for (int m = 0; m < 4; m++) PreferenceStore.DeleteKey(Keys.MatchResultsLevelA(m));
        for (int m = 0; m < 4; m++) PreferenceStore.DeleteKey(Keys.WinnersLevelA(m));
        for (int k = 0; k < 2; k++) PreferenceStore.DeleteKey(Keys.MatchResultsLevelB(k));
        for (int k = 0; k < 2; k++) PreferenceStore.DeleteKey(Keys.WinnersLevelB(k));
    }

    /// <summary>
    /// Shuffles in place so that every entry leaves its place: the partner of entry i is drawn
    /// from the entries before it only, which makes the result one cycle through all entries.
    /// </summary>
    public static void shuffleList(List<int> list)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = Random.Range(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- the four set-ups, one per level ----

    /// <summary>The draw: the player in slot 0, seven of teams 0 to 7 shuffled into the others.</summary>
    public void setLevelASettings()
    {
        int player = PreferenceStore.GetInt(Keys.PlayerFlag);
        var others = Enumerable.Range(0, 8).Where(t => t != player).ToList();
        if (others.Count == 8) others.RemoveAt(7);
        shuffleList(others);

        for (int n = 0; n < 8; n++)
        {
            int team = n == 0 ? player : others[n - 1];
            ShowFlag(LevelATeams, n, team, reveal: false);
            PreferenceStore.SetInt(Keys.TournamentTeams(n), team);
        }
        SetStartButton("Start", hideExit: false);
    }

    /// <summary>After the quarter-final: the other three drawn, the four winners into level B.</summary>
    public void setLevelBSettings()
    {
        ShowLevelA();
        PlayRound(4, Keys.MatchResultsLevelA, Keys.TournamentTeams, Keys.WinnersLevelA, LevelBTeams);
        SetContinueOrExit();
    }

    /// <summary>After the semi-final: the other one drawn, both winners into the final.</summary>
    public void setLevelCSettings()
    {
        ShowLevelA();
        ShowLevelB();
        PlayRound(2, Keys.MatchResultsLevelB, Keys.WinnersLevelA, Keys.WinnersLevelB, LevelCTeams);
        SetContinueOrExit();
    }

    /// <summary>
    /// Settles a round: match 0 is the player's, reported by the match; the others are drawn.
    /// Each match's winner, the first or the second team of its pair, moves on to the next level.
    /// </summary>
    void PlayRound(int matches, Func<int, string> resultKey, Func<int, string> entrantKey, Func<int, string> winnerKey,
        List<GameObject> nextLevel)
    {
        PreferenceStore.SetInt(resultKey(0), PreferenceStore.GetInt(Keys.TournamentMatchResult));
        for (int m = 1; m < matches; m++)
            PreferenceStore.SetInt(resultKey(m), Random.value >= 0.5f ? 1 : 0);

        for (int m = 0; m < matches; m++)
        {
            bool firstWon = PreferenceStore.GetInt(resultKey(m)) == 1;
            int winner = PreferenceStore.GetInt(entrantKey(firstWon ? 2 * m : 2 * m + 1));
            PreferenceStore.SetInt(winnerKey(m), winner);
            ShowFlag(nextLevel, m, winner, reveal: true);
        }
    }

    /// <summary>After the final: the whole bracket and the champion.</summary>
    public void setLevelDSettings()
    {
        ShowLevelA();
        ShowLevelB();
        for (int k = 0; k < 2; k++) ShowFlag(LevelCTeams, k, PreferenceStore.GetInt(Keys.WinnersLevelB(k)), reveal: true);

        bool won = PreferenceStore.GetInt(Keys.TournamentMatchResult) == 1;
        ShowFlag(LevelDTeams, 0, PreferenceStore.GetInt(Keys.WinnersLevelB(won ? 0 : 1)), reveal: true);
        SetStartButton(won ? "Finish" : "Oh No!!", hideExit: true);
    }

    void ShowLevelA()
    {
        for (int n = 0; n < 8; n++) ShowFlag(LevelATeams, n, PreferenceStore.GetInt(Keys.TournamentTeams(n)), reveal: false);
    }

    void ShowLevelB()
    {
        for (int m = 0; m < 4; m++) ShowFlag(LevelBTeams, m, PreferenceStore.GetInt(Keys.WinnersLevelA(m)), reveal: true);
    }

    void SetContinueOrExit()
    {
        if (PreferenceStore.GetInt(Keys.TournamentMatchResult) == 1) SetStartButton("Continue", hideExit: false);
        else SetStartButton("Exit", hideExit: true);
    }

    void SetStartButton(string caption, bool hideExit)
    {
        if (btnStartText?.GetComponent<TextLabel>() is { } label) label.text = caption;
        if (btnStart?.GetComponent<Collider>() is { } box) box.enabled = true;
        if (hideExit) btnExit?.SetActive(false);
    }

    /// <summary>Puts a team's flag on a slot; a team outside the flag list shows a neutral flag.</summary>
    void ShowFlag(List<GameObject> level, int slot, int team, bool reveal)
    {
        if (slot >= level.Count) return;
        var obj = level[slot];
        if (reveal) obj.SetActive(true);
        if (obj.GetComponent<Renderer>() is { } r) r.material.mainTexture = FlagOf(team);
        shownTeams[obj] = team;
    }

    Texture FlagOf(int team) =>
        team >= 0 && team < availableFlags.Count ? availableFlags[team] : Art.Flag(-1);

    // ---- the next step ----

    /// <summary>What the start button does at the screen's level: the next match, or the end of the tournament.</summary>
    public void processStart()
    {
        bool won = PreferenceStore.GetInt(Keys.TournamentMatchResult) == 1;
        switch (torunamentLevel)
        {
            case 0:
            case 1 or 2 when won:
                StartMatch(torunamentLevel);
                break;
            case 3 when won:
                Coins.Earn(Prize);
                resetTournamentSettings();
                SceneManager.LoadScene(SceneNames.Menu);
                break;
            case 1 or 2 or 3:
                resetTournamentSettings();
                SceneManager.LoadScene(SceneNames.Menu);
                break;
        }
    }

    /// <summary>The keys that hold the player's team and the opponent of the match after the given level.</summary>
    public static (string player, string opponent) NextMatchKeys(int level) => level switch
    {
        0 => (Keys.TournamentTeams(0), Keys.TournamentTeams(1)),
        1 => (Keys.WinnersLevelA(0), Keys.WinnersLevelA(1)),
        _ => (Keys.WinnersLevelB(0), Keys.WinnersLevelB(1)),
    };

    static void StartMatch(int level)
    {
        var (playerKey, opponentKey) = NextMatchKeys(level);
        PreferenceStore.SetInt(Keys.PlayerFlag, PreferenceStore.GetInt(playerKey));
        PreferenceStore.SetInt(Keys.OpponentFlag, PreferenceStore.GetInt(opponentKey));
        PreferenceStore.SetInt(Keys.GameMode, 0);
        SceneManager.LoadScene(SceneNames.Game);
    }

    /// <summary>Keys W and L: play the player's next match as won or lost, without playing it.</summary>
    public void AdvanceInTournament()
    {
        if (torunamentLevel > 2) return;
        int result;
        if (Input.GetKeyDown(KeyCode.W)) result = 1;
        else if (Input.GetKeyDown(KeyCode.L)) result = 0;
        else return;
        PreferenceStore.SetInt(Keys.TournamentMatchResult, result);
        PreferenceStore.SetInt(Keys.TournamentLevel, PreferenceStore.GetInt(Keys.TournamentLevel) + 1);
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    /// <summary>Key P: the bracket as stored, one line a slot.</summary>
    public void printTeams()
    {
        for (int n = 0; n < 8; n++) Debug.Log("Team " + n + " Flag Index = " + PreferenceStore.GetInt(Keys.TournamentTeams(n)));
        for (int m = 0; m < 4; m++) Debug.Log("Winners A " + m + " Flag Index = " + PreferenceStore.GetInt(Keys.WinnersLevelA(m)));
        for (int k = 0; k < 2; k++) Debug.Log("Winners B " + k + " Flag Index = " + PreferenceStore.GetInt(Keys.WinnersLevelB(k)));
    }
}
