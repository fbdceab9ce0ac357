namespace TableFootball.Platform;

/// <summary>A device that plays nothing: headless runs and machines without sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public void Play(AudioClip clip, float volume) { }
    public void SetMasterVolume(float volume) { }
    public void Dispose() { }
}
