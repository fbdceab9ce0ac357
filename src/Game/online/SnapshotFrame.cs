namespace TableFootball.Online;

/// <summary>Every body of the table at one moment of the host's match.</summary>
public sealed class SnapshotFrame
{
    public ushort Sequence;
    /// <summary>The host's match time, seconds.</summary>
    public float Time;
    public readonly Vec2[] Positions = new Vec2[Protocol.Bodies];
    /// <summary>The shot clocks, 0 (empty) to 255 (full).</summary>
    public byte FirstBar, SecondBar;

    public void CopyTo(SnapshotFrame other)
    {
        other.Sequence = Sequence;
        other.Time = Time;
        Positions.CopyTo(other.Positions, 0);
        other.FirstBar = FirstBar;
        other.SecondBar = SecondBar;
    }
}
