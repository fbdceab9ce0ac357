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
        float outer = HalfLength + GoalDepth + WallThickness;
        // side boards and their walls
        float boardEnd = HalfLength + BoardThickness;
        Board("Board-Top", new Vec2(-boardEnd, boardEnd), new Vec2(top, top + BoardThickness));
        Board("Board-Bottom", new Vec2(-boardEnd, boardEnd), new Vec2(bottom - BoardThickness, bottom));
        Wall("Wall-Top", new Vec2(-outer, outer), new Vec2(top, top + WallThickness));
        Wall("Wall-Bottom", new Vec2(-outer, outer), new Vec2(bottom - WallThickness, bottom));

        End(+1, positiveGoalTriggers);
        End(-1, goalAtNegativeX ? new[] { Tags.PlayerGoalTrigger } : null);

        // the centre of the goal the first side defends: the computer aims at it
        var basket = new GameObject("PlayerBasketCenter", Tags.PlayerBasketCenter);
        basket.transform.position = new Vec3(-(HalfLength + GoalDepth / 2f), CentreY, PlayDepth);
    }

    /// <summary>One end of the pitch: its boards and walls, and a goal when it has trigger tags.</summary>
    static void End(int side, string[]? triggerTags)
    {
        float top = CentreY + HalfWidth, bottom = CentreY - HalfWidth;
        float x0 = HalfLength, x1 = HalfLength + GoalDepth + WallThickness;
        string name = side > 0 ? "East" : "West";
        if (triggerTags == null)
        {
            Board("Board-" + name, Span(side, x0, x0 + BoardThickness), new Vec2(bottom - BoardThickness, top + BoardThickness));
            Wall("Wall-" + name, Span(side, x0, x1), new Vec2(bottom - WallThickness, top + WallThickness));
            return;
        }

        float postTop = CentreY + GoalMouthHalf, postBottom = CentreY - GoalMouthHalf;
        Board("Board-" + name + "-Upper", Span(side, x0, x0 + BoardThickness), new Vec2(postTop, top + BoardThickness));
        Board("Board-" + name + "-Lower", Span(side, x0, x0 + BoardThickness), new Vec2(bottom - BoardThickness, postBottom));
        Wall("Wall-" + name + "-Upper", Span(side, x0, x1), new Vec2(postTop + NetThickness, top + WallThickness));
        Wall("Wall-" + name + "-Lower", Span(side, x0, x1), new Vec2(bottom - WallThickness, postBottom - NetThickness));
        // the nets take the ball's pace
        Net("Goal-" + name + "-UpperNet", Span(side, x0, x1), new Vec2(postTop, postTop + NetThickness));
        Net("Goal-" + name + "-LowerNet", Span(side, x0, x1), new Vec2(postBottom - NetThickness, postBottom));
        Net("Goal-" + name + "-BackNet", Span(side, HalfLength + GoalDepth, x1), new Vec2(postBottom - NetThickness, postTop + NetThickness));

        float netX = side * (HalfLength + GoalDepth / 2f);
        SceneKit.Sprite("Goal-" + name + "-Net", Art.GoalNet, new Vec3(netX, CentreY, NetZ), new Vec2(GoalDepth + 0.1f, 2f * GoalMouthHalf + 0.5f));
        Post("Post-" + name + "-Upper", new Vec3(side * HalfLength, postTop, PlayDepth));
        Post("Post-" + name + "-Lower", new Vec3(side * HalfLength, postBottom, PlayDepth));

        // Inside the goal, from just past the line: a ball more than half over the line has scored.
        var inner = Span(side, HalfLength + BallRadius + GoalVolumeLineMargin, HalfLength + GoalDepth - GoalVolumeBackMargin);
        foreach (var tag in triggerTags)
        {
            var trigger = new GameObject("Goal-" + name + "-" + tag, tag);
            trigger.transform.position = new Vec3((inner.X + inner.Y) / 2f, CentreY, PlayDepth);
            var box = trigger.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vec3(inner.Y - inner.X, 2f * (GoalMouthHalf - GoalVolumeSideMargin), BlockDepth);
        }
    }

    /// <summary>The x range from <paramref name="a"/> to <paramref name="b"/> (distances from the centre) at one end, ordered.</summary>
    static Vec2 Span(int side, float a, float b) => side > 0 ? new Vec2(a, b) : new Vec2(-b, -a);

    /// <summary>A static wall covering an x range and a y range.</summary>
    static void Wall(string name, Vec2 xRange, Vec2 yRange) => Block(name, xRange, yRange, BoardBounciness, BoardFriction);

    static void Net(string name, Vec2 xRange, Vec2 yRange) => Block(name, xRange, yRange, NetBounciness, NetFriction);

    static void Block(string name, Vec2 xRange, Vec2 yRange, float bounciness, float friction)
    {
        var lo = new Vec2(xRange.X, yRange.X);
        var hi = new Vec2(xRange.Y, yRange.Y);
        var wall = new GameObject(name);
        wall.transform.position = new Vec3((lo.X + hi.X) / 2f, (lo.Y + hi.Y) / 2f, PlayDepth);
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vec3(hi.X - lo.X, hi.Y - lo.Y, BlockDepth);
        box.bounciness = bounciness;
        box.friction = friction;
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

    static void Post(string name, Vec3 at)
    {
        var post = new GameObject(name, Tags.GatePost);
        post.transform.position = at;
        var c = post.AddComponent<CircleCollider>();
        c.radius = PostRadius;
        c.bounciness = BoardBounciness;
        c.friction = BoardFriction;
        var look = SceneKit.Sprite(name + "-look", Art.White, new Vec3(0f, 0f, PostZ - PlayDepth), Vec2.One, parent: post.transform, mesh: MeshKind.Disc);
        look.transform.localEulerAngles = new Vec3(90f, 0f, 0f);
        look.transform.localScale = new Vec3(2f * PostRadius, 0.1f, 2f * PostRadius);
    }
}
