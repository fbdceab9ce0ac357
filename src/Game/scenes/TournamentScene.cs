using TableFootball.Content;
using TableFootball.Tournament;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// "Tournament-c#": the bracket. Quarter-finals on the outer edges (slots 0 to 3 on the left,
/// 4 to 7 on the right), the semi-finals and the final towards the centre, the trophy in the
/// middle with the champion's flag on it; the round's caption on top, start and exit below.
/// </summary>
public static class TournamentScene
{
    public const float FlagWidth = 3.1f;
    public const float FlagHeight = 2.06f;
    const float BackWidth = 3.55f, BackHeight = 2.5f;
    const float RingWidth = 3.4f, RingHeight = 2.36f;
    const float Line = 0.14f;

    const float ZLine = -0.6f, ZBack = -0.7f, ZRing = -0.8f, ZFlag = -0.9f, ZText = -1f;

    /// <summary>Distance of each round's column from the centre line.</summary>
    static readonly ImmutableArray<float> ColumnX = [ 15.6f, 10.3f, 5.1f ];
    static readonly ImmutableArray<float> QuarterY = [ 5.35f, 1.85f, -1.65f, -5.15f ];

    public static readonly Vec3 TrophyPosition = new(0f, -0.35f, -0.75f);
    public const float TrophySize = 4.6f;
    public static readonly Vec3 ChampionPosition = new(0f, 3.55f, 0f);

    /// <summary>Where slot i of round r stands (round 3 is the champion).</summary>
    public static Vec2 SlotPosition(int round, int i)
    {
        if (round == 3) return new Vec2(ChampionPosition.X, ChampionPosition.Y);
        int perSide = 4 >> round;
        bool left = i < perSide;
        int k = left ? i : i - perSide;
        // A slot stands level with the middle of the pair that feeds it.
        int span = 1 << round;
        float y = 0f;
        for (int q = k * span; q < (k + 1) * span; q++) y += QuarterY[q];
        y /= span;
        return new Vec2(left ? -ColumnX[round] : ColumnX[round], y);
    }

