namespace TableFootball.Coordinator.Relay;

public sealed class RelaySettings
{
    /// <summary>Bytes a second one session may pass (both directions together); more is dropped.</summary>
    public int BytesPerSecond { get; set; } = 16 * 1024;
    /// <summary>A session whose side has sent nothing for this long is dropped.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>A session that is not bound by both sides within this long is dropped.</summary>
    public TimeSpan BindTimeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>Sessions held at once at most.</summary>
    public int MaxSessions { get; set; } = 10_000;
}
