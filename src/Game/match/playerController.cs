using TableFootball.Core;
using TableFootball.Effects;
using TableFootball.Teams;

namespace TableFootball.Match;

/// <summary>
/// On every unit of a human side: the slingshot shot. Dragging away from the unit shows an arrow
/// on its far side and a power ring around it, both growing with the drag; releasing flicks the
/// unit away from the pointer, and the after-shot routine takes over.
/// </summary>
public sealed class playerController : Component
{
    /// <summary>Drags shorter than this cancel the shot.</summary>
    public const float MinimumDrag = 0.75f;
    /// <summary>Shot strength per unit of drag.</summary>
    public const float PowerPerUnit = 12f;
    /// <summary>Forces of <see cref="TeamsManager.StrongShot"/> or more are reduced by this factor.</summary>
    public const float StrongShotReduction = 0.85f;
    /// <summary>What the pointer's trip through screen pixels may lose of a drag's length.</summary>
    const float DragTolerance = 1e-4f;
    /// <summary>Depth of the aiming arrow, in front of the units.</summary>
    const float ArrowDepth = -1.5f;

    /// <summary>Permission to shoot, shared by every unit of both human sides.</summary>
    [ThreadStatic] public static bool canShoot;

    /// <summary>The side this computer's pointer plays ("Player" or "Player_2"); null: both, as on one computer.</summary>
    [ThreadStatic] public static string? localSide;

    /// <summary>
    /// Where a flick goes instead of into the unit: an online guest sends the unit, the direction
    /// towards the pointer and the drag's length to the host, which flicks. Null: the unit is flicked here.
    /// </summary>
    [ThreadStatic] public static IFlickSender? flickSender;

    public int unitIndex;
    public GameObject? selectionCircle;
    public GameObject? helperBegin, helperEnd, arrowPlane, shootCircle, gameController;
    public float currentDistance;
    public float safeDistance;
    public float pwr;
    public Vec3 shootDirectionVector;

    Renderer? ringRenderer, arrowRenderer, powerRingRenderer;
    mouseFollow? pointerFollower;
    Rigidbody? body;

    protected override void Awake()
    {
        helperBegin = GameObject.FindWithTag(Tags.MouseHelperBegin);
        helperEnd = GameObject.FindWithTag(Tags.MouseHelperEnd);
        arrowPlane = GameObject.FindWithTag(Tags.HelperArrow);
        gameController = GameObject.FindWithTag(Tags.GameController);
        shootCircle = GameObject.FindWithTag(Tags.ShootCircle);

        currentDistance = 0f;
        pwr = 0.1f;
        shootDirectionVector = Vec3.Zero;
        canShoot = true;

        ringRenderer = selectionCircle?.GetComponent<Renderer>();
        arrowRenderer = arrowPlane?.GetComponentInChildren<Renderer>();
        powerRingRenderer = shootCircle?.GetComponentInChildren<Renderer>();
        pointerFollower = helperBegin?.GetComponent<mouseFollow>();
        body = GetComponent<Rigidbody>();
        ShowAim(false);
    }

    /// <summary>The unit belongs to the side whose turn it is.</summary>
    bool BelongsToSideInTurn =>
        (GlobalGameManager.playersTurn && CompareTag(Tags.Player)) ||
        (GlobalGameManager.opponentsTurn && CompareTag(Tags.Player2));

    /// <summary>No flick during a goal's celebration, while the game is paused, or once the match is over.</summary>
    static bool PlayStopped => GlobalGameManager.goalHappened || GlobalGameManager.gameIsFinished || Time.timeScale == 0f;

    protected override void Update()
    {
        if (ringRenderer != null) ringRenderer.enabled = BelongsToSideInTurn && !GlobalGameManager.goalHappened;
    }

    // The drag step, every frame while the pointer that went down on this unit is held.
    protected override void OnMouseDrag()
    {
        if (!MayAim()) return;
        // Pointer events come before the per-frame steps: put the marker under the pointer now.
        pointerFollower?.FollowPointer();
        Aim();
    }

    /// <summary>
    /// The drag step with the pointer's marker put at a point of the table instead of under the
    /// pointer (keyboard and gamepad aim): the same arrow, ring and shot as a drag to that point.
    /// </summary>
    public void DragTo(Vec3 pointerWorld)
    {
        if (!MayAim()) return;
        var z = helperBegin!.transform.position.Z;
        helperBegin.transform.position = new Vec3(pointerWorld.X, pointerWorld.Y, z);
        Aim();
    }

    /// <summary>The release step of a drag made by <see cref="DragTo"/>, as the pointer's release.</summary>
    public void ReleaseDrag()
    {
        if (PlayedHere) release();
    }

    /// <summary>Puts an aim made by <see cref="DragTo"/> away unreleased: the arrow and ring hidden, nothing flicked.</summary>
    public void CancelDrag()
    {
        currentDistance = 0f;
        ShowAim(false);
    }

    /// <summary>Whether this unit may be aimed now; hides the aim when play has stopped.</summary>
    bool MayAim()
    {
        if (!PlayedHere) return false;
        if (!canShoot || !BelongsToSideInTurn || helperBegin == null) return false;
        if (PlayStopped)
        {
            ShowAim(false);
            return false;
        }
        return true;
    }

