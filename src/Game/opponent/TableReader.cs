namespace TableFootball.Opponent;

/// <summary>Reads the table of the running match for the shot simulator, on the main thread.</summary>
public static class TableReader
{
    /// <summary>The units in the given order and the ball: positions, velocities and spins.</summary>
    public static TableState Read(IReadOnlyList<GameObject> units, GameObject ball)
    {
        var states = new BodyState[units.Count];
        for (int i = 0; i < units.Count; i++) states[i] = StateOf(units[i]);
        return new TableState(states, StateOf(ball));
    }

    static BodyState StateOf(GameObject o)
    {
        var p = o.transform.position;
        var body = o.GetComponent<Rigidbody>();
        var v = body?.velocity ?? Vec3.Zero;
        return new BodyState(new Vec2(p.X, p.Y), new Vec2(v.X, v.Y), body?.angularVelocity.Z ?? 0f);
    }
}
