using TableFootball.Core;

namespace TableFootball.Match;

/// <summary>
/// On every unit: in the penalty shoot-out, the unit of the side that does not kick keeps goal,
/// sliding across the goal mouth from side to side after a start delay. Outside the shoot-out it
/// switches itself off.
/// </summary>
public sealed class GoalKeeperController : Component
{
    /// <summary>The keeper's line, in front of the goal at positive x.</summary>
    public const float KeeperX = 13f;
    /// <summary>Furthest a keeper move goes from the centre of the goal.</summary>
    public const float Reach = 4f;

    public bool isGoalkeeper;
    /// <summary>Progress per second of one move.</summary>
    public float moveSpeed = 1.2f;
    public bool canMove;
    /// <summary>The unit is gliding to its spot for the next kick: no keeper move starts, and one under way stops.</summary>
    public bool gliding;
    /// <summary>Seconds before the keeper first moves.</summary>
    public float startDelay = 3f;

    protected override void Awake() => canMove = false;

    protected override void Start() => StartCoroutine(WarmUp());

    IEnumerator WarmUp()
    {
        if (!GlobalGameManager.isPenaltyKick) enabled = false;
        yield return new WaitForSeconds(startDelay);
        canMove = true;
    }

    protected override void Update()
    {
        checkIsGoalKeeper();
        if (isGoalkeeper && canMove && !gliding && !GlobalGameManager.goalHappened && !GlobalGameManager.gameIsFinished)
            StartCoroutine(moveGoalkeeper());
    }

    /// <summary>The side that does not kick keeps goal.</summary>
    public void checkIsGoalKeeper()
    {
        isGoalkeeper = PenaltyController.penaltyRound % 2 == 1
            ? CompareTag(Tags.Opponent) || CompareTag(Tags.Player2)
            : CompareTag(Tags.Player);
    }

    /// <summary>
    /// One keeper move: across the centre of the goal to a random point on the other side. It stops
    /// short when the unit no longer keeps goal or starts gliding to the next kick's spot.
    /// </summary>
    public IEnumerator moveGoalkeeper()
    {
        canMove = false;
        var c = transform.position;
        var d = getNewDestination(c);
        float t = 0f;
        do
        {
            if (!isGoalkeeper || gliding) break;
            t += Time.deltaTime * moveSpeed;
            transform.position = new Vec3(d.X, Mathf.SmoothStep(c.Y, d.Y, t), d.Z);
            yield return null;
        } while (t < 1f);
        canMove = true;
    }

    /// <summary>The next keeper target: on the keeper's line, on the other side of the goal's centre, at most 4 from it.</summary>
    public Vec3 getNewDestination(Vec3 p)
    {
        float r = Random.Range(-Reach, Reach);
        float s = p.Y >= 0f ? -1f : 1f;
        return new Vec3(KeeperX, MathF.Abs(r) * s, p.Z);
    }
}
