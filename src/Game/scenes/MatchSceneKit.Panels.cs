/*
 * Builds the three panels that come up over a match and wires them to the components that run
 * them. Each panel is a single root object with everything visible beneath it, so its owner can
 * show or hide it as a whole. FormationPanel fills the HUD, IngameFormation and
 * FormationPanelControls and leaves its panel switched off; EndPanel and PausePanel hand theirs to
 * the match and pause managers. Colliders with a TapShield, on the formation panel's back and on
 * the veils of the other two, catch taps that miss a button.
 */
using TableFootball.Adverts;
using TableFootball.Content;
using TableFootball.Effects;
using TableFootball.Match;
using TableFootball.Teams;
using TableFootball.Ui;
using static TableFootball.Core.MatchPhysics;

namespace TableFootball.Scenes;

/// <summary>The panels over the match: the formation choice, the end of the match and the pause.</summary>
public static partial class MatchSceneKit
{
    static readonly Color32 PitchButton = new(38, 128, 62);

    /// <summary>
    /// The in-match formation panel and, beside each side's name, the button that opens it for
    /// that side (the display shows them for the human sides only).
    /// </summary>
    public static void FormationPanel(MatchHud hud)
    {
        const float y = UpperRowY;
        // These two buttons are not children of the panel, so they stay in the scene while it is
        // switched off.
        hud.firstFormationButton = SceneKit.Button(FormationPanelControls.FirstSideButton, new Vec3(-8.1f, y, HudZ), new Vec2(3.3f, 1.35f),
            Palette.Purple, caption: Captions.Formation.Text, captionSize: 0.62f);
        hud.secondFormationButton = SceneKit.Button(FormationPanelControls.SecondSideButton, new Vec3(8.1f, y, HudZ), new Vec2(3.3f, 1.35f),
            Palette.Purple, caption: Captions.Formation.Text, captionSize: 0.62f);

        var panel = new GameObject("formationPanel") { layer = Layer.UI };
        panel.transform.position = new Vec3(0f, CentreY, -4.5f);
        var back = SceneKit.Sprite("formationPanel-back", Art.Panel, new Vec3(0f, 0f, 0.2f), new Vec2(27f, 9.6f), parent: panel.transform);
        back.layer = Layer.UI;
        back.AddComponent<BoxCollider>().size = new Vec3(1f, 1f, 0.2f); // the picture's own size: taps on the panel stay on it
        back.AddComponent<TapShield>();

        // Read once, while the panel is built: any value but 0 gives the Arabic layout, with the
        // title on the right and the close button on the left. The positions chosen here are not
        // worked out again later.
        bool arabic = pubR.language_option != 0;
        SceneKit.Label("formationPanel-title", Captions.FormationFor.Text, new Vec3(arabic ? 12.3f : -12.3f, 3.5f, -0.05f), 0.85f, Palette.Accent,
            arabic ? TextAlignment.Right : TextAlignment.Left, panel.transform);
        // Both side labels are made in either language, because one goes to IngameFormation and
        // the other to FormationPanelControls. Only the display of the unused one is turned off;
        // its object stays active.
        var side = SceneKit.Label("formationPanel-side", "(Player 1)", new Vec3(arabic ? 8.8f : -7.1f, 3.5f, -0.05f), 0.85f,
            align: arabic ? TextAlignment.Right : TextAlignment.Left, parent: panel.transform);
        var sideArabic = SceneKit.Label("formationPanel-side-ar", "", new Vec3(10.3f, 3.5f, -0.05f), 0.85f, align: TextAlignment.Right, parent: panel.transform);
        // the side's label writes its own English text; Arabic screens show the Arabic caption instead
        side.enabled = !arabic;
        sideArabic.enabled = arabic;
        SceneKit.Button(FormationPanelControls.CloseButton, new Vec3(arabic ? -11.2f : 11.2f, 3.5f, -0.1f), new Vec2(3.2f, 1.25f), Palette.Blue,
            panel.transform, Captions.Done.Text, 0.65f);

        var formation = panel.AddComponent<IngameFormation>();
        // The controls sit on an object of their own, so they stay active when the panel is
        // switched off, unlike IngameFormation, which is on the panel itself.
        var controls = new GameObject("formationPanelControls").AddComponent<FormationPanelControls>();
        var buttons = new GameObject[FormationManager.formations];
        for (int f = 0; f < buttons.Length; f++)
        {
            // Buttons are 4.7 wide and 5.3 apart, starting at x -10.6. Five of them end at 12.95,
            // just inside the panel's half width of 13.5; a sixth would be centred at 15.9,
            // outside it. The index f counts from 0 and is the formation's number in code, while
            // the object name and the printed number count from 1.
            var button = SceneKit.Button("BtnFormation-0" + (f + 1), new Vec3(-10.6f + f * 5.3f, -0.85f, -0.1f), new Vec2(4.7f, 5.4f),
                PitchButton, panel.transform);
            controls.diagrams.Add(Diagram(button.transform, f));
            SceneKit.Label(button.name + "-number", (f + 1).ToString(), new Vec3(0f, -2.05f, -0.1f), 0.7f, parent: button.transform);
            buttons[f] = button;
        }
        // An empty holder with the picture offset inside it: with the holder on a button's centre,
        // the tick shows in that button's upper right corner. The holder stays active and only the
        // picture's renderer starts off.
        var tick = new GameObject("formationPanel-tick", null, panel.transform);
        var tickPicture = SceneKit.Sprite("formationPanel-tick-picture", Art.Tick, new Vec3(1.75f, 2.1f, 0f), new Vec2(1.5f, 1.5f), parent: tick.transform);
        tickPicture.GetComponent<Renderer>()!.enabled = false;

        formation.availableFormationButtons = buttons;
        formation.tickGo = tick;
        formation.requestByLabel = side.gameObject;
        controls.panel = panel;
        controls.sideCaption = sideArabic;
        // Done last, when the buttons, the tick and both side labels have been handed over, so the
        // panel starts hidden but complete.
        panel.SetActive(false);
    }

