using TableFootball.Content;
using TableFootball.Match;
using TableFootball.Online;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// What an online match adds to the match scene: the link to the other computer (the host's
/// or the guest's end), a panel for a lost or ended connection, and a line on the pause panel
/// saying who paused. Nothing is added when no online match is under way.
/// </summary>
public static class OnlineMatchKit
{
    const float PanelZ = -9.6f;

    public static void Build(GlobalGameManager manager, PauseManager pause, MatchHud hud)
    {
        if (OnlineGame.Role == OnlineRole.None || OnlineGame.Session == null) return;
        var go = new GameObject("OnlineLink");
        OnlineMatchLink link = OnlineGame.Role == OnlineRole.Host ? go.AddComponent<HostLink>() : go.AddComponent<GuestView>();
        link.manager = manager;
        link.pause = pause;
        link.hud = hud;

        var panel = new GameObject("onlinePanel") { layer = Layer.UI };
        panel.transform.position = new Vec3(0f, 0f, PanelZ);
        var veil = SceneKit.Sprite("onlinePanel-veil", Art.White, new Vec3(0f, 0f, 0.5f), new Vec2(36f, 21.6f), new Color(0f, 0f, 0f, 0.6f), panel.transform);
        veil.layer = Layer.UI;
        veil.AddComponent<BoxCollider>().size = new Vec3(1f, 1f, 0.2f);
        veil.AddComponent<TapShield>();
        SceneKit.Sprite("onlinePanel-back", Art.Panel, new Vec3(0f, 0f, 0.2f), new Vec2(22f, 9f), parent: panel.transform);
        link.panelTitle = SceneKit.Label("onlinePanel-title", "", new Vec3(0f, 2.3f, -0.05f), 1.3f, Palette.Accent, parent: panel.transform);
        link.panelLine = SceneKit.Label("onlinePanel-line", "", new Vec3(0f, 0.2f, -0.05f), 0.8f, parent: panel.transform);
        // the pause component serves it: leaving from here ends the match on both computers
        SceneKit.Button("MenuBtn", new Vec3(0f, -2.5f, -0.1f), new Vec2(7f, 1.9f), Palette.Blue, panel.transform, Captions.Menu.Text);
        link.panel = panel;

        if (pause.pausePlane != null)
            link.pausedByLabel = SceneKit.Label("pausePlane-by", "", new Vec3(0f, 2.75f, -0.05f), 0.7f, parent: pause.pausePlane.transform);
    }
}
