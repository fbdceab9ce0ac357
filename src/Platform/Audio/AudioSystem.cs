namespace TableFootball.Platform;

/// <summary>Plays clips on a sound card, or nowhere.</summary>
public interface IAudioDevice : IDisposable
{
    void Play(AudioClip clip, float volume);
    void SetMasterVolume(float volume);
}

/// <summary>A device that plays nothing: headless runs and machines without sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public void Play(AudioClip clip, float volume) { }
    public void SetMasterVolume(float volume) { }
    public void Dispose() { }
}

/// <summary>One clip that was started: for tests and diagnostics.</summary>
public readonly record struct SoundPlayed(string clip, string source, float time, float volume);

/// <summary>The engine's sound: a global volume and a record of what was played.</summary>
public sealed class AudioSystem
{
    readonly TimeState time;
    float masterVolume = 1f;

    internal AudioSystem(IAudioDevice device, TimeState time)
    {
        Device = device;
        this.time = time;
    }

    public IAudioDevice Device { get; private set; }

    /// <summary>Switches to another device (the window host brings the sound card).</summary>
    public void UseDevice(IAudioDevice device)
    {
        Device = device;
        Device.SetMasterVolume(masterVolume);
    }

    /// <summary>Every clip started, oldest first, when recording is on (tests turn it on).</summary>
    public List<SoundPlayed>? Record { get; set; }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            Device.SetMasterVolume(masterVolume);
        }
    }

    internal float Now => time.UnscaledTime;

    internal void Play(AudioClip clip, float volume, string source)
    {
        Record?.Add(new SoundPlayed(clip.name, source, time.Time, volume * masterVolume));
        Device.Play(clip, volume);
    }
}

public static class AudioListener
{
    /// <summary>Global volume, 0 … 1.</summary>
    public static float volume
    {
        get => Engine.Current.Audio.MasterVolume;
        set => Engine.Current.Audio.MasterVolume = value;
    }
}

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
