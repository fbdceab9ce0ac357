namespace TableFootball.Core;

/// <summary>
/// Every physical number of the match, in world units: the pitch, its boards, walls, posts, nets
/// and goal volumes, and each body's size, mass, damping, bounce and friction, with the ball's
/// drag rule, and the pitch's fixed parts built from them. The match scene and the computer's
/// shot simulator are both built from these; nothing else states them.
/// Measured with the match benchmark and the physics tests.
/// </summary>
public static class MatchPhysics
{
    // ---- the plane and the pitch; the formation rows are symmetric about CentreY ----

    /// <summary>Depth of the playing plane: units and ball keep to it.</summary>
    public const float PlayDepth = -0.5f;
    /// <summary>The pitch's centre line across: every y is measured from it.</summary>
    public const float CentreY = -0.75f;
    /// <summary>Goal lines: the end boards' inner faces.</summary>
    public const float HalfLength = 16.65f;
    /// <summary>Touchlines, from CentreY: the side boards' inner faces.</summary>
    public const float HalfWidth = 7.65f;
    /// <summary>Goal posts' centres, from CentreY: a mouth of 7.</summary>
    public const float GoalMouthHalf = 3.5f;
    public const float PostRadius = 0.3f;
    public const float GoalDepth = 1.3f;
    public const float BoardThickness = 0.6f;
    /// <summary>How far the walls behind the boards and goals reach out: nothing leaves the pitch.</summary>
    public const float WallThickness = 2f;
    /// <summary>Thickness along the depth of every static block.</summary>
    public const float BlockDepth = 1f;
    public const float BoardBounciness = 0.6f;
    public const float BoardFriction = 0.1f;
    public const float NetThickness = 0.3f;
    /// <summary>None: the nets take the ball's pace.</summary>
    public const float NetBounciness = 0f;
    public const float NetFriction = 0.6f;

    // ---- the goal volumes: a ball more than half over the line has scored ----

    /// <summary>The volume starts this far past the line beyond the ball's radius.</summary>
    public const float GoalVolumeLineMargin = 0.02f;
    /// <summary>The volume stops this short of the back net.</summary>
    public const float GoalVolumeBackMargin = 0.05f;
    /// <summary>The volume stops this short of each side net.</summary>
    public const float GoalVolumeSideMargin = 0.2f;

    // ---- the units ----

    /// <summary>Size s of a unit: its local scale is (s, 0.3, s).</summary>
    public const float UnitSize = 1.5f;
    /// <summary>Collider radius in the unit's local units: the edge of the flag disc in its picture.</summary>
    public const float UnitColliderRadius = 0.5f * 116f / 128f;
    public const float UnitMass = 1f;
    public const float UnitDrag = 1.6f;
    public const float UnitBounciness = 0.6f;
    public const float UnitFriction = 0.1f;
    /// <summary>Units do not spin; the engine's default spin drag stands.</summary>
    public const float UnitAngularDrag = 0.05f;

    /// <summary>A unit's radius in world units.</summary>
    public static float UnitRadius => UnitColliderRadius * UnitSize;

    // ---- the ball ----

    public const float BallRadius = 0.48f;
    /// <summary>The ball's collider radius in its local units: the edge of the ball in its picture.</summary>
    public const float BallColliderRadius = 0.5f * (61f / 64f);
    public const float BallMass = 0.45f;
    public const float BallAngularDrag = 1f;
    /// <summary>
    /// None of its own: contacts take the larger of the two bouncinesses, so the ball rebounds off
    /// units, boards and posts by theirs and dies in the net, which has none either.
    /// </summary>
    public const float BallBounciness = 0f;
    public const float BallFriction = 0.1f;
    /// <summary>Linear drag while the ball rolls.</summary>
    public const float BallRollingDrag = 0.9f;
    /// <summary>Linear drag once it is nearly still, so it comes to rest soon.</summary>
    public const float BallStoppingDrag = 2.0f;
    /// <summary>Speed below which the ball is nearly still.</summary>
    public const float BallStoppingSpeed = 0.5f;

    /// <summary>The ball's linear drag at a given speed.</summary>
    public static float BallDrag(float speed) => speed < BallStoppingSpeed ? BallStoppingDrag : BallRollingDrag;

    // ---- how the moving bodies are tuned ----

    /// <summary>How a moving body is tuned: radius in world units, mass, drags, bounce, friction, continuous collision, spin.</summary>
    public readonly record struct BodyTuning(float Radius, float Mass, float Drag, float AngularDrag, float Bounciness,
        float Friction, bool Continuous, bool FixedRotation);

    // No continuous collision for units: at their top speed (40 units/s) a step moves them 0.8,
    // less than the 1.16 of any overlap they could skip, and static walls are always swept. The
    // ball, which can go faster, is continuous.
    public static readonly BodyTuning Unit = new(UnitRadius, UnitMass, UnitDrag, UnitAngularDrag, UnitBounciness, UnitFriction,
        Continuous: false, FixedRotation: true);
    public static readonly BodyTuning Ball = new(BallRadius, BallMass, BallRollingDrag, BallAngularDrag, BallBounciness, BallFriction,
        Continuous: true, FixedRotation: false);