    /// <summary>A small picture of a formation on its button: the side's own goal on the left, a dot per unit.</summary>
    static Transform Diagram(Transform button, int formation)
    {
        var diagram = new GameObject(button.gameObject.name + "-diagram", null, button);
        // Raised by 0.35 so that the half pitch ends at y -1.45 and leaves the foot of the button
        // free for the number at -2.05.
        diagram.transform.localPosition = new Vec3(0f, 0.35f, -0.06f);
        // half the pitch, from the goal line to the halfway line, in 3.8 × 3.6
        const float w = 3.8f, h = 3.6f;
        SceneKit.Sprite(diagram.name + "-half", Art.White, Vec3.Zero, new Vec2(w, h), new Color(1f, 1f, 1f, 0.12f), diagram.transform);
        // The strip is 0.16 wide and centred 0.08 beyond the left edge, so it touches the goal
        // line from outside.
        SceneKit.Sprite(diagram.name + "-goal", Art.White, new Vec3(-w / 2f - 0.08f, 0f, -0.01f), new Vec2(0.16f, 1.6f), new Color(1f, 1f, 1f, 0.85f), diagram.transform);
        // Five dots, matching MatchScene.UnitsPerSide; the two must change together.
        for (int i = 0; i < 5; i++)
        {
            var p = FormationManager.getPositionInFormation(formation, i);
            // Maps the left half of the pitch onto the picture. A unit on its own goal line, p.X =
            // -HalfLength, gets x -1.9; one halfway to the middle gets 0; one on the halfway line
            // gets 1.9. A positive p.X would land outside the picture. Likewise y runs from -1.8
            // to 1.8 across the pitch's width.
            float x = -w / 2f + (p.X + HalfLength) / HalfLength * w;
            float y = (p.Y - CentreY) / HalfWidth * (h / 2f);
            var dot = SceneKit.Sprite(diagram.name + "-unit" + i, Art.White, new Vec3(x, y, -0.02f), Vec2.One, MatchHud.FirstSideColour, diagram.transform, mesh: MeshKind.Disc);
            // The disc's flat face lies across its local y axis, so it is tipped by 90 degrees to
            // face the viewer. After that, the x and z scales give the dot's size on screen and y
            // only its thickness.
            dot.transform.localEulerAngles = new Vec3(90f, 0f, 0f);
            dot.transform.localScale = new Vec3(0.5f, 0.1f, 0.5f);
        }
        return diagram.transform;
    }

