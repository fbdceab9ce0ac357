namespace TableFootball.Online;

/// <summary>
/// The guest's view of the host's table: the last few snapshots, played back a little behind
/// the newest so that there is nearly always one on each side of the moment shown, and
/// movement between them is smooth. Frames that arrive late or twice are ignored.
/// </summary>
public sealed class SnapshotBuffer
{
    const int Capacity = 8;

    readonly SnapshotFrame[] frames = new SnapshotFrame[Capacity];
    int count;
    /// <summary>Local time minus host time, the least seen lately: the path's delay without its jitter.</summary>
    double offset = double.NaN;
    double offsetSetAt;

    /// <summary>How far behind the newest snapshot the view runs, seconds.</summary>
    public float Delay { get; }

    public SnapshotBuffer(float delay)
    {
        Delay = delay;
        for (int i = 0; i < Capacity; i++) frames[i] = new SnapshotFrame();
    }

    /// <summary>Takes a snapshot that arrived at local time <paramref name="now"/> (seconds).</summary>
    public void Add(SnapshotFrame f, double now)
    {
        if (count > 0 && f.Time <= frames[count - 1].Time) return;
        if (count == Capacity)
        {
            var oldest = frames[0];
            Array.Copy(frames, 1, frames, 0, Capacity - 1);
            frames[Capacity - 1] = oldest;
            count--;
        }
        f.CopyTo(frames[count++]);

        double o = now - f.Time;
        // follow the least delay, but let it rise again after a while (the host paused its clock, the path changed)
        if (double.IsNaN(offset) || o < offset || now - offsetSetAt > 2.0)
        {
            offset = o;
            offsetSetAt = now;
        }
    }

    /// <summary>
    /// The positions to show at local time <paramref name="now"/>, into <paramref name="into"/>;
    /// false while nothing has arrived.
    /// </summary>
    public bool Sample(double now, Vec2[] into)
    {
        if (count == 0) return false;
        double t = now - offset - Delay;
        var newest = frames[count - 1];
        if (t <= frames[0].Time)
        {
            frames[0].Positions.CopyTo(into, 0);
            return true;
        }
        for (int i = 1; i < count; i++)
        {
            var b = frames[i];
            if (t > b.Time) continue;
            var a = frames[i - 1];
            float k = (float)((t - a.Time) / (b.Time - a.Time));
            for (int j = 0; j < into.Length; j++) into[j] = Vec2.Lerp(a.Positions[j], b.Positions[j], k);
            return true;
        }
        // past the newest: hold it rather than guess
        newest.Positions.CopyTo(into, 0);
        return true;
    }
}
