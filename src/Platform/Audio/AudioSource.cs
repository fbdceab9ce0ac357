namespace TableFootball.Platform;

/// <summary>A sound source on an object.</summary>
public sealed class AudioSource : Component
{
    float startedAt = float.NegativeInfinity;
    AudioClip? playing;

    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;

    /// <summary>Whether the clip last started with <see cref="Play"/> is still sounding (real time).</summary>
    public bool isPlaying => playing != null && Engine.Current.Audio.Now < startedAt + playing.length;

    public void Play()
    {
        if (clip == null) return;
        playing = clip;
        startedAt = Engine.Current.Audio.Now;
        Engine.Current.Audio.Play(clip, volume, gameObject.name);
    }

    public void Stop() => playing = null;

    /// <summary>Plays a clip once over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        Engine.Current.Audio.Play(oneShot, volume * volumeScale, gameObject.name);
    }

    /// <summary>Gives the source the clip and starts it, unless the source is already playing.</summary>
    public void PlayIfIdle(AudioClip? newClip)
    {
        clip = newClip;
        if (!isPlaying) Play();
    }
}
