using TableFootball.Adverts;
using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Effects;
using TableFootball.Match;
using TableFootball.Teams;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// What the match and the penalty shoot-out are built from: the pitch with its boards and goals,
/// the units and the ball with their physical tuning, the aiming helpers, the controller and the
/// heads-up display, the goal banner, the end panel and the pause overlay.
/// </summary>
public static class MatchSceneKit
{
    // ---- pitch geometry (world units); the formation rows are symmetric about CentreY ----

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
    public const float PlayDepth = -0.5f;

    // ---- physical tuning, measured with the match benchmark and the physics tests ----

    /// <summary>Size s of a unit: its local scale is (s, 0.3, s).</summary>
    public const float UnitSize = 1.5f;
    /// <summary>Collider radius in the unit's local units: the edge of the flag disc in its picture.</summary>
    public const float UnitColliderRadius = 0.5f * 116f / 128f;
    public const float UnitMass = 1f;
    public const float UnitDrag = 1.6f;
    public const float UnitBounciness = 0.6f;
    public const float UnitFriction = 0.1f;
    public const float BallRadius = 0.48f;
    public const float BallMass = 0.45f;
    /// <summary>
    /// None of its own: contacts take the larger of the two bouncinesses, so the ball rebounds off
    /// units, boards and posts by theirs and dies in the net, which has none either.
    /// </summary>
    public const float BallBounciness = 0f;
    public const float BallFriction = 0.1f;
    public const float BoardBounciness = 0.6f;
    public const float BoardFriction = 0.1f;
    public const float NetThickness = 0.3f;
    public const float NetFriction = 0.6f;

    // ---- depths, nearest the camera last ----

    const float BackgroundZ = 5f, PitchZ = 1f, BoardZ = 0.8f, NetZ = -0.8f, PostZ = -0.9f;
    const float HudZ = -3f, EndPanelZ = -6f, PausePanelZ = -8f, PauseButtonZ = -9f;

    static readonly Color BoardColour = new(0.13f, 0.17f, 0.22f);
    static readonly Color BoardEdge = new(0.9f, 0.93f, 0.96f, 0.55f);

    /// <summary>The English or the Arabic text, by the language in use.</summary>
    public static string L(string english, string arabic) => pubR.language_option != 0 ? arabic : english;

    // ------------------------------------------------------------------ pitch

