namespace TableFootball.Platform;

/// <summary>A fading trail behind a moving object.</summary>
public sealed class TrailRenderer : Component
{
    /// <summary>The most points a trail keeps.</summary>
    internal const int Capacity = 64;
    readonly Vec3[] points = new Vec3[Capacity];
    readonly float[] times = new float[Capacity];
    int head;
    int count;

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float time { get; set; } = 0.35f;
    public float width { get; set; } = 0.5f;
    public Color color { get; set; } = new(1f, 1f, 1f, 0.5f);

    public int PointCount => count;

    /// <summary>Point i of the trail, 0 the oldest, with its age in seconds.</summary>
    public (Vec3 point, float age) GetPoint(int i)
    {
        int idx = (head - count + i + Capacity) % Capacity;
        return (points[idx], Time.time - times[idx]);
    }

    public void Clear() => count = 0;

    protected override void OnEnable() => Clear();

    protected override void LateUpdate()
    {
        float now = Time.time;
        while (count > 0 && now - times[(head - count + Capacity) % Capacity] > time) count--;
        var p = transform.position;
        if (count > 0 && Vec3.DistanceSquared(points[(head - 1 + Capacity) % Capacity], p) < 1e-4f) return;
        points[head] = p;
        times[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }

    protected internal override Component CloneFor(GameObject owner)
    {
        var t = new TrailRenderer { gameObject = owner, time = time, width = width, color = color, enabled = enabled };
        return t;
    }
}
