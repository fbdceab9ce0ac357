namespace TableFootball.Platform;

/// <summary>
/// Makes its object a moving body. Mass is set per body (not derived from area); drag is
/// linear damping: each step v ← v·(1 − h·d), as near as the solver's form allows.
/// </summary>
public sealed class Rigidbody : Component
{
    float bodyMass = 1f;
    float linearDrag;
    float spinDrag = 0.05f;
    bool kinematic;
    bool bullet;
    bool fixedRotation;

    internal PhysicsWorld.Link? Link;
    internal Vec2 PendingVelocity;
    internal float PendingAngular;
    internal Vec2 PendingImpulse;

    public float mass { get => bodyMass; set { bodyMass = Math.Max(1e-4f, value); Link?.ApplySettings(); } }
    public float drag { get => linearDrag; set { linearDrag = Math.Max(0f, value); Link?.ApplySettings(); } }
    public float angularDrag { get => spinDrag; set { spinDrag = Math.Max(0f, value); Link?.ApplySettings(); } }
    public bool isKinematic { get => kinematic; set { kinematic = value; Link?.ApplySettings(); } }
    public bool freezeRotation { get => fixedRotation; set { fixedRotation = value; Link?.ApplySettings(); } }

    /// <summary>Continuous collision, for fast bodies that must not pass through thin walls.</summary>
    public bool continuous { get => bullet; set { bullet = value; Link?.ApplySettings(); } }

    public Vec3 velocity
    {
        get
        {
            if (Link?.Body is { } b) return new Vec3(b.LinearVelocity.X, b.LinearVelocity.Y, 0f);
            return new Vec3(PendingVelocity, 0f);
        }
        set
        {
            PendingVelocity = new Vec2(value.X, value.Y);
            if (Link?.Body is { } b)
            {
                b.LinearVelocity = new(value.X, value.Y);
                if (value.X != 0f || value.Y != 0f) b.Awake = true;
            }
        }
    }

    /// <summary>Spin about z, radians per second, as (0, 0, ω).</summary>
    public Vec3 angularVelocity
    {
        get => new(0f, 0f, Link?.Body?.AngularVelocity ?? PendingAngular);
        set
        {
            PendingAngular = value.Z;
            if (Link?.Body is { } b) b.AngularVelocity = value.Z;
        }
    }

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        var f = new Vec2(force.X, force.Y);
        switch (mode)
        {
            case ForceMode.Impulse:
                if (Link?.Body is { } b) { b.ApplyLinearImpulse(new(f.X, f.Y)); b.Awake = true; }
                else PendingImpulse += f;
                break;
            case ForceMode.VelocityChange:
                velocity += new Vec3(f, 0f);
                break;
            default:
                Link?.Body?.ApplyForce(new(f.X, f.Y));
                break;
        }
    }

    protected override void Awake() => Engine.Current.Physics.Track(gameObject);
}
