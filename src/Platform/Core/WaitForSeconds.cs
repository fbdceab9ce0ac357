namespace TableFootball.Platform;

/// <summary>Waits the given seconds of scaled time; never elapses while the time scale is 0.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    public float seconds { get; }
}
