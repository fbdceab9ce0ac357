using TableFootball.Core;

namespace TableFootball.Match;

/// <summary>
/// On each unit of the computer side: the knock of the unit striking the ball, and its selection
/// ring during the second side's turns.
/// </summary>
public sealed class OpponentUnitController : Component
{
    public int unitIndex;
    public bool canShowSelectionCircle;
    public GameObject? selectionCircle;
    public AudioClip? unitsBallHit;

    AudioSource? source;
    Renderer? ring;

    protected override void Awake()
    {
        canShowSelectionCircle = true;
        source = GetComponent<AudioSource>();
        ring = selectionCircle?.GetComponent<Renderer>();
    }

    protected override void Update()
    {
        if (ring != null)
            ring.enabled = GlobalGameManager.opponentsTurn && canShowSelectionCircle && !GlobalGameManager.goalHappened;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag(Tags.Ball)) PlaySfx(unitsBallHit);
    }

    /// <summary>Plays a clip on the unit's source, unless that source is already playing.</summary>
    public void PlaySfx(AudioClip? _clip) => source?.PlayIfIdle(_clip);
}
