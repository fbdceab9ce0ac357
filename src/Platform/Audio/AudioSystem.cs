namespace TableFootball.Platform;

/// <summary>The engine's sound: a global volume and a record of what was played.</summary>
public sealed class AudioSystem
{
    readonly TimeState time;
    float masterVolume = 1f;
    float playerVolume = 1f;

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
        Device.SetMasterVolume(OutputVolume);
    }

    /// <summary>Every clip started, oldest first, when recording is on (tests turn it on).</summary>
    public List<SoundPlayed>? Record { get; set; }

    /// <summary>The game's own global volume (its rules mute a paused match with it), 0 … 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            Device.SetMasterVolume(OutputVolume);
        }
    }

    /// <summary>The player's own volume setting, 0 … 1, under which the game's volume works.</summary>
    public float PlayerVolume
    {
        get => playerVolume;
        set
        {
            playerVolume = Math.Clamp(value, 0f, 1f);
            Device.SetMasterVolume(OutputVolume);
        }
    }

    /// <summary>What the sound card is given: the game's volume at the player's level.</summary>
    public float OutputVolume => masterVolume * playerVolume;

    internal float Now => time.UnscaledTime;

    /// <summary>Every clip started, with its volume before the global one; for whoever relays sounds elsewhere.</summary>
    public event Action<AudioClip, float>? Played;

    internal void Play(AudioClip clip, float volume, string source)
    {
        Played?.Invoke(clip, volume);
        Record?.Add(new SoundPlayed(clip.name, source, time.Time, volume * OutputVolume));
        Device.Play(clip, volume);
    }
}
