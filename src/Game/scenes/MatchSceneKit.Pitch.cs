using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Ui;
using static TableFootball.Core.MatchPhysics;

namespace TableFootball.Scenes;

/// <summary>The pitch: the stadium behind, the boards and walls, the goals with their nets, posts and volumes.</summary>
public static partial class MatchSceneKit
{
    static readonly Color BoardColour = new(0.13f, 0.17f, 0.22f);
    static readonly Color BoardEdge = new(0.9f, 0.93f, 0.96f, 0.55f);

    /// <summary>The stadium behind, the pitch, its boards and walls, and the goals.</summary>
    /// <param name="goalAtNegativeX">Whether the first side's goal is there too (the shoot-out has one goal).</param>
    /// <param name="positiveGoalTriggers">Tags of the trigger volumes inside the goal at positive x.</param>
    public static void Pitch(bool goalAtNegativeX, params string[] positiveGoalTriggers)
    {
        SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, BackgroundZ), new Vec2(36f, 21.6f));
        SceneKit.Sprite("Pitch", Art.Pitch, new Vec3(0f, CentreY, PitchZ), new Vec2(34f, 16f));

        float top = CentreY + HalfWidth, bottom = CentreY - HalfWidth;
        float boardEnd = HalfLength + BoardThickness;
        Board("Board-Top", new Vec2(-boardEnd, boardEnd), new Vec2(top, top + BoardThickness));
        Board("Board-Bottom", new Vec2(-boardEnd, boardEnd), new Vec2(bottom - BoardThickness, bottom));
        EndLook(+1, goal: true);
        EndLook(-1, goalAtNegativeX);

        // the walls, nets, posts and goal volumes, as the physics describes them
        foreach (var part in MatchPhysics.Pitch(goalAtNegativeX, positiveGoalTriggers)) Solid(part);

        // the centre of the goal the first side defends: the computer aims at it
        var basket = new GameObject("PlayerBasketCenter", Tags.PlayerBasketCenter);
        basket.transform.position = new Vec3(-(HalfLength + GoalDepth / 2f), CentreY, PlayDepth);
    }

    /// <summary>The look of one end of the pitch: its boards, and the net of its goal when it has one.</summary>
    static void EndLook(int side, bool goal)
    {
        float top = CentreY + HalfWidth, bottom = CentreY - HalfWidth;
        float x0 = HalfLength;
        string name = EndName(side);
        if (!goal)
        {
            Board("Board-" + name, Span(side, x0, x0 + BoardThickness), new Vec2(bottom - BoardThickness, top + BoardThickness));
            return;
        }
        float postTop = CentreY + GoalMouthHalf, postBottom = CentreY - GoalMouthHalf;
        Board("Board-" + name + "-Upper", Span(side, x0, x0 + BoardThickness), new Vec2(postTop, top + BoardThickness));
        Board("Board-" + name + "-Lower", Span(side, x0, x0 + BoardThickness), new Vec2(bottom - BoardThickness, postBottom));
        float netX = side * (HalfLength + GoalDepth / 2f);
        SceneKit.Sprite("Goal-" + name + "-Net", Art.GoalNet, new Vec3(netX, CentreY, NetZ), new Vec2(GoalDepth + 0.1f, 2f * GoalMouthHalf + 0.5f));
    }

    /// <summary>A fixed part of the pitch: a box or a post, or a goal volume; posts get their look.</summary>
    static void Solid(Part part)
    {
        var go = new GameObject(part.Name, part.Tag);
        go.transform.position = new Vec3(part.Centre, PlayDepth);
        Collider collider;
        if (part.Shape == PartShape.Circle)
        {
            var c = go.AddComponent<CircleCollider>();
            c.radius = part.Radius;
            collider = c;
            var look = SceneKit.Sprite(part.Name + "-look", Art.White, new Vec3(0f, 0f, PostZ - PlayDepth), Vec2.One, parent: go.transform, mesh: MeshKind.Disc);
            look.transform.localEulerAngles = new Vec3(90f, 0f, 0f);
            look.transform.localScale = new Vec3(2f * part.Radius, 0.1f, 2f * part.Radius);
        }
        else
        {
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vec3(part.Size, BlockDepth);
            collider = box;
        }
        collider.isTrigger = part.Trigger;
        if (part.Trigger) return;
        collider.bounciness = part.Bounciness;
        collider.friction = part.Friction;
    }

    /// <summary>The look of a board covering an x range and a y range.</summary>
    static void Board(string name, Vec2 xRange, Vec2 yRange)
    {
        var lo = new Vec2(xRange.X, yRange.X);
        var hi = new Vec2(xRange.Y, yRange.Y);
        var size = new Vec2(hi.X - lo.X, hi.Y - lo.Y);
        var centre = new Vec3((lo.X + hi.X) / 2f, (lo.Y + hi.Y) / 2f, BoardZ);
        SceneKit.Sprite(name, Art.White, centre, size, BoardColour);
        // a thin light edge along the side that faces the pitch
        bool vertical = size.Y > size.X;
        var edgeSize = vertical ? new Vec2(0.08f, size.Y) : new Vec2(size.X, 0.08f);
        var towardsPitch = vertical
            ? new Vec3(centre.X > 0 ? -(size.X / 2f - 0.04f) : size.X / 2f - 0.04f, 0f, -0.01f)
            : new Vec3(0f, centre.Y > CentreY ? -(size.Y / 2f - 0.04f) : size.Y / 2f - 0.04f, -0.01f);
        SceneKit.Sprite(name + "-edge", Art.White, centre + towardsPitch, edgeSize, BoardEdge);
    }
}
