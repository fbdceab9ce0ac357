using TableFootball.Core;
using TableFootball.Opponent;
using TableFootball.Teams;

namespace TableFootball.Match;

// What follows a shot and what follows a goal.
public sealed partial class GlobalGameManager
{
    /// <summary>
    /// After a shot by <paramref name="_shootBy"/> ("Player", "Player_2" or "Opponent"): both shot
    /// clocks stop, and the turn passes 3.5 s later unless a goal intervenes. In the shoot-out the
    /// kick is recorded as missed and both units move to the spots of the next kick.
    /// Runs on the shooter's object.
    /// </summary>
    public IEnumerator managePostShoot(string _shootBy)
    {
        shootHappened = true;
        float t = 0f;
        while (t < timeStepToAdvanceRound)
        {
            t += Time.deltaTime;
            if (goalHappened) yield break;
            yield return null;
        }

        if (_shootBy == Tags.Player) round = 2;
        else if (_shootBy == Tags.Player2 || _shootBy == Tags.Opponent) round = 1;

        bool trailWasReset = false;
        if (isPenaltyKick)
        {
            if (GetComponent<PenaltyController>() is { } penalty)
                StartCoroutine(penalty.updateResultArray(_shootBy, 0));
            setDestinationForPenaltyMode();
            if (playerAIController?.GetComponent<PlayerAI>() is { } playerAI)
                StartCoroutine(playerAI.goToPosition(PlayerAI.playerTeam, playerDestination, 1f));
            if (gameMode != 1 && opponentAIController?.GetComponent<OpponentAI>() is { } opponentAI)
                StartCoroutine(opponentAI.goToPosition(OpponentAI.myTeam, AIDestination, 1f));
            ResetBall(penaltyKickBallPosition);
            trailWasReset = true;
        }

        yield return new WaitForSeconds(0.5f);
        // The ball waits on its spot for the next kick: show its trail again.
        if (trailWasReset && !goalHappened) SetBallTrail(true);
        roundTurnManager();
    }

    /// <summary>
    /// After a goal for <paramref name="_goalBy"/> ("Player" or "Opponent"): counts it, celebrates
    /// with sounds and the sliding banner, puts the ball back, lines both sides up again, and about
    /// 5.75 s later restarts with the conceding side to kick, or ends the match past the goal limit.
    /// A second report while a goal is being handled is ignored. Runs on the ball's object.
    /// </summary>
    public IEnumerator managePostGoal(string _goalBy)
    {
        if (goalHappened) yield break;
        goalHappened = true;
        shootHappened = false;

        if (_goalBy == Tags.Player)
        {
            playerGoals++;
            round = 2;
        }
        else if (_goalBy == Tags.Opponent)
        {
            opponentGoals++;
            round = 1;
        }

        if (isPenaltyKick)
        {
            setDestinationForPenaltyMode();
            if (GetComponent<PenaltyController>() is { } penalty)
                StartCoroutine(penalty.updateResultArray(_goalBy, 1));
        }

        if (goalSfx.Count > 0) playSfx(goalSfx[Random.Range(0, goalSfx.Count)]);
        if (goalHappenedSfx.Count > 0) PlayOverlapping(goalHappenedSfx[Random.Range(0, goalHappenedSfx.Count)]);

        // the banner's slide, step by step within this routine
        var slide = GoalBanner.Slide(goalPlane);
        while (slide.MoveNext()) yield return slide.Current;

        ResetBall(isPenaltyKick ? penaltyKickBallPosition : ballStartingPosition);
        yield return new WaitForSeconds(1f);
        SetBallTrail(true);

        var playerAI = playerAIController?.GetComponent<PlayerAI>();
        if (playerAI != null)
        {
            if (isPenaltyKick)
                StartCoroutine(playerAI.goToPosition(PlayerAI.playerTeam, playerDestination, 1f));
            else
                StartCoroutine(playerAI.changeFormation(PlayerAI.playerTeam, PreferenceStore.GetInt(Keys.PlayerFormation), 0.6f, 1));
        }
        if (gameMode == 1)
        {
            if (playerAI != null)
                StartCoroutine(playerAI.changeFormation(PlayerAI.player2Team, PreferenceStore.GetInt(Keys.Player2Formation), 0.6f, -1));
        }
        else if (opponentAIController?.GetComponent<OpponentAI>() is { } opponentAI)
        {
            if (isPenaltyKick)
                StartCoroutine(opponentAI.goToPosition(OpponentAI.myTeam, AIDestination, 1f));
            else
                StartCoroutine(opponentAI.changeFormation(Random.Range(0, FormationManager.formations), 0.6f));
        }

        yield return new WaitForSeconds(3f);

        if (playerGoals > goalLimit || opponentGoals > goalLimit)
        {
            // When the clock ran out during this sequence the match has already ended, and paid.
            if (!gameIsFinished)
            {
                gameIsFinished = true;
                manageGameFinishState();
            }
        }
        else
        {
            goalHappened = false;
            roundTurnManager();
            playSfx(startWistle);
        }
    }

    /// <summary>Stops the ball, switches its trail off and puts it on the given spot.</summary>
    void ResetBall(Vec3 spot)
    {
        if (ball == null) return;
        SetBallTrail(false);
        if (ball.GetComponent<Rigidbody>() is { } body)
        {
            body.velocity = Vec3.Zero;
            body.angularVelocity = Vec3.Zero;
        }
        ball.transform.position = spot;
    }

    void SetBallTrail(bool on)
    {
        if (ball?.GetComponent<TrailRenderer>() is { } trail) trail.enabled = on;
    }
}