    // ---- the pitch's fixed parts ----

    public enum PartShape { Box, Circle }

    /// <summary>
    /// A fixed part of the pitch: a box (centre and size) or a circle (centre, diameter in
    /// <see cref="Size"/>.X), its bounce and friction, and for a goal volume its trigger tag.
    /// </summary>
    public readonly record struct Part(string Name, PartShape Shape, Vec2 Centre, Vec2 Size, float Bounciness, float Friction,
        string? Tag = null, bool Trigger = false)
    {
        public float Radius => Size.X / 2f;
    }

    /// <summary>
    /// The pitch's fixed parts in the order the scene creates them: the side walls, then each end
    /// (positive x first) with its walls, and where it has a goal its nets, posts and goal volumes.
    /// </summary>
    /// <param name="goalAtNegativeX">Whether there is a goal at negative x too (the shoot-out has one goal).</param>
    /// <param name="positiveGoalTriggers">Tags of the goal volumes inside the goal at positive x.</param>
    public static List<Part> Pitch(bool goalAtNegativeX, params string[] positiveGoalTriggers)
    {
        var parts = new List<Part>();
        float top = CentreY + HalfWidth, bottom = CentreY - HalfWidth;
        float outer = HalfLength + GoalDepth + WallThickness;
        parts.Add(Block("Wall-Top", new Vec2(-outer, outer), new Vec2(top, top + WallThickness), BoardBounciness, BoardFriction));
        parts.Add(Block("Wall-Bottom", new Vec2(-outer, outer), new Vec2(bottom - WallThickness, bottom), BoardBounciness, BoardFriction));
        End(parts, +1, positiveGoalTriggers);
        End(parts, -1, goalAtNegativeX ? new[] { Tags.PlayerGoalTrigger } : null);
        return parts;
    }

    static void End(List<Part> parts, int side, string[]? triggerTags)
    {
        float top = CentreY + HalfWidth, bottom = CentreY - HalfWidth;
        float x0 = HalfLength, x1 = HalfLength + GoalDepth + WallThickness;
        string name = EndName(side);
        if (triggerTags == null)
        {
            parts.Add(Block("Wall-" + name, Span(side, x0, x1), new Vec2(bottom - WallThickness, top + WallThickness), BoardBounciness, BoardFriction));
            return;
        }

        float postTop = CentreY + GoalMouthHalf, postBottom = CentreY - GoalMouthHalf;
        parts.Add(Block("Wall-" + name + "-Upper", Span(side, x0, x1), new Vec2(postTop + NetThickness, top + WallThickness), BoardBounciness, BoardFriction));
        parts.Add(Block("Wall-" + name + "-Lower", Span(side, x0, x1), new Vec2(bottom - WallThickness, postBottom - NetThickness), BoardBounciness, BoardFriction));
        // the nets take the ball's pace
        parts.Add(Block("Goal-" + name + "-UpperNet", Span(side, x0, x1), new Vec2(postTop, postTop + NetThickness), NetBounciness, NetFriction));
        parts.Add(Block("Goal-" + name + "-LowerNet", Span(side, x0, x1), new Vec2(postBottom - NetThickness, postBottom), NetBounciness, NetFriction));
        parts.Add(Block("Goal-" + name + "-BackNet", Span(side, HalfLength + GoalDepth, x1), new Vec2(postBottom - NetThickness, postTop + NetThickness), NetBounciness, NetFriction));
        parts.Add(Post("Post-" + name + "-Upper", new Vec2(side * HalfLength, postTop)));
        parts.Add(Post("Post-" + name + "-Lower", new Vec2(side * HalfLength, postBottom)));

        // Inside the goal, from just past the line: a ball more than half over the line has scored.
        var inner = Span(side, HalfLength + BallRadius + GoalVolumeLineMargin, HalfLength + GoalDepth - GoalVolumeBackMargin);
        foreach (var tag in triggerTags)
            parts.Add(new Part("Goal-" + name + "-" + tag, PartShape.Box, new Vec2((inner.X + inner.Y) / 2f, CentreY),
                new Vec2(inner.Y - inner.X, 2f * (GoalMouthHalf - GoalVolumeSideMargin)), 0f, 0f, tag, Trigger: true));
    }

    /// <summary>"East" for the end at positive x, "West" for the other.</summary>
    public static string EndName(int side) => side > 0 ? "East" : "West";

    /// <summary>The x range from <paramref name="a"/> to <paramref name="b"/> (distances from the centre) at one end, ordered.</summary>
    public static Vec2 Span(int side, float a, float b) => side > 0 ? new Vec2(a, b) : new Vec2(-b, -a);

    static Part Block(string name, Vec2 xRange, Vec2 yRange, float bounciness, float friction)
    {
        var lo = new Vec2(xRange.X, yRange.X);
        var hi = new Vec2(xRange.Y, yRange.Y);
        return new Part(name, PartShape.Box, (lo + hi) / 2f, hi - lo, bounciness, friction);
    }

    static Part Post(string name, Vec2 at) =>
        new(name, PartShape.Circle, at, new Vec2(2f * PostRadius), BoardBounciness, BoardFriction, Tags.GatePost);
}
