using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Effects;
using TableFootball.Match;
using TableFootball.Ui;
using static TableFootball.Core.MatchPhysics;

namespace TableFootball.Scenes;

/// <summary>The units, the ball and the aiming helpers they share.</summary>
public static partial class MatchSceneKit
{
    /// <summary>
    /// A unit of a side: a disc showing its flag, with a rim and a selection ring, a rigid body and
    /// a round collider; the components of a human or a computer unit, and the goalkeeper.
    /// </summary>
    public static GameObject Unit(string tag, Vec3 position, Texture look)
    {
        var unit = new GameObject("Unit", tag);
        unit.transform.position = position;
        unit.transform.eulerAngles = new Vec3(90f, 0f, 0f);
        unit.transform.localScale = new Vec3(UnitSize, 0.3f, UnitSize);
        var disc = unit.AddComponent<Renderer>();
        disc.mesh = MeshKind.Disc;
        disc.material = new Material(look);

        Body(unit, MatchPhysics.Unit);
        unit.AddComponent<CircleCollider>().radius = UnitColliderRadius;
        Surface(unit, MatchPhysics.Unit);
        unit.AddComponent<AudioSource>();

        // Children sit along the unit's local y, which the unit's turn lays along the depth.
        // the rim in the side's colour: two sides of the same team still tell apart
        var rim = UnitPicture(unit, "Rim", Art.UnitRim, -0.1f, 1f);
        var rimLook = rim.GetComponent<Renderer>()!;
        rimLook.sortingOrder = 1;
        rimLook.material.color = tag == Tags.Player ? MatchHud.FirstSideColour : MatchHud.SecondSideColour;
        var ring = UnitPicture(unit, "SelectionRing", Art.SelectionRing, 0.2f, 1.3f);
        ring.GetComponent<Renderer>()!.enabled = false;

        if (tag == Tags.Opponent)
        {
            var cpu = unit.AddComponent<OpponentUnitController>();
            cpu.selectionCircle = ring;
            cpu.unitsBallHit = Art.Kick;
        }
        else
        {
            var shot = unit.AddComponent<playerController>();
            shot.selectionCircle = ring;
            unit.AddComponent<playerColliderManager>().unitsBallHit = Art.Kick;
        }
        unit.AddComponent<GoalKeeperController>();
        return unit;
    }

    /// <summary>A rigid body tuned as the physics says.</summary>
    static void Body(GameObject o, BodyTuning tuning)
    {
        var body = o.AddComponent<Rigidbody>();
        body.mass = tuning.Mass;
        body.drag = tuning.Drag;
        body.angularDrag = tuning.AngularDrag;
        body.continuous = tuning.Continuous;
        body.freezeRotation = tuning.FixedRotation;
    }

    static void Surface(GameObject o, BodyTuning tuning)
    {
        var collider = o.GetComponent<CircleCollider>()!;
        collider.bounciness = tuning.Bounciness;
        collider.friction = tuning.Friction;
    }

    static GameObject UnitPicture(GameObject unit, string name, Texture texture, float depth, float scale)
    {
        var go = new GameObject(unit.name + "-" + name, null, unit.transform);
        go.transform.localPosition = new Vec3(0f, depth, 0f);
        go.transform.localScale = new Vec3(scale, 1f, scale);
        var r = go.AddComponent<Renderer>();
        r.mesh = MeshKind.Disc;
        r.material = new Material(texture);
        return go;
    }

    /// <summary>The ball, with its trail, sound source and behaviour.</summary>
    public static GameObject Ball(Vec3 position)
    {
        var ball = new GameObject("Ball", Tags.Ball);
        ball.transform.position = position;
        ball.transform.localScale = new Vec3(BallRadius / BallColliderRadius, BallRadius / BallColliderRadius, 1f);
        var look = ball.AddComponent<Renderer>();
        look.mesh = MeshKind.Sphere;
        look.material = new Material(Art.Ball);
        look.sortingOrder = 2;
        Body(ball, MatchPhysics.Ball);
        ball.AddComponent<CircleCollider>().radius = BallColliderRadius;
        Surface(ball, MatchPhysics.Ball);
        ball.AddComponent<AudioSource>();
        var trail = ball.AddComponent<TrailRenderer>();
        trail.width = 0.55f;
        trail.time = 0.3f;
        trail.color = new Color(1f, 1f, 1f, 0.45f);
        ball.AddComponent<BallManager>().ballHitPost = Art.PostHit;
        return ball;
    }

    /// <summary>The pointer markers, the aiming arrow and the power ring that every unit shares.</summary>
    public static void AimHelpers()
    {
        var begin = new GameObject("mouseHelperBegin", Tags.MouseHelperBegin);
        begin.transform.position = new Vec3(0f, 0f, PlayDepth);
        begin.AddComponent<mouseFollow>();
        var end = new GameObject("mouseHelperEnd", Tags.MouseHelperEnd);
        end.transform.position = new Vec3(0f, 0f, PlayDepth);

        // The arrow's tail stands at the arrow object's position (the pointer mirrored through the
        // unit); the picture, which points towards −x, reaches out in the direction of the flick.
        var arrow = new GameObject("helperArrow", Tags.HelperArrow);
        arrow.transform.position = new Vec3(0f, 0f, -1.5f);
        // a little see-through, so the ball shows under it
        SceneKit.Sprite("helperArrow-picture", Art.Arrow, new Vec3(-0.6f, 0f, 0f), new Vec2(1.2f, 0.6f), new Color(1f, 1f, 1f, 0.85f), parent: arrow.transform);

        SceneKit.Sprite("shootCircle", Art.PowerRing, new Vec3(0f, 0f, PlayDepth + 0.05f), Vec2.One, tag: Tags.ShootCircle);
        KeyboardAim.AddTo();
    }
}
