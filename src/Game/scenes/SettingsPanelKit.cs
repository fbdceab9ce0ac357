/*
 * Builds the settings gear and the panel behind it, and hands the SettingsPanel component the
 * objects it works on: the panel root, the value labels and the address field. Everything on the
 * panel hangs off one root, so positions are relative to it. Each setting is a row made by two
 * helpers given the same height: Row places the name and Controls returns a parent for the
 * buttons, and both swap sides between English and Arabic.
 */
using TableFootball.Content;
using TableFootball.Frontend;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>The gear button and the settings panel it opens, as the main menu carries them.</summary>
public static class SettingsPanelKit
{
    /// <summary>
    /// Nearer the camera than the menu's buttons at z -1, so a tap ray meets the panel before them.
    /// </summary>
    const float PanelZ = -3f;
    /// <summary>
    /// Has the same proportions as the 420 by 344 picture drawn on it (20 to 1 both ways); change
    /// them together or the picture is stretched.
    /// </summary>
    static readonly Vec2 PanelSize = new(21f, 17.2f);

    public static SettingsPanel Build(Vec3 gearPosition)
    {
        var host = new GameObject("SettingsPanel");
        var settings = host.AddComponent<SettingsPanel>();
        settings.tapSfx = Art.Tap;

        // The name comes from SettingsPanel itself, so the button and the component cannot
        // disagree about it.
        var gear = SceneKit.Button(SettingsPanel.GearButton, gearPosition, new Vec2(2.3f, 2.3f), Palette.Grey,
            face: Art.Button(Palette.Grey, 96, 96));
        SceneKit.Sprite(SettingsPanel.GearButton + "-icon", Art.Gear, new Vec3(0f, 0.05f, -0.05f), new Vec2(1.7f, 1.7f), parent: gear.transform);

        // the panel's root covers the whole screen, so taps stop at it
        var root = new GameObject("Settings-Panel") { layer = Layer.UI };
        root.transform.localPosition = new Vec3(0f, 0f, PanelZ);
        // The collider reaches 0.1 in front of the root, so what is to be tapped must lie nearer
        // the camera than that; the row controls and Close sit at -0.2 for this reason.
        root.AddComponent<BoxCollider>().size = new Vec3(2f * SceneKit.ScreenHalfWidth, 2f * SceneKit.ScreenHalfHeight, 0.2f);
        root.AddComponent<TapShield>();
        settings.panel = root;
        var t = root.transform;
        SceneKit.Sprite("Settings-Shade", Art.White, new Vec3(0f, 0f, 0.05f),
            new Vec2(2f * SceneKit.ScreenHalfWidth, 2f * SceneKit.ScreenHalfHeight), new Color(0f, 0f, 0f, 0.55f), parent: t);
        // two layers of the translucent overlay panel, so nothing behind shows through
        SceneKit.Sprite("Settings-Back", Art.PanelOf(420, 344), new Vec3(0f, 0f, 0.02f), PanelSize, parent: t);
        SceneKit.Sprite("Settings-Face", Art.PanelOf(420, 344), Vec3.Zero, PanelSize, parent: t);

        SceneKit.Captions(settings, t, "Settings-Title", Captions.Settings, new Vec3(0f, 6.6f, -0.1f), 1.5f, Palette.Accent);

        // volume: name, then − value +
        Row(settings, t, "Settings-Volume", Captions.Volume, 1.7f);
        // The buttons' inner edges are at -1.7 and 1.7 from the group's middle, which leaves 3.4
        // for the value between them.
        var volume = Controls(t, "Settings-Volume-controls", 1.7f);
        SceneKit.Button("Settings-VolumeDown", new Vec3(-2.9f, 0f, 0f), new Vec2(2.4f, 2.2f), Palette.Blue, volume,
            caption: "-", captionSize: 1.5f, face: Art.Button(Palette.Blue, 96, 88));
        SceneKit.Button("Settings-VolumeUp", new Vec3(2.9f, 0f, 0f), new Vec2(2.4f, 2.2f), Palette.Blue, volume,
            caption: "+", captionSize: 1.5f, face: Art.Button(Palette.Blue, 96, 88));
        (settings.volumeEnglish, settings.volumeArabic) =
            SceneKit.Captions(settings, volume, "Settings-VolumeValue", "100%", "100%", new Vec3(0f, 0f, -0.1f), 1.2f);

        // full screen: name, then a switch showing On or Off
        Row(settings, t, "Settings-FullScreenName", Captions.FullScreen, -1.5f);
        var full = Controls(t, "Settings-FullScreen-controls", -1.5f);
        var toggle = SceneKit.Button("Settings-FullScreen", Vec3.Zero, new Vec2(8.2f, 2.2f), Palette.Green, full,
            face: Art.Button(Palette.Green, 300, 80));
        (settings.fullScreenEnglish, settings.fullScreenArabic) =
            SceneKit.Captions(settings, toggle.transform, "Settings-FullScreenValue", Captions.Off, new Vec3(0f, 0f, -0.1f), 1.1f);

        // the coordinator for play over the internet: a field, tapped, typed into, Enter keeps it
        Row(settings, t, "Settings-CoordinatorName", Captions.CoordinatorSetting, -4.5f);
        var coordinator = Controls(t, "Settings-Coordinator-controls", -4.5f);
        var field = new GameObject("Settings-Coordinator", null, coordinator) { layer = Layer.UI };
        // The collider matches the drawn box in size, so the whole box takes the tap; keep the two
        // sizes equal.
        field.AddComponent<BoxCollider>().size = new Vec3(10.5f, 1.8f, 0.2f);
        SceneKit.Sprite("Settings-Coordinator-box", Art.White, Vec3.Zero, new Vec2(10.5f, 1.8f), new Color(0.06f, 0.08f, 0.12f, 0.85f), field.transform);
        settings.coordinatorField = SceneKit.Label("Settings-Coordinator-text", "", new Vec3(0f, 0f, -0.1f), 0.7f, parent: field.transform);
        // The hint is centred at -5.85 on the panel and the Close button's top edge is at -6.05,
        // so check both before moving either.
        SceneKit.Captions(settings, coordinator, "Settings-Coordinator-hint", Captions.CoordinatorHint, new Vec3(0f, -1.35f, -0.1f), 0.5f);

        var close = SceneKit.Button("Settings-Close", new Vec3(0f, -7.2f, -0.2f), new Vec2(7.5f, 2.3f), Palette.Red, t,
            face: Art.Button(Palette.Red, 270, 84));
        SceneKit.Captions(settings, close.transform, "Settings-Close-caption", Captions.Close, new Vec3(0f, 0f, -0.1f), 1.1f);
        return settings;
    }