    /// <summary>The stadium behind, the pitch, its boards and walls, and the goals.</summary>
    /// <param name="goalAtNegativeX">Whether the first side's goal is there too (the shoot-out has one goal).</param>
    /// <param name="positiveGoalTriggers">Tags of the trigger volumes inside the goal at positive x.</param>
    public static void Pitch(bool goalAtNegativeX, params string[] positiveGoalTriggers)
    {
        SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, BackgroundZ), new Vec2(36f, 21.6f));
        SceneKit.Sprite("Pitch", Art.Pitch, new Vec3(0f, CentreY, PitchZ), new Vec2(34f, 16f));

        float top = CentreY + HalfWidth, bottom = CentreY - HalfWidth;
        float outer = HalfLength + GoalDepth + 2f;
        // side boards and their walls
        float boardEnd = HalfLength + BoardThickness;
        Board("Board-Top", new Vec2(-boardEnd, boardEnd), new Vec2(top, top + BoardThickness));
        Board("Board-Bottom", new Vec2(-boardEnd, boardEnd), new Vec2(bottom - BoardThickness, bottom));
        Wall("Wall-Top", new Vec2(-outer, outer), new Vec2(top, top + 2f));
        Wall("Wall-Bottom", new Vec2(-outer, outer), new Vec2(bottom - 2f, bottom));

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
        float x0 = HalfLength, x1 = HalfLength + GoalDepth + 2f;
        string name = side > 0 ? "East" : "West";
        if (triggerTags == null)
        {
            Board("Board-" + name, Span(side, x0, x0 + BoardThickness), new Vec2(bottom - BoardThickness, top + BoardThickness));
            Wall("Wall-" + name, Span(side, x0, x1), new Vec2(bottom - 2f, top + 2f));
            return;
        }

        float postTop = CentreY + GoalMouthHalf, postBottom = CentreY - GoalMouthHalf;
        Board("Board-" + name + "-Upper", Span(side, x0, x0 + BoardThickness), new Vec2(postTop, top + BoardThickness));
        Board("Board-" + name + "-Lower", Span(side, x0, x0 + BoardThickness), new Vec2(bottom - BoardThickness, postBottom));
        Wall("Wall-" + name + "-Upper", Span(side, x0, x1), new Vec2(postTop + NetThickness, top + 2f));
        Wall("Wall-" + name + "-Lower", Span(side, x0, x1), new Vec2(bottom - 2f, postBottom - NetThickness));
        // the nets take the ball's pace
        Net("Goal-" + name + "-UpperNet", Span(side, x0, x1), new Vec2(postTop, postTop + NetThickness));
        Net("Goal-" + name + "-LowerNet", Span(side, x0, x1), new Vec2(postBottom - NetThickness, postBottom));
        Net("Goal-" + name + "-BackNet", Span(side, HalfLength + GoalDepth, x1), new Vec2(postBottom - NetThickness, postTop + NetThickness));

        float netX = side * (HalfLength + GoalDepth / 2f);
        SceneKit.Sprite("Goal-" + name + "-Net", Art.GoalNet, new Vec3(netX, CentreY, NetZ), new Vec2(GoalDepth + 0.1f, 2f * GoalMouthHalf + 0.5f));
        Post("Post-" + name + "-Upper", new Vec3(side * HalfLength, postTop, PlayDepth));
        Post("Post-" + name + "-Lower", new Vec3(side * HalfLength, postBottom, PlayDepth));

        // Inside the goal, from just past the line: a ball more than half over the line has scored.
        var inner = Span(side, HalfLength + BallRadius + 0.02f, HalfLength + GoalDepth - 0.05f);
        foreach (var tag in triggerTags)
        {
            var trigger = new GameObject("Goal-" + name + "-" + tag, tag);
            trigger.transform.position = new Vec3((inner.X + inner.Y) / 2f, CentreY, PlayDepth);
            var box = trigger.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vec3(inner.Y - inner.X, 2f * GoalMouthHalf - 0.4f, 1f);
        }
    }

    /// <summary>The x range from <paramref name="a"/> to <paramref name="b"/> (distances from the centre) at one end, ordered.</summary>
    static Vec2 Span(int side, float a, float b) => side > 0 ? new Vec2(a, b) : new Vec2(-b, -a);

    /// <summary>A static wall covering an x range and a y range.</summary>
    static void Wall(string name, Vec2 xRange, Vec2 yRange) => Block(name, xRange, yRange, BoardBounciness, BoardFriction);

    static void Net(string name, Vec2 xRange, Vec2 yRange) => Block(name, xRange, yRange, 0f, NetFriction);

    static void Block(string name, Vec2 xRange, Vec2 yRange, float bounciness, float friction)
    {
        var lo = new Vec2(xRange.X, yRange.X);
        var hi = new Vec2(xRange.Y, yRange.Y);
        var wall = new GameObject(name);
        wall.transform.position = new Vec3((lo.X + hi.X) / 2f, (lo.Y + hi.Y) / 2f, PlayDepth);
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vec3(hi.X - lo.X, hi.Y - lo.Y, 1f);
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

    // ------------------------------------------------------------------ units and ball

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

        var body = unit.AddComponent<Rigidbody>();
        body.mass = UnitMass;
        body.drag = UnitDrag;
        // No continuous collision for units: at their top speed (40 units/s) a step moves them
        // 0.8, less than the 1.16 of any overlap they could skip, and static walls are always
        // swept. The ball, which can go faster, is continuous.
        body.freezeRotation = true;
        var collider = unit.AddComponent<CircleCollider>();
        collider.radius = UnitColliderRadius;
        collider.bounciness = UnitBounciness;
        collider.friction = UnitFriction;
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
        ball.transform.localScale = new Vec3(2f * BallRadius / (61f / 64f), 2f * BallRadius / (61f / 64f), 1f);
        var look = ball.AddComponent<Renderer>();
        look.mesh = MeshKind.Sphere;
        look.material = new Material(Art.Ball);
        look.sortingOrder = 2;
        var body = ball.AddComponent<Rigidbody>();
        body.mass = BallMass;
        body.drag = BallManager.RollingDrag;
        body.angularDrag = 1f;
        body.continuous = true;
        var collider = ball.AddComponent<CircleCollider>();
        collider.radius = 0.5f * (61f / 64f);
        collider.bounciness = BallBounciness;
        collider.friction = BallFriction;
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
    }

    // ------------------------------------------------------------------ controller and display

    /// <summary>The controller object: the match controller, its sound source and the pause component.</summary>
    public static (GlobalGameManager manager, PauseManager pause) Controller(bool penalty = false)
    {
        var go = new GameObject("GameController", Tags.GameController);
        go.AddComponent<AudioSource>();
        var manager = go.AddComponent<GlobalGameManager>();
        if (penalty) go.AddComponent<PenaltyController>();
        var pause = go.AddComponent<PauseManager>();
        manager.startWistle = Art.StartWhistle;
        manager.finishWistle = Art.FinishWhistle;
        manager.goalSfx.Add(Art.GoalHorn);
        manager.goalHappenedSfx.Add(Art.GoalCheer);
        for (int i = 0; i < 3; i++) manager.crowdChants.Add(Art.CrowdChant(i));
        for (int i = 0; i < 5; i++) manager.statusModes.Add(Art.ResultPicture(i));
        return (manager, pause);
    }

    /// <summary>The side names the labels show, in the language in use.</summary>
    public static void SideNames()
    {
        GlobalGameManager.player1Name = L("Player 1", "اللاعب 1");
        GlobalGameManager.player2Name = L("Player 2", "اللاعب 2");
        GlobalGameManager.cpuName = L("CPU", "الكمبيوتر");
    }

    /// <summary>Height of the row above the pitch.</summary>
    public const float UpperRowY = 9.1f;

    /// <summary>
    /// The clock, scores, names and flags above the pitch, and the pause button. Returns the
    /// display component for the parts the scene adds.
    /// </summary>
    public static MatchHud Hud(GlobalGameManager manager)
    {
        const float y = UpperRowY;
        SceneKit.Sprite("ClockPanel", Art.Panel, new Vec3(0f, y, HudZ + 0.1f), new Vec2(6.4f, 2.2f));
        manager.timeText = SceneKit.Label("Clock", "00 : 00", new Vec3(0f, y, HudZ), 1.3f);
        manager.playerGoalsText = SceneKit.Label("PlayerGoals", "0", new Vec3(-4.7f, y, HudZ), 2.3f, MatchHud.FirstSideColour);
        manager.opponentGoalsText = SceneKit.Label("OpponentGoals", "0", new Vec3(4.7f, y, HudZ), 2.3f, MatchHud.SecondSideColour);
        manager.playerOneName = SceneKit.Label("PlayerOneName", "", new Vec3(-13.8f, y + 0.5f, HudZ), 0.95f, align: TextAlignment.Left);
        manager.playerTwoName = SceneKit.Label("PlayerTwoName", "", new Vec3(13.8f, y + 0.5f, HudZ), 0.95f, align: TextAlignment.Right);

        var hudGo = new GameObject("MatchHud");
        var hud = hudGo.AddComponent<MatchHud>();
        var teamColour = new Color(0.85f, 0.9f, 0.95f);
        hud.firstTeam = SceneKit.Label("PlayerOneTeam", "", new Vec3(-13.8f, y - 0.6f, HudZ), 0.65f, teamColour, TextAlignment.Left);
        hud.secondTeam = SceneKit.Label("PlayerTwoTeam", "", new Vec3(13.8f, y - 0.6f, HudZ), 0.65f, teamColour, TextAlignment.Right);
        hud.firstFlag = SceneKit.Sprite("PlayerOneFlag", Art.Flag(0), new Vec3(-15.2f, y, HudZ), new Vec2(2.1f, 1.4f)).GetComponent<Renderer>();
        hud.secondFlag = SceneKit.Sprite("PlayerTwoFlag", Art.Flag(1), new Vec3(15.2f, y, HudZ), new Vec2(2.1f, 1.4f)).GetComponent<Renderer>();

        // in front of the pause overlay too: tapping it again resumes
        var pause = SceneKit.Button("PauseBtn", new Vec3(17.15f, y, PauseButtonZ), new Vec2(1.3f, 1.3f), Palette.Blue);
        SceneKit.Sprite("PauseBtn-icon", Art.Pause, new Vec3(0f, 0f, -0.06f), new Vec2(0.9f, 0.9f), parent: pause.transform);
        return hud;
    }

    /// <summary>Height of the row below the pitch.</summary>
    public const float LowerRowY = -9.9f;

    /// <summary>The two shot clocks below the pitch, each shrinking towards its own end, and the turn indicator between them.</summary>
    public static void ShotClocks(GlobalGameManager manager, MatchHud hud)
    {
        const float y = LowerRowY, length = 11f, height = 0.5f;
        manager.p1TimeBar = TimeBar("P1TimeBar", -16.5f, +1, length, height, y, MatchHud.FirstSideColour);
        manager.p2TimeBar = TimeBar("P2TimeBar", 16.5f, -1, length, height, y, MatchHud.SecondSideColour);
        TurnIndicator(hud, y);
    }

    /// <summary>Below the pitch, between the sides' clocks or lights: whose turn it is, with an arrow towards that side.</summary>
    public static void TurnIndicator(MatchHud hud, float y)
    {
        hud.turnLabel = SceneKit.Label("TurnLabel", "", new Vec3(0f, y, HudZ), 0.8f);
        // arrows towards the clock of the side in turn (the picture points towards −x)
        hud.turnArrowFirst = SceneKit.Sprite("TurnArrow-P1", Art.Arrow, new Vec3(-4.8f, y, HudZ), new Vec2(1.2f, 0.6f));
        hud.turnArrowSecond = SceneKit.Sprite("TurnArrow-P2", Art.Arrow, new Vec3(4.8f, y, HudZ), new Vec2(1.2f, 0.6f));
        hud.turnArrowSecond.transform.localEulerAngles = new Vec3(0f, 0f, 180f);
    }

    static GameObject TimeBar(string name, float anchorX, int dir, float length, float height, float y, Color tint)
    {
        SceneKit.Sprite(name + "-track", Art.BarBack, new Vec3(anchorX + dir * length / 2f, y, HudZ + 0.1f), new Vec2(length + 0.25f, height + 0.25f));
        // The bar's own x scale is the time left (1 = full); its picture hangs off its anchored end.
        var bar = new GameObject(name);
        bar.transform.position = new Vec3(anchorX, y, HudZ);
        SceneKit.Sprite(name + "-fill", Art.Bar, new Vec3(dir * length / 2f, 0f, 0f), new Vec2(length, height), tint, parent: bar.transform);
        return bar;
    }

    /// <summary>
    /// The shoot-out's result lights below the pitch: five for each side, in kick order from the
    /// outer end, with the looks not kicked, scored and missed.
    /// </summary>
    public static void PenaltyLights(PenaltyController penalty, MatchHud hud)
    {
        const float y = LowerRowY, size = 1.25f, step = 1.7f;
        penalty.resultMat.Add(new Material(Art.Light(null)));
        penalty.resultMat.Add(new Material(Art.Light(true)));
        penalty.resultMat.Add(new Material(Art.Light(false)));
        for (int i = 0; i < PenaltyController.Kicks / 2; i++)
        {
            penalty.player1Lights.Add(SceneKit.Sprite("P1Light-" + (i + 1), Art.Light(null), new Vec3(-15.6f + i * step, y, HudZ), new Vec2(size, size)));
            penalty.player2Lights.Add(SceneKit.Sprite("P2Light-" + (i + 1), Art.Light(null), new Vec3(15.6f - i * step, y, HudZ), new Vec2(size, size)));
        }
        TurnIndicator(hud, y);
    }

    /// <summary>The template of the goal banner, outside the scene until a goal makes a copy.</summary>
    public static GameObject GoalBanner()
    {
        var banner = GameObject.Prefab("GoalBanner");
        // The banner is made turned half round about y; its parts are turned back so it reads right.
        var picture = GameObject.Prefab("GoalBanner-picture");
        picture.transform.SetParent(banner.transform);
        picture.transform.localEulerAngles = new Vec3(0f, 180f, 0f);
        picture.transform.localScale = new Vec3(16f, 4f, 1f);
        picture.AddComponent<Renderer>().material = new Material(Art.GoalBanner);
        var caption = GameObject.Prefab("GoalBanner-caption");
        caption.transform.SetParent(banner.transform);
        caption.transform.localPosition = new Vec3(0f, 0f, 0.1f); // nearer the camera once turned
        var label = caption.AddComponent<TextLabel>();
        label.text = L("GOAL!", "هدف!");
        label.fontSize = 2.4f;
        label.outline = true;
        label.sortingOrder = 1;
        return banner;
    }

    // ------------------------------------------------------------------ panels

    static readonly Color32 PitchButton = new(38, 128, 62);

    /// <summary>
    /// The in-match formation panel and, beside each side's name, the button that opens it for
    /// that side (the display shows them for the human sides only).
    /// </summary>
    public static void FormationPanel(MatchHud hud)
    {
        const float y = UpperRowY;
        hud.firstFormationButton = SceneKit.Button(FormationPanelControls.FirstSideButton, new Vec3(-8.1f, y, HudZ), new Vec2(3.3f, 1.35f),
            Palette.Purple, caption: L("Formation", "الخطة"), captionSize: 0.62f);
        hud.secondFormationButton = SceneKit.Button(FormationPanelControls.SecondSideButton, new Vec3(8.1f, y, HudZ), new Vec2(3.3f, 1.35f),
            Palette.Purple, caption: L("Formation", "الخطة"), captionSize: 0.62f);

        var panel = new GameObject("formationPanel") { layer = Layer.UI };
        panel.transform.position = new Vec3(0f, CentreY, -4.5f);
        var back = SceneKit.Sprite("formationPanel-back", Art.Panel, new Vec3(0f, 0f, 0.2f), new Vec2(27f, 9.6f), parent: panel.transform);
        back.layer = Layer.UI;
        back.AddComponent<BoxCollider>().size = new Vec3(1f, 1f, 0.2f); // the picture's own size: taps on the panel stay on it

        bool arabic = pubR.language_option != 0;
        SceneKit.Label("formationPanel-title", L("Formation for", "خطة"), new Vec3(arabic ? 12.3f : -12.3f, 3.5f, -0.05f), 0.85f, Palette.Accent,
            arabic ? TextAlignment.Right : TextAlignment.Left, panel.transform);
        var side = SceneKit.Label("formationPanel-side", "(Player 1)", new Vec3(arabic ? 8.8f : -7.1f, 3.5f, -0.05f), 0.85f,
            align: arabic ? TextAlignment.Right : TextAlignment.Left, parent: panel.transform);
        var sideArabic = SceneKit.Label("formationPanel-side-ar", "", new Vec3(10.3f, 3.5f, -0.05f), 0.85f, align: TextAlignment.Right, parent: panel.transform);
        // the side's label writes its own English text; Arabic screens show the Arabic caption instead
        side.enabled = !arabic;
        sideArabic.enabled = arabic;
        SceneKit.Button(FormationPanelControls.CloseButton, new Vec3(arabic ? -11.2f : 11.2f, 3.5f, -0.1f), new Vec2(3.2f, 1.25f), Palette.Blue,
            panel.transform, L("Done", "تم"), 0.65f);

        var formation = panel.AddComponent<IngameFormation>();
        var controls = new GameObject("formationPanelControls").AddComponent<FormationPanelControls>();
        var buttons = new GameObject[FormationManager.formations];
        for (int f = 0; f < buttons.Length; f++)
        {
            var button = SceneKit.Button("BtnFormation-0" + (f + 1), new Vec3(-10.6f + f * 5.3f, -0.85f, -0.1f), new Vec2(4.7f, 5.4f),
                PitchButton, panel.transform);
            controls.diagrams.Add(Diagram(button.transform, f));
            SceneKit.Label(button.name + "-number", (f + 1).ToString(), new Vec3(0f, -2.05f, -0.1f), 0.7f, parent: button.transform);
            buttons[f] = button;
        }
        var tick = new GameObject("formationPanel-tick", null, panel.transform);
        var tickPicture = SceneKit.Sprite("formationPanel-tick-picture", Art.Tick, new Vec3(1.75f, 2.1f, 0f), new Vec2(1.5f, 1.5f), parent: tick.transform);
        tickPicture.GetComponent<Renderer>()!.enabled = false;

        formation.availableFormationButtons = buttons;
        formation.tickGo = tick;
        formation.requestByLabel = side.gameObject;
        controls.panel = panel;
        controls.sideCaption = sideArabic;
        panel.SetActive(false);
    }

    /// <summary>A small picture of a formation on its button: the side's own goal on the left, a dot per unit.</summary>
    static Transform Diagram(Transform button, int formation)
    {
        var diagram = new GameObject(button.gameObject.name + "-diagram", null, button);
        diagram.transform.localPosition = new Vec3(0f, 0.35f, -0.06f);
        // half the pitch, from the goal line to the halfway line, in 3.8 × 3.6
        const float w = 3.8f, h = 3.6f;
        SceneKit.Sprite(diagram.name + "-half", Art.White, Vec3.Zero, new Vec2(w, h), new Color(1f, 1f, 1f, 0.12f), diagram.transform);
        SceneKit.Sprite(diagram.name + "-goal", Art.White, new Vec3(-w / 2f - 0.08f, 0f, -0.01f), new Vec2(0.16f, 1.6f), new Color(1f, 1f, 1f, 0.85f), diagram.transform);
        for (int i = 0; i < 5; i++)
        {
            var p = FormationManager.getPositionInFormation(formation, i);
            float x = -w / 2f + (p.X + HalfLength) / HalfLength * w;
            float y = (p.Y - CentreY) / HalfWidth * (h / 2f);
            var dot = SceneKit.Sprite(diagram.name + "-unit" + i, Art.White, new Vec3(x, y, -0.02f), Vec2.One, MatchHud.FirstSideColour, diagram.transform, mesh: MeshKind.Disc);
            dot.transform.localEulerAngles = new Vec3(90f, 0f, 0f);
            dot.transform.localScale = new Vec3(0.5f, 0.1f, 0.5f);
        }
        return diagram.transform;
    }

    /// <summary>A full-screen veil that dims what is behind a panel and takes the taps meant for it.</summary>
    static void Veil(Transform panel, float alpha)
    {
        var veil = SceneKit.Sprite(panel.gameObject.name + "-veil", Art.White, new Vec3(0f, 0f, 0.5f), new Vec2(36f, 21.6f),
            new Color(0f, 0f, 0f, alpha), parent: panel);
        veil.layer = Layer.UI;
        veil.AddComponent<BoxCollider>().size = new Vec3(1f, 1f, 0.2f); // the picture's own size: the whole screen
    }

    /// <summary>The end-of-match panel: result picture and caption, final score, reward, and its buttons.</summary>
    public static void EndPanel(GlobalGameManager manager)
    {
        var plane = new GameObject("gameStatusPlane") { layer = Layer.UI };
        plane.transform.position = new Vec3(0f, 0f, EndPanelZ);
        Veil(plane.transform, 0.5f);
        SceneKit.Sprite("gameStatusPlane-panel", Art.Panel, new Vec3(0f, 0f, 0.2f), new Vec2(19f, 15f), parent: plane.transform);
        manager.statusTextureObject = SceneKit.Sprite("statusTextureObject", Art.ResultPicture(4), new Vec3(0f, 3.1f, 0f), new Vec2(10.4f, 6.5f), parent: plane.transform);
        manager.statusCaption = SceneKit.Label("statusCaption", "", new Vec3(0f, -1.1f, -0.05f), 1.35f, Palette.Accent, parent: plane.transform);
        manager.statusScore = SceneKit.Label("statusScore", "", new Vec3(0f, -2.45f, -0.05f), 1.05f, parent: plane.transform);
        manager.statusReward = SceneKit.Label("statusReward", "", new Vec3(0f, -3.5f, -0.05f), 0.8f, new Color(1f, 0.85f, 0.3f), parent: plane.transform);

        var menu = SceneKit.Button("MenuBtn", new Vec3(-6.2f, -5.5f, -0.1f), new Vec2(5.6f, 1.8f), Palette.Blue, plane.transform, L("Menu", "القائمة"));
        var restart = SceneKit.Button("RestartBtn", new Vec3(0f, -5.5f, -0.1f), new Vec2(5.6f, 1.8f), Palette.Orange, plane.transform, L("Play again", "العب مجددًا"));
        var next = SceneKit.Button("ContinueTournamentBtn", new Vec3(6.2f, -5.5f, -0.1f), new Vec2(5.6f, 1.8f), Palette.Green, plane.transform, L("Continue", "متابعة"));
        var row = plane.AddComponent<ButtonRow>();
        row.buttons.AddRange(new[] { menu, restart, next });
        row.y = -5.5f;
        manager.gameStatusPlane = plane;
        manager.continueTournamentBtn = next;
        ShareButton.Create(plane.transform, new Vec3(7.9f, 5.9f, -0.1f), message: "My Table Football match");
        plane.AddComponent<ShowBanner>(); // an interstitial, if one has loaded, when the panel comes up
    }

    /// <summary>The pause overlay with its three buttons.</summary>
    public static void PausePanel(PauseManager pause)
    {
        var plane = new GameObject("pausePlane") { layer = Layer.UI };
        plane.transform.position = new Vec3(0f, 0f, PausePanelZ);
        Veil(plane.transform, 0.55f);
        SceneKit.Sprite("pausePlane-panel", Art.Panel, new Vec3(0f, 0f, 0.2f), new Vec2(13f, 12f), parent: plane.transform);
        SceneKit.Label("pausePlane-title", L("Paused", "إيقاف مؤقت"), new Vec3(0f, 3.9f, -0.05f), 1.5f, Palette.Accent, parent: plane.transform);
        SceneKit.Button("ResumeBtn", new Vec3(0f, 1.4f, -0.1f), new Vec2(8f, 1.9f), Palette.Green, plane.transform, L("Resume", "استئناف"));
        SceneKit.Button("RestartBtn", new Vec3(0f, -1.0f, -0.1f), new Vec2(8f, 1.9f), Palette.Orange, plane.transform, L("Restart", "إعادة المباراة"));
        SceneKit.Button("MenuBtn", new Vec3(0f, -3.4f, -0.1f), new Vec2(8f, 1.9f), Palette.Blue, plane.transform, L("Menu", "القائمة"));
        // the keys, for English screens: key names amid Arabic words do not read well
        if (pubR.language_option == 0)
            SceneKit.Label("pausePlane-keys", "P / Esc: resume    R: restart", new Vec3(0f, -5f, -0.05f), 0.6f,
                new Color(0.8f, 0.85f, 0.9f), parent: plane.transform);
        pause.pausePlane = plane;
    }
}
