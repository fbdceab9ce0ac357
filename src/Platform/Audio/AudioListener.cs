/*
 * Forwards volume to the current engine's AudioSystem, which clamps writes and passes them to the
 * device.
 */
namespace TableFootball.Platform;

public static class AudioListener
{
    /// <summary>Global volume, 0 … 1.</summary>
    public static float volume
    {
        get => Engine.Current.Audio.MasterVolume;
        set => Engine.Current.Audio.MasterVolume = value;
    }
}