    /// <summary>A row's name: at the left in English, at the right in Arabic.</summary>
    static void Row(SettingsPanel settings, Transform panel, string name, Caption caption, float y)
    {
        // Both labels start at the left edge's place, 1.5 inside the panel's half width of 10.5;
        // the Arabic one is then moved to the mirrored place, and each is aligned to its own edge
        // so long names grow inwards.
        var (en, ar) = SceneKit.Captions(settings, panel, name, caption, new Vec3(-9f, y, -0.1f), 1.15f);
        en.alignment = TextAlignment.Left;
        ar.transform.localPosition = new Vec3(9f, y, -0.1f);
        ar.alignment = TextAlignment.Right;
    }

    /// <summary>A row's controls, on the side facing its name: right in English, left in Arabic.</summary>
    static Transform Controls(Transform panel, string name, float y)
    {
        var group = new GameObject(name, null, panel);
        // The widest control, the 10.5 wide address field, then spans -0.95 to 9.55 and stays
        // within the panel's edge at 10.5.
        group.transform.localPosition = new Vec3(4.3f, y, -0.2f);
        // The second position is the first with x negated, at the same height and depth. Children
        // keep their order within the group, so minus stays left of plus in both languages.
        LanguageLayout.Mirror(group, new Vec3(-4.3f, y, -0.2f));
        return group.transform;
    }
}
