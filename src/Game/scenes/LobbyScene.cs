using TableFootball.Content;
using TableFootball.Online;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// "Online-c#": the lobby of a match between two computers. On the left the player's own
/// choices (team, formation and, for the host, the match length); on the right Host or Join,
/// then the host's addresses and port, or the hosts found and an address field.
/// </summary>
public static class LobbyScene
{
    const float LeftX = -10f, RightX = 8f;
    static readonly Color32 ArrowBlue = new(36, 104, 196);
    static readonly Color Soft = new(0.85f, 0.9f, 0.95f);

    static string L(string english, string arabic) => new Caption(english, arabic).Text;

    public static void Build()
    {
        SceneKit.MainCamera();
        SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, 5f), new Vec2(36f, 21.6f));
        var go = new GameObject("OnlineLobby");
        go.AddComponent<AudioSource>();
        var lobby = go.AddComponent<OnlineLobby>();
        lobby.tapSfx = Art.Tap;

        SceneKit.Label("Title", L("Online match", "مباراة عبر الشبكة"), new Vec3(0f, 8.7f, -1f), 2.1f, Palette.Accent);
        SceneKit.Sprite("Choices-panel", Art.PanelOf(300, 360), new Vec3(LeftX, -0.6f, -0.5f), new Vec2(13.5f, 15.2f));
        SceneKit.Sprite("Connection-panel", Art.PanelOf(400, 360), new Vec3(RightX, -0.6f, -0.5f), new Vec2(18.5f, 15.2f));

        // the player's own choices
        SceneKit.Label("Team-caption", L("Your team", "فريقك"), new Vec3(LeftX, 5.6f, -1f), 0.85f, Soft);
        lobby.flag = SceneKit.Sprite("Team-flag", Art.Flag(11), new Vec3(LeftX, 3.4f, -1f), new Vec2(4.2f, 2.8f)).GetComponent<Renderer>();
        Arrows("Team", 3.4f);
        lobby.teamName = SceneKit.Label("Team-name", "", new Vec3(LeftX, 1.2f, -1f), 0.85f);
        SceneKit.Label("Formation-caption", L("Formation", "الخطة"), new Vec3(LeftX, -0.5f, -1f), 0.85f, Soft);
        lobby.formationName = SceneKit.Label("Formation-name", "", new Vec3(LeftX, -1.9f, -1f), 0.85f);
        Arrows("Formation", -1.9f);
        var lengthRow = new GameObject("Length-row");
        SceneKit.Label("Length-caption", L("Match length", "مدة المباراة"), new Vec3(LeftX, -3.7f, -1f), 0.85f, Soft, parent: lengthRow.transform);
        lobby.lengthName = SceneKit.Label("Length-name", "", new Vec3(LeftX, -5.1f, -1f), 0.85f, parent: lengthRow.transform);
        Arrows("Length", -5.1f, lengthRow.transform);
        lobby.lengthRow = lengthRow;

        // Host or Join
        var choose = new GameObject("Choose-page");
        SceneKit.Button("Online-Host", new Vec3(RightX, 2.6f, -1f), new Vec2(12f, 3f), Palette.Green, choose.transform,
            L("Host a match", "استضف مباراة"), 1.1f);
        SceneKit.Button("Online-Join", new Vec3(RightX, -2.2f, -1f), new Vec2(12f, 3f), Palette.Blue, choose.transform,
            L("Join a match", "انضم إلى مباراة"), 1.1f);
        lobby.choosePage = choose;

        var status = SceneKit.Label("Status", "", new Vec3(RightX, 5.6f, -1f), 0.8f, Palette.Accent);
        lobby.status = status;

        // the host's page
        var host = new GameObject("Host-page");
        SceneKit.Label("Host-addresses-caption", L("This computer", "هذا الجهاز"), new Vec3(RightX, 4.2f, -1f), 0.7f, Soft, parent: host.transform);
        lobby.addresses = SceneKit.Label("Host-addresses", "", new Vec3(RightX, 3.1f, -1f), 0.75f, parent: host.transform);
        SceneKit.Label("Port-caption", L("Port (UDP)", "المنفذ (UDP)"), new Vec3(RightX - 4.2f, 1.3f, -1f), 0.75f, Soft, parent: host.transform);
        lobby.portField = Field("PortField", new Vec3(RightX + 2.2f, 1.3f, -1f), new Vec2(6f, 1.6f), host.transform);
        SceneKit.Label("Port-hint", L("Tap to change, Enter to use", "انقر للتغيير ثم Enter"), new Vec3(RightX + 2.2f, 0.1f, -1f), 0.55f, Soft, parent: host.transform);
        lobby.guestLine = SceneKit.Label("Guest-line", "", new Vec3(RightX, -1.8f, -1f), 0.85f, parent: host.transform);
        lobby.kickOff = SceneKit.Button("Online-KickOff", new Vec3(RightX, -5.2f, -1f), new Vec2(9f, 2.2f), Palette.Orange, host.transform,
            L("Kick off!", "ابدأ!"), 1.1f);
        lobby.hostPage = host;

        // the guest's page
        var join = new GameObject("Join-page");
        for (int i = 0; i < OnlineLobby.ListedHosts; i++)
        {
            var b = SceneKit.Button("FoundHost-" + (i + 1), new Vec3(RightX, 4.1f - i * 1.6f, -1f), new Vec2(16f, 1.4f), Palette.Purple, join.transform,
                "", 0.65f);
            lobby.foundHostButtons.Add(b);
            lobby.foundHostLabels.Add(b.transform.Find(b.name + "-caption")!.gameObject.GetComponent<TextLabel>()!);
        }
        SceneKit.Label("Address-caption", L("Address and port", "العنوان والمنفذ"), new Vec3(RightX, -2.4f, -1f), 0.7f, Soft, parent: join.transform);
        lobby.addressField = Field("AddressField", new Vec3(RightX - 2.2f, -3.8f, -1f), new Vec2(11f, 1.6f), join.transform);
        SceneKit.Button("Online-Connect", new Vec3(RightX + 6.1f, -3.8f, -1f), new Vec2(4.6f, 1.7f), Palette.Green, join.transform,
            L("Join", "انضم"), 0.85f);
        lobby.joinPage = join;

        var back = SceneKit.Button("Btn-Back", new Vec3(-13.2f, -9.2f, -1f), new Vec2(6.6f, 1.9f), Palette.Grey, caption: L("Back", "رجوع"));
        back.transform.localPosition = new Vec3(-13.2f, -9.2f, -1f);
    }

    static void Arrows(string name, float y, Transform? parent = null)
    {
        foreach (var (side, dx, turn) in new[] { ("Left", -4.4f, 180f), ("Right", 4.4f, 0f) })
        {
            var b = SceneKit.Button(name + "-" + side, new Vec3(LeftX + dx, y, -1f), new Vec2(1.8f, 1.8f), ArrowBlue, parent);
            var chevron = SceneKit.Sprite(b.name + "-chevron", Art.Chevron, new Vec3(0f, 0f, -0.05f), new Vec2(0.9f, 0.9f), parent: b.transform);
            chevron.transform.localEulerAngles = new Vec3(0f, 0f, turn);
        }
    }

    /// <summary>A tappable text field: a dark box with a label, named for the lobby's taps.</summary>
    static TextLabel Field(string name, Vec3 at, Vec2 size, Transform parent)
    {
        var field = new GameObject(name, null, parent) { layer = Layer.UI };
        field.transform.localPosition = at;
        field.AddComponent<BoxCollider>().size = new Vec3(size.X, size.Y, 0.2f);
        SceneKit.Sprite(name + "-box", Art.White, Vec3.Zero, size, new Color(0.06f, 0.08f, 0.12f, 0.85f), field.transform);
        return SceneKit.Label(name + "-text", "", new Vec3(0f, 0f, -0.05f), 0.8f, parent: field.transform);
    }
}
