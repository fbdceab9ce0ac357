using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TableFootball.Platform;

/// <summary>
/// Plays clips through raylib's audio device. Each clip is loaded once; a few aliases of it
/// share its samples so that quick repeats (a volley of kicks) overlap instead of cutting off.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    const int VoicesPerClip = 4;

    sealed class LoadedClip
    {
        public readonly Sound[] Voices;
        public int Next;
        public LoadedClip(Sound[] voices) => Voices = voices;
    }

    readonly List<AudioClip> loaded = new();
    bool disposed;

    RaylibAudioDevice() { }

    /// <summary>Opens the sound card; on a machine without one the game runs silently.</summary>
    public static IAudioDevice Open(Action<string>? log = null)
    {
        InitAudioDevice();
        if (IsAudioDeviceReady()) return new RaylibAudioDevice();
        (log ?? Debug.Log)("No audio device could be opened; the game runs without sound.");
        return new SilentAudioDevice();
    }

    public void Play(AudioClip clip, float volume)
    {
        if (disposed || clip.Samples.Length == 0) return;
        var voices = clip.HostHandle as LoadedClip ?? Load(clip);
        if (voices == null) return;

        // a voice that is free, else the one started longest ago
        Sound voice = voices.Voices[voices.Next];
        for (int i = 0; i < voices.Voices.Length; i++)
        {
            int idx = (voices.Next + i) % voices.Voices.Length;
            if (!IsSoundPlaying(voices.Voices[idx]))
            {
                voice = voices.Voices[idx];
                voices.Next = idx;
                break;
            }
        }
        voices.Next = (voices.Next + 1) % voices.Voices.Length;
        SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        PlaySound(voice);
    }

    public void SetMasterVolume(float volume)
    {
        if (!disposed) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    unsafe LoadedClip? Load(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);

        Sound main;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames: one channel
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            main = LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        if (main.FrameCount == 0) return null;

        var voices = new Sound[VoicesPerClip];
        voices[0] = main;
        for (int i = 1; i < voices.Length; i++) voices[i] = LoadSoundAlias(main);
        var entry = new LoadedClip(voices);
        clip.HostHandle = entry;
        loaded.Add(clip);
        return entry;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var clip in loaded)
        {
            if (clip.HostHandle is not LoadedClip entry) continue;
            for (int i = entry.Voices.Length - 1; i >= 1; i--) UnloadSoundAlias(entry.Voices[i]);
            UnloadSound(entry.Voices[0]);
            clip.HostHandle = null;
        }
        loaded.Clear();
        CloseAudioDevice();
    }
}
