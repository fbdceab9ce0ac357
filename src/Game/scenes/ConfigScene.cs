/*
 * Builds the match set-up screen entirely in code. Build reads the two mode preferences, creates
 * the ConfigController and passes it down to the helpers, which create the visible objects and
 * store references to them in its fields. The class itself holds only constants, so whatever must
 * be changed after building is reached through the controller. Order matters: the controller comes
 * first because the helpers write into it, and side 2 comes before the ball that hangs from its
 * team group. Text in two languages is either made twice, one label per language, or made once and
 * given a second position through LanguageLayout.Mirror.
 */
using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Effects;
using TableFootball.Frontend;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// "Config-c#": one panel per side (header, flag between arrows, team name, power and shot-time
/// bars, formation arrows around a sketch of the formation), a spinning ball between the flags,
/// and along the bottom the back button, the match length and the start button.
/// </summary>
public static class ConfigScene
{

    /// <summary>
    /// The side panels are 16.1 wide and centred at ±9, so each runs from 0.95 to 17.05 and stays
    /// within the background's half width of 18.
    /// </summary>
    const float SideX = 9f;
    const float TeamY = 4.5f;
    /// <summary>
    /// World height of the formation group. It must stay inside the panel, which hangs from the
    /// team group and covers y from 8.5 down to -6.6; moving TeamY alone would pull the panel away
    /// from the formation.
    /// </summary>
    const float FormationY = -4.3f;
    const float RowY = -8.75f;
    static readonly Color32 ArrowBlue = new(36, 104, 196);
    static readonly Color PowerColour = new(1f, 0.62f, 0.16f);
    static readonly Color TimeColour = new(0.3f, 0.78f, 1f);
    static readonly Color TrackColour = new(0.24f, 0.29f, 0.37f);

