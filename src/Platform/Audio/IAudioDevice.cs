namespace TableFootball.Platform;

/// <summary>Plays clips on a sound card, or nowhere.</summary>
public interface IAudioDevice : IDisposable
{
    void Play(AudioClip clip, float volume);
    void SetMasterVolume(float volume);
}
