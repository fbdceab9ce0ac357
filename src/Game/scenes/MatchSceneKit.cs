using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Match;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// What the match and the penalty shoot-out are built from. This part: the controller and the
/// heads-up display with the goal banner; the pitch, the units and ball, and the panels are the
/// other parts; their physical numbers are <see cref="MatchPhysics"/>.
/// </summary>
public static partial class MatchSceneKit
{
    // ---- depths, nearest the camera last ----

    const float BackgroundZ = 5f, PitchZ = 1f, BoardZ = 0.8f, NetZ = -0.8f, PostZ = -0.9f;
    const float HudZ = -3f, EndPanelZ = -6f, PausePanelZ = -8f, PauseButtonZ = -9f;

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
        GlobalGameManager.player1Name = Captions.Player1.Text;
        GlobalGameManager.player2Name = Captions.Player2.Text;
        GlobalGameManager.cpuName = Captions.Cpu.Text;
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
        hud.cpuLevel = SceneKit.Label("CpuLevelLabel", "", new Vec3(10.3f, y + 0.5f, HudZ), 0.7f, Palette.Accent, TextAlignment.Right);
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
        label.text = Captions.Goal.Text;
        label.fontSize = 2.4f;
        label.outline = true;
        label.sortingOrder = 1;
        return banner;
    }
}