    /// <summary>A full-screen veil that dims what is behind a panel and takes the taps meant for it.</summary>
    static void Veil(Transform panel, float alpha)
    {
        // At z 0.5 it lies behind the panel's own picture at 0.2 and the buttons at -0.1, so it
        // dims the match but not the panel, and the buttons stay in front of its collider.
        var veil = SceneKit.Sprite(panel.gameObject.name + "-veil", Art.White, new Vec3(0f, 0f, 0.5f), new Vec2(36f, 21.6f),
            new Color(0f, 0f, 0f, alpha), parent: panel);
        veil.layer = Layer.UI;
        veil.AddComponent<BoxCollider>().size = new Vec3(1f, 1f, 0.2f); // the picture's own size: the whole screen
        veil.AddComponent<TapShield>();
    }

    /// <summary>The end-of-match panel: result picture and caption, final score, reward, and its buttons.</summary>
    public static void EndPanel(GlobalGameManager manager)
    {
        var plane = new GameObject("gameStatusPlane") { layer = Layer.UI };
        plane.transform.position = new Vec3(0f, 0f, EndPanelZ);
        Veil(plane.transform, 0.5f);
        SceneKit.Sprite("gameStatusPlane-panel", Art.Panel, new Vec3(0f, 0f, 0.2f), new Vec2(19f, 15f), parent: plane.transform);
        manager.statusTextureObject = SceneKit.Sprite("statusTextureObject", Art.ResultPicture(4), new Vec3(0f, 3.1f, 0f), new Vec2(10.4f, 6.5f), parent: plane.transform);
        // Caption, score and reward start empty; the manager holds the labels so that the text can
        // be set when the result is known.
        manager.statusCaption = SceneKit.Label("statusCaption", "", new Vec3(0f, -1.1f, -0.05f), 1.35f, Palette.Accent, parent: plane.transform);
        manager.statusScore = SceneKit.Label("statusScore", "", new Vec3(0f, -2.45f, -0.05f), 1.05f, parent: plane.transform);
        manager.statusReward = SceneKit.Label("statusReward", "", new Vec3(0f, -3.5f, -0.05f), 0.8f, new Color(1f, 0.85f, 0.3f), parent: plane.transform);

        // PausePanel uses the names MenuBtn and RestartBtn as well, so code that goes by name
        // alone sees the buttons of both panels as the same.
        var menu = SceneKit.Button("MenuBtn", new Vec3(-6.2f, -5.5f, -0.1f), new Vec2(5.6f, 1.8f), Palette.Blue, plane.transform, Captions.Menu.Text);
        var restart = SceneKit.Button("RestartBtn", new Vec3(0f, -5.5f, -0.1f), new Vec2(5.6f, 1.8f), Palette.Orange, plane.transform, Captions.PlayAgain.Text);
        var next = SceneKit.Button("ContinueTournamentBtn", new Vec3(6.2f, -5.5f, -0.1f), new Vec2(5.6f, 1.8f), Palette.Green, plane.transform, Captions.Continue.Text);
        // The row gets the buttons from left to right and the height they were built at. To move
        // them, change y here and in all three buttons.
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
        SceneKit.Label("pausePlane-title", Captions.Paused.Text, new Vec3(0f, 3.9f, -0.05f), 1.5f, Palette.Accent, parent: plane.transform);
        // The three buttons are 1.9 high and 2.4 apart, which leaves 0.5 between them; the line
        // about the keys takes the rest of the panel's foot.
        SceneKit.Button("ResumeBtn", new Vec3(0f, 1.4f, -0.1f), new Vec2(8f, 1.9f), Palette.Green, plane.transform, Captions.Resume.Text);
        SceneKit.Button("RestartBtn", new Vec3(0f, -1.0f, -0.1f), new Vec2(8f, 1.9f), Palette.Orange, plane.transform, Captions.Restart.Text);
        SceneKit.Button("MenuBtn", new Vec3(0f, -3.4f, -0.1f), new Vec2(8f, 1.9f), Palette.Blue, plane.transform, Captions.Menu.Text);
        SceneKit.Label("pausePlane-keys", Captions.PauseKeys.Text, new Vec3(0f, -5f, -0.05f), 0.6f,
            new Color(0.8f, 0.85f, 0.9f), parent: plane.transform);
        // The pause manager gets the root, so showing or hiding it takes the veil, the texts and
        // the buttons along.
        pause.pausePlane = plane;
    }
}
