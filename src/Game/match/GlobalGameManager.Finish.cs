using TableFootball.Core;
using TableFootball.Economy;
using TableFootball.Ui;

namespace TableFootball.Match;

// The end of the match and the penalty spots.
public sealed partial class GlobalGameManager
{
    /// <summary>Coins paid for a win against the computer.</summary>
    public const int WinReward = 30;

    /// <summary>The result's caption on the end panel (set in the scene; optional).</summary>
    public TextLabel? statusCaption;
    /// <summary>The final score on the end panel (optional).</summary>
    public TextLabel? statusScore;
    /// <summary>The coins earned, shown under the score after a paid win (optional).</summary>
    public TextLabel? statusReward;

    /// <summary>The score at the final whistle, which decided the result; null while the match is on. A goal after it counts for nothing.</summary>
    public (int First, int Second)? FinalScore { get; private set; }

    /// <summary>
    /// Closes the match: final whistle, the end panel with the result, the win reward against the
    /// computer, the tournament result, and a drawn single match against the computer sent on to
    /// the penalty shoot-out. The caller has set <see cref="gameIsFinished"/>.
    /// </summary>
    public void manageGameFinishState()
    {
        FinalScore ??= (playerGoals, opponentGoals);
        playSfx(finishWistle);
        Debug.Log("GAME IS FINISHED.");
        gameStatusPlane?.SetActive(true);

        bool tournament = PreferenceStore.GetInt(Keys.IsTournament) == 1;
        if (gameMode == 0)
        {
            if (playerGoals > goalLimit || playerGoals > opponentGoals)
            {
                Debug.Log("Player 1 is the winner!!");
                ShowResult(0);
                int wins = PreferenceStore.GetInt(Keys.PlayerWins);
                int money = PreferenceStore.GetInt(Keys.PlayerMoney);
                PreferenceStore.SetInt(Keys.PlayerWins, Coins.Plus(wins, 1));
                PreferenceStore.SetInt(Keys.PlayerMoney, Coins.Plus(money, WinReward));
                ShowReward(WinReward);
                if (tournament) ReportTournamentMatch(1);
            }
            else if (opponentGoals > goalLimit || opponentGoals > playerGoals)
            {
                Debug.Log("CPU is the winner!!");
                ShowResult(1);
                if (tournament) ReportTournamentMatch(0);
            }
            else
            {
                Debug.Log("(Single Player) We have a Draw!");
                ShowResult(4);
                if (tournament) ReportTournamentMatch(0);
                else if (!isPenaltyKick) SceneManager.LoadScene(SceneNames.Penalty);
            }
        }
        else if (gameMode == 1)
        {
            if (playerGoals > opponentGoals)
            {
                Debug.Log("Player 1 is the winner!!");
                ShowResult(2);
            }
            else if (playerGoals == opponentGoals)
            {
                Debug.Log("(Two-Player) We have a Draw!");
                ShowResult(4);
            }
            else
            {
                Debug.Log("Player 2 is the winner!!");
                ShowResult(3);
            }
        }
    }

    void ReportTournamentMatch(int result)
    {
        PreferenceStore.SetInt(Keys.TournamentMatchResult, result);
        PreferenceStore.SetInt(Keys.TournamentLevel, Coins.Plus(PreferenceStore.GetInt(Keys.TournamentLevel), 1));
        continueTournamentBtn?.SetActive(true);
        tournamentResultReported = true;
        gameStatusPlane?.transform.Find("RestartBtn")?.gameObject.SetActive(false);
    }

    /// <summary>Shows result picture <paramref name="index"/> with its caption and the final score.</summary>
    internal void ShowResult(int index)
    {
        if (statusTextureObject?.GetComponent<Renderer>() is { } r && index < statusModes.Count)
            r.material.mainTexture = statusModes[index];
        if (statusCaption != null) statusCaption.text = Captions.Results[index].Text;
        if (statusScore != null) statusScore.text = playerGoals + "  –  " + opponentGoals;
        if (statusReward != null) statusReward.text = "";
    }

    void ShowReward(int coins)
    {
        if (statusReward == null) return;
        statusReward.text = Captions.Reward.With(coins).Text;
    }

    /// <summary>The spots of the next penalty kick: the side that kicks next stands at the start spot, the other keeps goal.</summary>
    public static void setDestinationForPenaltyMode()
    {
        if (round % 2 != 0)
        {
            playerDestination = penaltyKickStartPosition;
            AIDestination = penaltyKickGKPosition;
        }
        else
        {
            playerDestination = penaltyKickGKPosition;
            AIDestination = penaltyKickStartPosition;
        }
        Debug.Log("playerDestination: " + LogText.Of(playerDestination) + " - & AIDestination: " + LogText.Of(AIDestination));
    }
}