    public static void Build()
    {
        // Only the value 1 turns a mode on; any other stored number counts as off.
        bool tournament = PreferenceStore.GetInt(Keys.IsTournament) == 1;
        bool twoPlayers = PreferenceStore.GetInt(Keys.GameMode) == 1;

        SceneKit.MainCamera();
        SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, 5f), new Vec2(36f, 21.6f));

        var controllerObject = new GameObject("ConfigController");
        controllerObject.AddComponent<AudioSource>();
        var config = controllerObject.AddComponent<ConfigController>();
        config.tapSfx = Art.Tap;
        config.availableTeams = Art.FlagList().ToList();
        // The English and Arabic names come from the same table in the same order, so one index
        // means the same formation in both lists.
        config.availableFormations = Captions.FormationNames.Select(c => c.English).ToList();
        config.availableFormationsArabic = Captions.FormationNames.Select(c => c.Arabic).ToList();
        config.availableTimes = Captions.MatchLengths.Select(c => c.English).ToList();
        new GameObject("pubR").AddComponent<pubR>();

        if (tournament) SceneKit.Captions(config, null, "Title", Captions.TournamentSetUpTitle, new Vec3(0f, 9.45f, -1f), 1.35f, Palette.Accent);
        else SceneKit.Captions(config, null, "Title", Captions.SetUpTitle, new Vec3(0f, 9.45f, -1f), 1.35f, Palette.Accent);

        // For side 1 a tournament outranks the two-player setting when both are on. Side 2's
        // header looks at the two-player setting alone.
        Side(config, 1, -SideX, tournament ? Captions.YourTeam : twoPlayers ? Captions.Player1 : Captions.You);
        // This call fills config.p2TeamSel, which the ball below needs as its parent. That group
        // stands at x = 9, so the ball's local x of -9 puts it at world x = 0, midway between the
        // flags.
        Side(config, 2, SideX, twoPlayers ? Captions.Player2 : Captions.Computer);

        // a spinning ball between the two flags, shown with side 2
        var ball = SceneKit.Sprite("VersusBall", Art.Ball, new Vec3(-SideX, 0.2f, -0.3f), new Vec2(2.6f, 2.6f),
            parent: config.p2TeamSel!.transform, mesh: MeshKind.Sphere);
        ball.AddComponent<Rotator>();

        MatchLength(config);
        // With two players no level selector is made and this scene leaves config.cpuLevel unset.
        if (!twoPlayers) ComputerLevel(config);

        // The face's pixel size has about the proportions of the button, 264 / 80 = 3.3 against
        // 7.6 / 2.3, so its drawing is not stretched. Keep both in step when resizing.
        var back = SceneKit.Button("Btn-Back", new Vec3(-12.76f, RowY, -1f), new Vec2(7.6f, 2.3f), Palette.Grey,
            face: Art.Button(Palette.Grey, 264, 80));
        SceneKit.Captions(config, back.transform, "Btn-Back-caption", Captions.Back, new Vec3(0f, 0f, -0.1f), 1.05f);

        var play = SceneKit.Button("Btn-Start", new Vec3(12.76f, RowY, -1f), new Vec2(7.6f, 2.3f), Palette.Green,
            face: Art.Button(Palette.Green, 264, 80));
        if (tournament) SceneKit.Captions(config, play.transform, "Btn-Start-caption", Captions.Continue, new Vec3(0f, 0f, -0.1f), 1.05f);
        else SceneKit.Captions(config, play.transform, "Btn-Start-caption", Captions.KickOff, new Vec3(0f, 0f, -0.1f), 1.05f);
        config.playBtn = play;

        // Built in every mode; nothing here checks what the shop still has to offer.
        LockHint(config);
    }

    /// <summary>Side s: a team selector group and a formation selector group, in the controller's fields.</summary>
    static void Side(ConfigController config, int s, float x, Caption header)
    {
        // The prefix keeps the two sides' objects apart by name, as in p1-TBL and p2-TBL. The
        // arrows' return values are dropped and no handler is attached here, so renaming one can
        // break whatever finds it by name.
        string p = "p" + s;
        var team = new GameObject(p + "TeamSel");
        team.transform.localPosition = new Vec3(x, TeamY, -1f);
        var t = team.transform;

        // Smaller z is nearer the viewer: the panel at 0.5 lies behind the frame at 0.02, which
        // lies behind the flag at 0.
        SceneKit.Sprite(p + "-panel", Art.PanelOf(330, 300), new Vec3(0f, -3.55f, 0.5f), new Vec2(16.1f, 15.1f), parent: t);
        SceneKit.Captions(config, t, p + "-header", header, new Vec3(0f, 3.1f, -0.1f), 1.05f, Palette.Accent);

        // the flag, framed, between its arrows
        SceneKit.Sprite(p + "-flagFrame", Art.White, new Vec3(0f, 0.2f, 0.02f), new Vec2(6.35f, 4.35f), new Color(1f, 1f, 1f, 0.9f), parent: t);
        var flag = SceneKit.Sprite(p + "Team", Art.Flag(ConfigController.DefaultTeam), new Vec3(0f, 0.2f, 0f), new Vec2(6f, 4f), parent: t);
        Arrow(p + "-TBL", t, new Vec3(-5.35f, 0.2f, 0f), new Vec2(2.3f, 2.7f), left: true);
        Arrow(p + "-TBR", t, new Vec3(5.35f, 0.2f, 0f), new Vec2(2.3f, 2.7f), left: false);

        var (nameEn, nameAr) = SceneKit.Captions(config, t, p + "-teamName", "", "", new Vec3(0f, -2.7f, -0.1f), 1.15f);

        var (power, powerValue) = BarRow(config, t, p + "-power", Captions.Power, -4.25f, PowerColour);
        var (time, timeValue) = BarRow(config, t, p + "-time", Captions.ShotTime, -5.45f, TimeColour);

        // A root object of its own, not a child of the team group, so either group can be shown or
        // hidden without the other. It therefore needs the side's x again.
        var formation = new GameObject(p + "FormationSel");
        formation.transform.localPosition = new Vec3(x, FormationY, -1f);
        var f = formation.transform;
        var (formEn, formAr) = SceneKit.Captions(config, f, p + "-formationName", "", "", new Vec3(0f, 1.8f, -0.1f), 0.95f);
        Arrow(p + "-FBL", f, new Vec3(-5.1f, -0.4f, 0f), new Vec2(2.1f, 2.3f), left: true);
        Arrow(p + "-FBR", f, new Vec3(5.1f, -0.4f, 0f), new Vec2(2.1f, 2.3f), left: false);
        var sketch = Sketch(p + "-sketch", f, new Vec3(0f, -0.4f, 0f), mirrored: s == 2);

        // Both branches must fill the same set of fields; a field added for one side needs its
        // twin in the other. Any s other than 1 lands in side 2.
        if (s == 1)
        {
            config.p1TeamSel = team; config.p1FormationSel = formation; config.p1Team = flag;
            config.p1TeamName = nameEn; config.p1TeamNameArabic = nameAr;
            config.p1PowerBar = power; config.p1TimeBar = time; config.p1PowerValue = powerValue; config.p1TimeValue = timeValue;
            config.p1FormationLabel = formEn.gameObject; config.p1FormationLabelArabic = formAr.gameObject; config.p1Sketch = sketch;
        }
        else
        {
            config.p2TeamSel = team; config.p2FormationSel = formation; config.p2Team = flag;
            config.p2TeamName = nameEn; config.p2TeamNameArabic = nameAr;
            config.p2PowerBar = power; config.p2TimeBar = time; config.p2PowerValue = powerValue; config.p2TimeValue = timeValue;
            config.p2FormationLabel = formEn.gameObject; config.p2FormationLabelArabic = formAr.gameObject; config.p2Sketch = sketch;
        }
    }

    /// <summary>An arrow button: a blue face with a white chevron.</summary>
    static GameObject Arrow(string name, Transform parent, Vec3 position, Vec2 size, bool left)
    {
        // The face is drawn at 40 pixels per unit, so a height of 1.5 gives 60 pixels; the cast
        // drops any fraction.
        var button = SceneKit.Button(name, position, size, ArrowBlue, parent,
            face: Art.Button(ArrowBlue, (int)(size.X * 40), (int)(size.Y * 40)));
        // Square, and sized from the button's width alone, so the chevron keeps its shape on tall
        // buttons.
        var chevron = SceneKit.Sprite(name + "-chevron", Art.Chevron, new Vec3(0f, 0.08f, -0.05f), new Vec2(size.X * 0.75f, size.X * 0.75f), parent: button.transform);
        // The picture points right; half a turn about z makes it point left.
        if (left) chevron.transform.localEulerAngles = new Vec3(0f, 0f, 180f);
        return button;
    }

    /// <summary>
    /// A rating row: its name, a bar out of 10 and the figure. The bar object's x scale is the
    /// rating ÷ 10; it stands at the bar's start, which is the left end in English and the right
    /// end in Arabic.
    /// </summary>
    static (GameObject bar, TextLabel value) BarRow(ConfigController config, Transform parent, string name,
        Caption caption, float y, Color colour)
    {
        // In English the bar's track runs from 0.95 - 3.95 = -3 to 4.9, between the name starting
        // at -7.3 and the figure ending at 7.3. In Arabic the same layout is reflected about x =
        // 0.
        const float edge = 7.3f, length = 7.9f, shift = 0.95f, height = 0.62f, textSize = 0.8f;
        var en = SceneKit.Label(name + "-en", caption.English, new Vec3(-edge, y, -0.1f), textSize, align: TextAlignment.Left, parent: parent);
        var ar = SceneKit.Label(name + "-ar", caption.Arabic, new Vec3(edge, y, -0.1f), textSize, align: TextAlignment.Right, parent: parent);
        config.eng_text.Add(en.gameObject);
        config.arab_text.Add(ar.gameObject);

        // The frame carries the real size as its scale, so its children work in fractions of the
        // track: -0.5 is the left end and 0.5 the right.
        var frame = new GameObject(name + "-frame", null, parent);
        frame.transform.localPosition = new Vec3(shift, y, 0f);
        frame.transform.localScale = new Vec3(length, height, 1f);
        LanguageLayout.Mirror(frame, new Vec3(-shift, y, 0f));
        SceneKit.Sprite(name + "-back", Art.Bar, new Vec3(0f, 0f, 0.01f), Vec2.One, TrackColour, parent: frame.transform);

        // An empty pivot at the track's start, with the fill's centre half a unit away. Scaling
        // the pivot's x therefore keeps the start fixed: at 0.7 the fill covers -0.5 to 0.2 of the
        // frame, or 5.53 of the 7.9 units.
        var bar = new GameObject(name + "Bar", null, frame.transform);
        bar.transform.localPosition = new Vec3(-0.5f, 0f, 0f);
        LanguageLayout.Mirror(bar, new Vec3(0.5f, 0f, 0f));
        var fill = SceneKit.Sprite(name + "-fill", Art.Bar, new Vec3(0.5f, 0f, -0.01f), Vec2.One, colour, parent: bar.transform);
        // In Arabic the pivot sits at the right end and the fill lies to its left, so the same
        // positive scale grows the bar leftwards.
        LanguageLayout.Mirror(fill, new Vec3(-0.5f, 0f, -0.01f));

        var value = SceneKit.Label(name + "-value", "", new Vec3(edge, y, -0.1f), textSize, colour, TextAlignment.Right, parent);
        // One label serves both languages, so it changes edge and alignment instead of having a
        // twin.
        LanguageLayout.Mirror(value.gameObject, new Vec3(-edge, y, -0.1f), TextAlignment.Right, TextAlignment.Left);
        return (bar, value);
    }

    /// <summary>A miniature pitch with the side's five units on it.</summary>
    static FormationSketch Sketch(string name, Transform parent, Vec3 position, bool mirrored)
    {
        var holder = new GameObject(name, null, parent);
        holder.transform.localPosition = position;
        var sketch = holder.AddComponent<FormationSketch>();
        sketch.mirrored = mirrored;
        // Set before the frame and pitch are made, since both take their size from it; the frame
        // shows 0.11 beyond the pitch on each edge.
        sketch.size = new Vec2(5.6f, 2.64f);
        SceneKit.Sprite(name + "-frame", Art.White, new Vec3(0f, 0f, 0.02f), sketch.size + new Vec2(0.22f, 0.22f), new Color(1f, 1f, 1f, 0.85f), parent: holder.transform);
        SceneKit.Sprite(name + "-pitch", Art.Pitch, Vec3.Zero, sketch.size, parent: holder.transform);
        // All five discs start at the centre with the default flag; their order in sketch.units is
        // the order of creation.
        for (int i = 0; i < 5; i++)
            sketch.units.Add(SceneKit.Sprite(name + "-unit" + i, Art.FlagDisc(ConfigController.DefaultTeam), new Vec3(0f, 0f, -0.05f), new Vec2(0.86f, 0.86f), parent: holder.transform));
        return sketch;
    }

    /// <summary>The match length: arrows around the length's name; Arabic has one label per length.</summary>
    static void MatchLength(ConfigController config)
    {
        var group = new GameObject("timeSel");
        group.transform.localPosition = new Vec3(0f, RowY, -1f);
        var g = group.transform;
        SceneKit.Sprite("timeSel-pill", Art.PanelOf(300, 80), new Vec3(0f, 0f, 0.05f), new Vec2(8.6f, 2.3f), parent: g);
        Arrow("durationBtnLeft", g, new Vec3(-5.6f, 0f, 0f), new Vec2(2.2f, 2.3f), left: true);
        Arrow("durationBtnRight", g, new Vec3(5.6f, 0f, 0f), new Vec2(2.2f, 2.3f), left: false);
        var english = SceneKit.Label("gameTimeLabel", Captions.MatchLengths[0].English, new Vec3(0f, 0f, -0.1f), 1.05f, parent: g);
        config.gameTimeLabel = english.gameObject;
        config.eng_text.Add(english.gameObject);
        // The three Arabic labels share one spot and, unlike the English one, are not added to a
        // language list; they are reached only through their own fields, and just one should be
        // visible at a time.
        var arabic = new GameObject[3];
        // Relies on Captions.MatchLengths holding at least three entries, in the order of the 3, 5
        // and 8 labels. A fourth length would reach config.availableTimes but get no Arabic label
        // here.
        for (int i = 0; i < 3; i++)
            arabic[i] = SceneKit.Label("arab_" + (i switch { 0 => 3, 1 => 5, _ => 8 }) + "_min", Captions.MatchLengths[i].Arabic, new Vec3(0f, 0f, -0.1f), 1.05f, parent: g).gameObject;
        config.arab_3_min = arabic[0];
        config.arab_5_min = arabic[1];
        config.arab_8_min = arabic[2];
        config.timeSel = group;
    }

    /// <summary>The computer's level beside the title: "Computer: Normal" between two arrows.</summary>
    static void ComputerLevel(ConfigController config)
    {
        var group = new GameObject("cpuLevelSel");
        group.transform.localPosition = new Vec3(11.9f, 9.45f, -1f);
        var g = group.transform;
        SceneKit.Sprite("cpuLevelSel-pill", Art.PanelOf(300, 60), new Vec3(0f, 0f, 0.05f), new Vec2(8.2f, 1.5f), parent: g);
        // The arrow names are CpuLevelChoice's own constants, so the buttons and that component
        // cannot drift apart.
        Arrow(CpuLevelChoice.LeftButton, g, new Vec3(-4.9f, 0f, 0f), new Vec2(1.4f, 1.5f), left: true);
        Arrow(CpuLevelChoice.RightButton, g, new Vec3(4.9f, 0f, 0f), new Vec2(1.4f, 1.5f), left: false);
        var (english, arabic) = SceneKit.Captions(config, g, "cpuLevel", Captions.ComputerLevels[0], new Vec3(0f, 0f, -0.1f), 0.72f);
        var choice = group.AddComponent<CpuLevelChoice>();
        choice.english = english;
        choice.arabic = arabic;
        config.cpuLevel = choice;
    }

    /// <summary>A small line under the panels while the shop still has teams or formations.</summary>
    static void LockHint(ConfigController config)
    {
        var hint = new GameObject("lockHint");
        hint.transform.localPosition = new Vec3(0f, -6.95f, -1f);
        // the lock leads the line: on its left in English, on its right in Arabic
        var icon = SceneKit.Sprite("lockHint-icon", Art.Lock, new Vec3(-6.65f, 0.02f, 0f), new Vec2(0.8f, 0.8f), parent: hint.transform);
        // The two x positions are fixed by hand, not measured from the text, and are not
        // reflections of each other. Changing the caption or its size means checking both.
        LanguageLayout.Mirror(icon, new Vec3(5.45f, 0.02f, 0f));
        SceneKit.Captions(config, hint.transform, "lockHint", Captions.MoreInTheShop,
            Vec3.Zero, 0.72f, new Color(1f, 1f, 1f, 0.85f));
        config.lockHint = hint;
    }
}
