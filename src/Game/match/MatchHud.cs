using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Effects;
using TableFootball.Opponent;
using TableFootball.Ui;

namespace TableFootball.Match;

/// <summary>
/// The parts of the match's heads-up display that the match controller does not write: both
/// sides' flags and team names, whose turn it is (with an arrow towards that side's shot clock),
/// and the formation buttons of the human sides.
/// </summary>
public sealed class MatchHud : Component
{
    public static readonly Color FirstSideColour = new(0.38f, 0.76f, 1f);
    public static readonly Color SecondSideColour = new(1f, 0.5f, 0.38f);

    public TextLabel? turnLabel;
    public GameObject? turnArrowFirst, turnArrowSecond;
    public Renderer? firstFlag, secondFlag;
    public TextLabel? firstTeam, secondTeam;
    public GameObject? firstFormationButton, secondFormationButton;
    /// <summary>Beside the computer's name: its level.</summary>
    public TextLabel? cpuLevel;

    int shownTurn = -1;

    protected override void Start()
    {
        int mode = GlobalGameManager.gameMode;
        int first = PreferenceStore.GetInt(Keys.PlayerFlag);
        int second = mode == 1
            ? PreferenceStore.GetInt(Keys.Player2Flag)
            : PreferenceStore.GetInt(Keys.OpponentFlag, OpponentAI.DefaultTeam);
        ShowTeam(firstFlag, firstTeam, first);
        ShowTeam(secondFlag, secondTeam, second);
        if (cpuLevel != null) cpuLevel.text = mode != 0 ? "" : Captions.LevelNames[(int)CpuLevels.Read()].Text;

        // Only human sides choose a formation, and the shoot-out has none.
        bool formations = !GlobalGameManager.isPenaltyKick;
        firstFormationButton?.SetActive(formations && (mode == 0 || mode == 1));
        secondFormationButton?.SetActive(formations && mode == 1);
    }

    static void ShowTeam(Renderer? flag, TextLabel? label, int team)
    {
        if ((uint)team >= (uint)Flags.Count) return; // keep the scene's own look
        if (flag != null) flag.material.mainTexture = Art.Flag(team);
        if (label != null) label.text = pubR.language_option != 0 ? Flags.ArabicName(team) : Flags.EnglishName(team);
    }

    protected override void Update()
    {
        // nothing while a goal is celebrated: the conceding side's turn shows when play restarts
        int turn = GlobalGameManager.gameIsFinished || GlobalGameManager.goalHappened ? 0
            : GlobalGameManager.playersTurn ? 1
            : GlobalGameManager.opponentsTurn ? 2 : 0;
        if (turn == shownTurn) return;
        shownTurn = turn;

        turnArrowFirst?.SetActive(turn == 1);
        turnArrowSecond?.SetActive(turn == 2);
        if (turnLabel == null) return;
        if (turn == 0)
        {
            turnLabel.text = "";
            return;
        }
        string name = turn == 1 ? GlobalGameManager.player1Name
            : GlobalGameManager.gameMode == 1 ? GlobalGameManager.player2Name : GlobalGameManager.cpuName;
        turnLabel.text = Captions.Turn.With(name).Text;
        turnLabel.color = turn == 1 ? FirstSideColour : SecondSideColour;
    }
}