    public static void Build()
    {
        SceneKit.MainCamera();
        SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, 5f), new Vec2(36f, 21.6f));

        var controller = new GameObject("TournamentController");
        controller.AddComponent<AudioSource>();
        var manager = controller.AddComponent<TournamentManager>();
        var view = controller.AddComponent<BracketView>();
        view.manager = manager;
        manager.tapSfx = Art.Tap;
        manager.availableFlags = Art.FlagList().ToList();

        var trophy = SceneKit.Sprite("Trophy", Art.Trophy, TrophyPosition, new Vec2(TrophySize, TrophySize));
        view.trophy = trophy;

        var levels = new[] { manager.LevelATeams, manager.LevelBTeams, manager.LevelCTeams, manager.LevelDTeams };
        string[] letters = { "A", "B", "C", "D" };
        int[] counts = { 8, 4, 2, 1 };
        for (int r = 0; r < 4; r++)
        {
            var round = new List<BracketSlot>();
            for (int i = 0; i < counts[r]; i++)
            {
                var slot = BuildSlot(manager, "Level" + letters[r] + "Team" + i, SlotPosition(r, i), hidden: r > 0, champion: r == 3);
                levels[r].Add(slot.flag);
                round.Add(slot);
            }
            view.rounds.Add(round);
        }

        BuildLines(view);
        BuildCaptions(manager, view);
        BuildButtons(manager, view);
    }

    static BracketSlot BuildSlot(TournamentManager manager, string name, Vec2 at, bool hidden, bool champion)
    {
        SceneKit.Sprite(name + "-back", Art.Panel, new Vec3(at.X, at.Y, ZBack), new Vec2(BackWidth, BackHeight),
            tint: new Color(1f, 1f, 1f, 0.7f));
        var ring = SceneKit.Sprite(name + "-ring", Art.White, new Vec3(at.X, at.Y, ZRing), new Vec2(RingWidth, RingHeight),
            tint: BracketView.Gold);
        ring.SetActive(false);
        // Until the set-up fills it, a slot shows the neutral flag (only the quarter-finals are
        // visible from the start).
        var flag = SceneKit.Sprite(name, Art.Flag(-1), new Vec3(at.X, at.Y, ZFlag), new Vec2(FlagWidth, FlagHeight));
        if (hidden) flag.SetActive(false);

        // The champion's name goes above the flag: below it stands the trophy.
        float nameOffset = BackHeight / 2f + 0.4f;
        var names = new GameObject(name + "-names");
        names.transform.localPosition = new Vec3(at.X, champion ? at.Y + nameOffset : at.Y - nameOffset, ZText);
        var (en, ar) = SceneKit.Captions(manager, names.transform, name + "-name", "", "", Vec3.Zero, 0.62f);
        names.SetActive(false);

        return new BracketSlot { flag = flag, ring = ring, names = names, nameEnglish = en, nameArabic = ar };
    }

    /// <summary>Each slot's arm runs to the meeting point of its match; a stem runs on to the winner's slot.</summary>
    static void BuildLines(BracketView view)
    {
        for (int r = 0; r < 3; r++)
        {
            var stems = new List<List<Renderer>>();
            var round = view.rounds[r];
            for (int m = 0; m < round.Count / 2; m++)
            {
                var a = SlotPosition(r, 2 * m);
                var b = SlotPosition(r, 2 * m + 1);
                if (r == 2)
                {
                    // The final meets at the trophy.
                    float trophyEdge = TrophySize * 0.32f;
                    round[0].arm.Add(Segment(new Vec2(a.X + BackWidth / 2f, a.Y), new Vec2(-trophyEdge, a.Y)));
                    round[1].arm.Add(Segment(new Vec2(b.X - BackWidth / 2f, b.Y), new Vec2(trophyEdge, b.Y)));
                    var champion = SlotPosition(3, 0);
                    stems.Add(new List<Renderer>
                    {
                        Segment(new Vec2(0f, TrophyPosition.Y + TrophySize / 2f - 0.2f), new Vec2(0f, champion.Y - BackHeight / 2f)),
                    });
                    continue;
                }
                var next = SlotPosition(r + 1, m);
                float dir = MathF.Sign(next.X - a.X);
                float inner = a.X + dir * BackWidth / 2f;
                float outer = next.X - dir * BackWidth / 2f;
                float elbow = (inner + outer) / 2f;
                round[2 * m].arm.Add(Segment(new Vec2(inner, a.Y), new Vec2(elbow, a.Y)));
                round[2 * m].arm.Add(Segment(new Vec2(elbow, a.Y), new Vec2(elbow, next.Y)));
                round[2 * m + 1].arm.Add(Segment(new Vec2(inner, b.Y), new Vec2(elbow, b.Y)));
                round[2 * m + 1].arm.Add(Segment(new Vec2(elbow, b.Y), new Vec2(elbow, next.Y)));
                stems.Add(new List<Renderer> { Segment(new Vec2(elbow, next.Y), new Vec2(outer, next.Y)) });
            }
            view.stems.Add(stems);
        }
    }

    /// <summary>A straight line between two points on one axis, a little longer so joints close.</summary>
    static Renderer Segment(Vec2 a, Vec2 b)
    {
        var mid = (a + b) / 2f;
        var size = new Vec2(MathF.Abs(b.X - a.X) + Line, MathF.Abs(b.Y - a.Y) + Line);
        var go = SceneKit.Sprite("BracketLine", Art.White, new Vec3(mid.X, mid.Y, ZLine), size, tint: BracketView.LineOpen);
        return go.GetComponent<Renderer>()!;
    }

    static void BuildCaptions(TournamentManager manager, BracketView view)
    {
        var caption = new GameObject("RoundCaption");
        caption.transform.localPosition = new Vec3(0f, 8.95f, ZText);
        (view.captionEnglish, view.captionArabic) =
            SceneKit.Captions(manager, caption.transform, "RoundCaption", "", "", Vec3.Zero, 1.45f, Palette.Accent);

        var subline = new GameObject("RoundSubline");
        subline.transform.localPosition = new Vec3(0f, 7.35f, ZText);
        (view.sublineEnglish, view.sublineArabic) =
            SceneKit.Captions(manager, subline.transform, "RoundSubline", "", "", Vec3.Zero, 0.75f);
    }

    static void BuildButtons(TournamentManager manager, BracketView view)
    {
        // The set-up of each level switches the start button on; until then it takes no taps.
        var start = SceneKit.Button("BtnStart", new Vec3(0f, -8.55f, -1.2f), new Vec2(7.6f, 2.4f), Palette.Green,
            caption: "Start", captionSize: 1.1f);
        start.GetComponent<Collider>()!.enabled = false;
        manager.btnStart = start;
        manager.btnStartText = Child(start, "BtnStart-caption");
        view.startFace = Child(start, "BtnStart-face").GetComponent<Renderer>();

        var exit = SceneKit.Button("BtnExit", new Vec3(-13.9f, -8.8f, -1.2f), new Vec2(5.6f, 2.0f), Palette.Red);
        SceneKit.Captions(manager, exit.transform, "BtnExit", Captions.Exit, new Vec3(0f, 0f, -0.05f), 0.9f);
        manager.btnExit = exit;
    }

    static GameObject Child(GameObject parent, string name) => parent.transform.Find(name)!.gameObject;
}
