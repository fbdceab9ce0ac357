using TableFootball.Core;
using TableFootball.Teams;

namespace TableFootball.Match;

/// <summary>
/// The ball: the game's friction rule, the lock onto the playing plane, the post sound, and goal
/// detection through the two goal volumes.
/// </summary>
public sealed class BallManager : Component
{
    public GameObject? gameController;
    public AudioClip? ballHitPost;
    public float ballSpeed;

    Rigidbody? body;
    AudioSource? source;

    protected override void Awake()
    {
        gameController = GameObject.FindWithTag(Tags.GameController);
        body = GetComponent<Rigidbody>();
        source = GetComponent<AudioSource>();
    }

    protected override void Update() => manageBallFriction();

    /// <summary>Rolling drag while the ball moves, a stronger one when it is nearly still.</summary>
    public void manageBallFriction()
    {
        if (body == null) return;
        ballSpeed = body.velocity.Length();
        body.drag = MatchPhysics.BallDrag(ballSpeed);
    }

    // After every per-frame step: whatever moved it along z, the ball is back on the plane.
    protected override void LateUpdate()
    {
        var p = transform.position;
        if (p.Z != FormationManager.fixedZ) transform.position = new Vec3(p.X, p.Y, FormationManager.fixedZ);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag(Tags.GatePost)) playSfx(ballHitPost);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string goalBy;
        if (other.CompareTag(Tags.OpponentGoalTrigger)) goalBy = Tags.Player;
        else if (other.CompareTag(Tags.PlayerGoalTrigger)) goalBy = Tags.Opponent;
        else return;
        if (gameController?.GetComponent<GlobalGameManager>() is { } manager)
            StartCoroutine(manager.managePostGoal(goalBy));
    }

    /// <summary>Plays a clip on the ball's source, unless that source is already playing.</summary>
    public void playSfx(AudioClip? _clip) => source?.PlayIfIdle(_clip);
}
