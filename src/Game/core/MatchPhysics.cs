namespace TableFootball.Core;

/// <summary>
/// Every physical number of the match, in world units: the pitch, its boards, walls, posts, nets
/// and goal volumes, and each body's size, mass, damping, bounce and friction, with the ball's
/// drag rule. The match scene is built from these; nothing else states them.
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

    // ---- the ball ----

    public const float BallRadius = 0.48f;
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
}
