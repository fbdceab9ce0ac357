namespace TableFootball.Platform;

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
