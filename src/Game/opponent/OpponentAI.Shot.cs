using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Teams;

namespace TableFootball.Opponent;

// The computer's shot: a short pause, the unit nearest the ball among those behind it, a point
// at or beside the ball, and a flick of fixed strength towards it.
public sealed partial class OpponentAI
{
    /// <summary>A candidate shooter stands more than this behind the ball, seen from the goal it attacks.</summary>
    public const float BehindTheBall = 1.5f;
    /// <summary>Shots of <see cref="TeamsManager.StrongShot"/> or more are reduced by this factor.</summary>
    public const float StrongShotReduction = 0.82f;
    /// <summary>What float arithmetic may add to an angle of exactly 10°.</summary>
    const float AngleTolerance = 1e-3f;

    protected override void Update()
    {
        if (GlobalGameManager.opponentsTurn && opponentCanShoot)
        {
            opponentCanShoot = false;
            StartCoroutine(planner != null ? PlannedShoot() : shoot());
        }
    }

    /// <summary>One computer shot; started once per computer turn.</summary>
    public IEnumerator shoot()
    {
        yield return new WaitForSeconds(1f);
        if (GlobalGameManager.isPenaltyKick) yield return new WaitForSeconds(Random.Range(2.5f, 5f));
        // A ball still rolling may have scored, or the clock run out, during the wait: no flick then.
        if (GlobalGameManager.goalHappened || GlobalGameManager.gameIsFinished) yield break;
        if (myTeam.Length == 0 || target == null) yield break;

        var ball = target.transform.position;
        // The nearest unit behind the ball, the later one on a tie; the first unit behind it when
        // none is within 1000, and any unit when none stands behind it.
        float minDistance = 1000f;
        GameObject? nearest = null, firstBehind = null;
        foreach (var unit in myTeam)
        {
            var p = unit.transform.position;
            if (p.X > ball.X + BehindTheBall)
            {
                firstBehind ??= unit;
                float d = Vec3.Distance(p, ball);
                if (d <= minDistance)
                {
                    minDistance = d;
                    nearest = unit;
                }
            }
        }
        bestShooter = nearest ?? firstBehind ?? myTeam[Random.Range(0, myTeam.Length)];

        float distanceCoef = minDistance >= 0f && minDistance <= 5f ? Random.Range(1f, 2.5f) : Random.Range(2f, 4f);
        Debug.Log("distanceCoef: " + LogText.Of(distanceCoef));

        var shooter = bestShooter.transform.position;
        var goal = PlayerBasketCenter != null ? PlayerBasketCenter.transform.position : shooter;
        var vectorToGate = goal - shooter;
        var vectorToBall = ball - shooter;
        float straightAngleDifferential = Mathf.Angle(vectorToGate, vectorToBall);
        Debug.Log("straightAngleDifferential: " + LogText.Of(straightAngleDifferential));
        float shootPositionDifferential = shooter.Y - ball.Y;
        Debug.Log("Y differential for shooter is: " + LogText.Of(shootPositionDifferential));
        float s = bestShooter.transform.localScale.Z;

        Vec3 appliedPower;
        if (!GlobalGameManager.isPenaltyKick)
        {
            var aim = AimPoint(ball, straightAngleDifferential, shootPositionDifferential, s);
            directionToTarget = aim - shooter;
            float power = TeamsManager.getTeamSettings(PreferenceStore.GetInt(Keys.Player2Flag)).X;
            appliedPower = TeamsManager.WithPower(Mathf.Normalized(directionToTarget) * shootPower, power, StrongShotReduction);
        }
        else
        {
            float sign = Random.value > 0.5f ? 1f : -1f;
            float q = Random.Range(1.55f, 4.75f);
            var aim = ball - sign * new Vec3(0f, s / q, 0f);
            directionToTarget = aim - shooter;
            appliedPower = Mathf.Normalized(directionToTarget) * shootPower * 0.95f;
        }

        Flick(bestShooter, appliedPower);
    }

    /// <summary>Flicks the shooter, says how hard (then <paramref name="note"/>, if any), and hands the turn to the match.</summary>
    void Flick(GameObject shooter, Vec3 appliedPower, string? note = null)
    {
        shooter.GetComponent<Rigidbody>()?.AddForce(appliedPower, ForceMode.Impulse);
        Debug.Log(shooter.name + " shot the ball with a power of " + LogText.Of(appliedPower.Length()));
        if (note != null) Debug.Log(note);
        if (gameController?.GetComponent<GlobalGameManager>() is { } manager)
            StartCoroutine(manager.managePostShoot(Tags.Opponent));
    }

    /// <summary>
    /// Where a normal computer shot aims: through the ball's centre when the ball lies within 10° of
    /// the line to the goal or the shooter is level with it (|d| ≤ 0.5), else beside the centre, on
    /// the far side from the shooter, by an offset that grows with |d| and the shooter's size s.
    /// </summary>
    public static Vec3 AimPoint(Vec3 ball, float angleToGoal, float d, float s)
    {
        float ad = MathF.Abs(d);
        if (angleToGoal <= 10f + AngleTolerance || ad <= 0.5f) return ball;
        float k = ad <= 1f ? s / 2.5f
            : ad <= 2f ? s * 0.5f
            : ad <= 3f ? s / 1.6f
            : s / 1.25f;
        return d > 0f ? ball - new Vec3(0f, k, 0f) : ball + new Vec3(0f, k, 0f);
    }
}