    /// <summary>Whether this unit may be aimed now from this computer.</summary>
    public bool CanAimHere => PlayedHere && canShoot && BelongsToSideInTurn && helperBegin != null && !PlayStopped;

    void Aim()
    {
        var u = transform.position;
        var p = helperBegin!.transform.position;
        currentDistance = Vec3.Distance(p, u);
        safeDistance = currentDistance <= GlobalGameManager.maxDistance ? currentDistance : GlobalGameManager.maxDistance;
        pwr = MathF.Abs(safeDistance) * PowerPerUnit;
        var d = Mathf.Normalized(p - u);

        manageArrowTransform();

        if (helperEnd != null)
        {
            var end = u - d * currentDistance;
            helperEnd.transform.position = new Vec3(end.X, end.Y, FormationManager.fixedZ);
        }
        shootDirectionVector = d;
    }

    /// <summary>Places, turns and sizes the arrow and the power ring for the present drag.</summary>
    public void manageArrowTransform()
    {
        if (helperBegin == null) return;
        ShowAim(true);
        var u = transform.position;
        var p = helperBegin.transform.position;
        var d = Mathf.Normalized(p - u);
        float max = GlobalGameManager.maxDistance;

        if (arrowPlane != null)
        {
            var at = currentDistance <= max
                ? new Vec3(2f * u.X - p.X, 2f * u.Y - p.Y, ArrowDepth)
                : (u - d * max) with { Z = ArrowDepth };
            arrowPlane.transform.position = at;

            var v = p - u;
            float a = Mathf.Angle(v, transform.forward);
            float b = Mathf.Angle(v, transform.right);
            arrowPlane.transform.eulerAngles = a > 90f ? new Vec3(0f, 0f, b) : new Vec3(0f, 0f, -b);
        }
        if (shootCircle != null) shootCircle.transform.position = u + new Vec3(0f, 0f, 0.05f);

        float k = 2.2f * MathF.Log2(safeDistance * 0.5f + 1f);
        if (arrowPlane != null) arrowPlane.transform.localScale = new Vec3(1f + k, 1f + k, 0.001f);
        if (shootCircle != null) shootCircle.transform.localScale = new Vec3(1f + 3f * k, 1f + 3f * k, 0.001f);
    }

    bool PlayedHere => localSide == null || CompareTag(localSide);

    protected override void OnMouseUp()
    {
        if (PlayedHere) release();
    }

    /// <summary>
    /// A flick that was aimed elsewhere (by an online guest): the drag it describes, then the
    /// release step with all its rules, as if this unit had been dragged here.
    /// Returns whether the unit was flicked.
    /// </summary>
    public bool remoteRelease(Vec3 towardsPointer, float dragLength)
    {
        currentDistance = dragLength;
        safeDistance = MathF.Min(dragLength, GlobalGameManager.maxDistance);
        pwr = MathF.Abs(safeDistance) * PowerPerUnit;
        shootDirectionVector = Mathf.Normalized(towardsPointer);
        bool could = canShoot;
        release();
        return could && !canShoot;
    }

    /// <summary>The release step: fires the shot by the last drag, or cancels.</summary>
    void release()
    {
        if ((GlobalGameManager.playersTurn && CompareTag(Tags.Player2)) ||
            (GlobalGameManager.opponentsTurn && CompareTag(Tags.Player)))
        {
            ShowAim(false);
            return;
        }

        Debug.Log("currentDistance: " + LogText.Of(currentDistance));
        if (currentDistance < MinimumDrag - DragTolerance)
        {
            ShowAim(false);
            return;
        }
        if (!canShoot) return;
        if (PlayStopped)
        {
            ShowAim(false);
            return;
        }

        canShoot = false;
        ShowAim(false);
        if (flickSender != null)
        {
            flickSender.SendFlick(this, shootDirectionVector, currentDistance);
            return;
        }

        float power = TeamsManager.getTeamSettings(PreferenceStore.GetInt(Keys.PlayerFlag)).X;
        var force = ShotForce(shootDirectionVector, pwr, power);
        Debug.Log("shoot power: " + LogText.Of(force.Length()));
        body?.AddForce(force, ForceMode.Impulse);

        var manager = gameController?.GetComponent<GlobalGameManager>();
        if (manager == null) return;
        if (GlobalGameManager.gameMode == 0) StartCoroutine(manager.managePostShoot(Tags.Player));
        else if (GlobalGameManager.gameMode == 1) StartCoroutine(manager.managePostShoot(tag));
    }

    /// <summary>
    /// The impulse of a human flick: away from the pointer, <paramref name="strength"/> strong,
    /// strengthened by the team's power rating, and reduced by 0.85 when it reaches 40 (a
    /// reduction, not a cap: 40.32 becomes 34.27, less than an untouched 39.6).
    /// </summary>
    public static Vec3 ShotForce(Vec3 towardsPointer, float strength, float powerRating) =>
        TeamsManager.WithPower(towardsPointer * strength * -1f, powerRating, StrongShotReduction);

    void ShowAim(bool shown)
    {
        if (arrowRenderer != null) arrowRenderer.enabled = shown;
        if (powerRingRenderer != null) powerRingRenderer.enabled = shown;
    }
}
