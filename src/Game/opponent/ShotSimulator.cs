using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using TableFootball.Core;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace TableFootball.Opponent;

/// <summary>
/// Plays one flick forward over the match's own physics, in a private Aether world built from
/// <see cref="MatchPhysics"/>: the same walls, nets, posts and goal volumes, the same bodies,
/// the ball's drag rule applied before every step as the ball applies it every frame, and the
/// engine's own order of body creation and body settings. One simulator serves one thread at a
/// time; its world is built once and its bodies are put back for every flick. It reads nothing
/// of the running scene.
/// </summary>
public sealed class ShotSimulator
{
    /// <summary>Below this speed a body counts as resting; a ball this slow rolls less than 0.01 further.</summary>
    public const float RestSpeed = 0.02f;
    /// <summary>Longest play of one flick, in steps (12 s at the usual step).</summary>
    public const int MaxSteps = 600;

    static readonly AVec2 Parking = new(1000f, 1000f);

    readonly World world = new(AVec2.Zero);
    readonly Body[] units;
    readonly Body ball;
    readonly float step;
    GoalFor goal;

    /// <param name="pitch">The pitch's fixed parts, as the scene builds them.</param>
    /// <param name="unitCount">How many units the tables will hold.</param>
    /// <param name="fixedStep">The match's physics step, in seconds.</param>
    public ShotSimulator(IReadOnlyList<MatchPhysics.Part> pitch, int unitCount, float fixedStep)
    {
        step = fixedStep;
        world.ContactManager.BeginContact = OnBeginContact;
        foreach (var part in pitch) AddPart(part);
        units = new Body[unitCount];
        for (int i = 0; i < unitCount; i++)
            units[i] = AddBody(MatchPhysics.Unit, new AVec2(Parking.X + 10f * i, Parking.Y));
        ball = AddBody(MatchPhysics.Ball, new AVec2(Parking.X - 10f, Parking.Y));
    }

    public int UnitCount => units.Length;

    void AddPart(MatchPhysics.Part part)
    {
        var body = world.CreateBody(new AVec2(part.Centre.X, part.Centre.Y), 0f, BodyType.Static);
        // a box counter-clockwise from the lower left corner, as the engine outlines one
        float a = part.Size.X / 2f, b = part.Size.Y / 2f;
        var corners = part.Shape == MatchPhysics.PartShape.Circle ? null
            : new[] { new Vec2(-a, -b), new Vec2(a, -b), new Vec2(a, b), new Vec2(-a, b) };
        AetherBodies.AddFixture(body, part.Radius, Vec2.Zero, corners, part.Bounciness, part.Friction, part.Trigger, part.Tag);
    }

    // In the engine's order: body, fixture, then the body's settings.
    Body AddBody(MatchPhysics.BodyTuning tuning, AVec2 at)
    {
        var body = world.CreateBody(at, 0f, BodyType.Dynamic);
        AetherBodies.AddFixture(body, tuning.Radius, Vec2.Zero, null, tuning.Bounciness, tuning.Friction, false, null);
        AetherBodies.Apply(body, tuning.Drag, tuning.AngularDrag, tuning.Continuous, tuning.FixedRotation, tuning.Mass);
        return body;
    }

    bool OnBeginContact(Contact contact)
    {
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        if (a.Body == ball && b.IsSensor) Score(b.Tag as string);
        else if (b.Body == ball && a.IsSensor) Score(a.Tag as string);
        return true;
    }

    // as the ball reads the goal volumes
    void Score(string? tag)
    {
        if (goal != GoalFor.None) return;
        if (tag == Tags.OpponentGoalTrigger) goal = GoalFor.FirstSide;
        else if (tag == Tags.PlayerGoalTrigger) goal = GoalFor.SecondSide;
    }

    /// <summary>
    /// Sets the table, lets <paramref name="delaySteps"/> steps pass (the table may still be
    /// rolling), flicks unit <paramref name="shooter"/> with <paramref name="impulse"/> and plays
    /// on until everything rests or a goal falls. With <paramref name="end"/> given, the units'
    /// and the ball's last states are written into it (units first, the ball last).
    /// </summary>
    public ShotOutcome Play(TableState table, int shooter, Vec2 impulse, int delaySteps = 0, BodyState[]? end = null)
    {
        if (table.Units.Length != units.Length)
            throw new ArgumentException($"The table has {table.Units.Length} units; this simulator {units.Length}.", nameof(table));
        Reset(table);
        for (int i = 0; i < delaySteps && goal == GoalFor.None; i++) Step();
        int steps = delaySteps;
        if (goal == GoalFor.None)
        {
            if ((uint)shooter < (uint)units.Length && impulse != Vec2.Zero)
            {
                var body = units[shooter];
                body.ApplyLinearImpulse(new AVec2(impulse.X, impulse.Y));
                body.Awake = true;
            }
            while (steps < MaxSteps + delaySteps && goal == GoalFor.None)
            {
                Step();
                steps++;
                if (AllResting()) break;
            }
        }
        if (end != null)
        {
            for (int i = 0; i < units.Length && i < end.Length; i++) end[i] = StateOf(units[i]);
            if (end.Length > units.Length) end[units.Length] = StateOf(ball);
        }
        // A resting ball still creeps on: with drag d each step keeps 1 / (1 + h·d) of its speed, so it rolls v / d further.
        var rest = ball.Position;
        if (goal == GoalFor.None && ball.Awake) rest += ball.LinearVelocity / ball.LinearDamping;
        return new ShotOutcome(goal, new Vec2(rest.X, rest.Y), steps);
    }

    static BodyState StateOf(Body b) =>
        new(new Vec2(b.Position.X, b.Position.Y), new Vec2(b.LinearVelocity.X, b.LinearVelocity.Y), b.AngularVelocity);

    // One step of the match: the ball's drag from its speed as the last frame left it, then the world.
    void Step()
    {
        var v = ball.LinearVelocity;
        ball.LinearDamping = MatchPhysics.BallDrag(new Vec3(v.X, v.Y, 0f).Length());
        world.Step(step);
    }

    bool AllResting()
    {
        if (Moving(ball)) return false;
        foreach (var u in units)
            if (Moving(u)) return false;
        return true;
    }

    static bool Moving(Body b) => b.Awake && b.LinearVelocity.LengthSquared() >= RestSpeed * RestSpeed;

    /// <summary>
    /// Puts every body back the same way whatever the world did before, so that a flick plays out
    /// the same on every simulator: all bodies are parked apart, a zero step drops every contact,
    /// then the bodies are placed in order, asleep first so that their sleep clocks start again.
    /// </summary>
    void Reset(TableState table)
    {
        goal = GoalFor.None;
        for (int i = 0; i < units.Length; i++) Park(units[i], i);
        Park(ball, -1);
        world.Step(0f);
        for (int i = 0; i < units.Length; i++) Place(units[i], table.Units[i]);
        Place(ball, table.Ball);
        var v = table.Ball.Velocity;
        ball.LinearDamping = MatchPhysics.BallDrag(new Vec3(v.X, v.Y, 0f).Length());
    }

    static void Park(Body body, int index)
    {
        body.Awake = true;
        body.SetTransform(new AVec2(Parking.X + 10f * index, Parking.Y), 0f);
    }

    static void Place(Body body, BodyState state)
    {
        body.Awake = false;
        body.SetTransform(new AVec2(state.Position.X, state.Position.Y), 0f);
        body.Awake = true;
        body.LinearVelocity = new AVec2(state.Velocity.X, state.Velocity.Y);
        body.AngularVelocity = state.Spin;
    }
}
