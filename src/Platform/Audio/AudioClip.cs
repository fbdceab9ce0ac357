namespace TableFootball.Platform;

/// <summary>A mono sound held as samples in -1 … 1.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float length => (float)Samples.Length / SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Set by the audio device that loaded the clip; opaque to everyone else.</summary>
    internal object? HostHandle { get; set; }

    public override string ToString() => name;
}
