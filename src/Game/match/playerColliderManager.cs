using TableFootball.Core;

namespace TableFootball.Match;

/// <summary>On each unit of a human side: the knock of the unit striking the ball.</summary>
public sealed class playerColliderManager : Component
{
    public AudioClip? unitsBallHit;

    AudioSource? source;

    protected override void Awake() => source = GetComponent<AudioSource>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag(Tags.Ball)) PlaySfx(unitsBallHit);
    }

    /// <summary>Plays a clip on the unit's source, unless that source is already playing.</summary>
    public void PlaySfx(AudioClip? _clip) => source?.PlayIfIdle(_clip);
}
