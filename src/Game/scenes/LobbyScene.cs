/*
 * Builds the online lobby's objects and hands the ones that change to a single OnlineLobby
 * component, which is created first because the captions and fields need it. Build then fills two
 * holders made by Side: the player's choices, and the connection panel with its choose, host, join
 * and queue pages laid over the same area. Nothing here picks the page to show; the lobby gets a
 * reference to each page for that. Positions are local to their holder, and a smaller z is nearer
 * the viewer.
 */
using TableFootball.Content;
using TableFootball.Online;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// "Online-c#": the lobby of a match between two computers. First the player's own choices
/// (team, formation and, for the host, the match length), then Host or Join, then the host's
/// addresses and port, or the hosts found and an address field. English reads them left to
/// right; Arabic from the right, so there the two panels and the rows of the connection panel
/// change sides.
/// </summary>
public static class LobbyScene
{
    /// <summary>
    /// Centres of the two holders. With panels 13.5 and 18.5 wide they cover x -16.75 to -3.25 and
    /// -1.25 to 17.25, which leaves a gap of 2 and stays inside the 36-wide background. Negating
    /// both centres for Arabic keeps the same gap.
    /// </summary>
    const float LeftX = -10f, RightX = 8f;
    static readonly Color32 ArrowBlue = new(36, 104, 196);
    static readonly Color Soft = new(0.85f, 0.9f, 0.95f);

    public static void Build()
    {
        SceneKit.MainCamera();
        SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, 5f), new Vec2(36f, 21.6f));
        var go = new GameObject("OnlineLobby");
        go.AddComponent<AudioSource>();
        var lobby = go.AddComponent<OnlineLobby>();
        lobby.tapSfx = Art.Tap;

        SceneKit.Captions(lobby, null, "Title", Captions.OnlineTitle, new Vec3(0f, 8.7f, -1f), 2.1f, Palette.Accent);

        // the player's own choices
        var choices = Side("Choices", LeftX);
        var c = choices.transform;
        SceneKit.Sprite("Choices-panel", Art.PanelOf(300, 360), new Vec3(0f, -0.6f, 0.5f), new Vec2(13.5f, 15.2f), parent: c);
        SceneKit.Captions(lobby, c, "Team-caption", Captions.YourTeam, new Vec3(0f, 5.6f, 0f), 0.85f, Soft);
        // The lobby keeps the renderer, not the object, so it can change the picture in place; the
        // name label below starts empty and is handed over in the same way.
        lobby.flag = SceneKit.Sprite("Team-flag", Art.Flag(11), new Vec3(0f, 3.4f, 0f), new Vec2(4.2f, 2.8f), parent: c).GetComponent<Renderer>();
        Arrows("Team", 3.4f, c);
        lobby.teamName = SceneKit.Label("Team-name", "", new Vec3(0f, 1.2f, 0f), 0.85f, parent: c);
        SceneKit.Captions(lobby, c, "Formation-caption", Captions.Formation, new Vec3(0f, -0.5f, 0f), 0.85f, Soft);
        lobby.formationName = SceneKit.Label("Formation-name", "", new Vec3(0f, -1.9f, 0f), 0.85f, parent: c);
        Arrows("Formation", -1.9f, c);
        // Caption, value and arrows share this parent, so switching the one object off removes the
        // whole match-length choice. Anything added to that choice belongs under it too.
        var lengthRow = new GameObject("Length-row", null, c);
        var l = lengthRow.transform;
        SceneKit.Captions(lobby, l, "Length-caption", Captions.MatchLength, new Vec3(0f, -3.7f, 0f), 0.85f, Soft);
        lobby.lengthName = SceneKit.Label("Length-name", "", new Vec3(0f, -5.1f, 0f), 0.85f, parent: l);
        Arrows("Length", -5.1f, l);
        lobby.lengthRow = lengthRow;

        // Host or Join
        var connection = Side("Connection", RightX);
        var r = connection.transform;
        SceneKit.Sprite("Connection-panel", Art.PanelOf(400, 360), new Vec3(0f, -0.6f, 0.5f), new Vec2(18.5f, 15.2f), parent: r);
        // Host and Join leave a free band from y -0.7 to 1.1 between them, and the two smaller
        // buttons, 1.45 high, sit inside it. Each is 5.9 wide and centred 3.05 from the middle, so
        // the pair runs from -6 to 6 with a gap of 0.2, as wide as the big buttons.
        var choose = new GameObject("Choose-page", null, r);
        Button(lobby, "Online-Host", new Vec3(0f, 2.6f, 0f), new Vec2(12f, 3f), Palette.Green, choose.transform, Captions.Host, 1.1f);
        Button(lobby, "Online-Join", new Vec3(0f, -2.2f, 0f), new Vec2(12f, 3f), Palette.Blue, choose.transform, Captions.Join, 1.1f);
        // over the internet, through the coordinator: between Host and Join
        var hostCode = Button(lobby, "Online-HostCode", new Vec3(-3.05f, 0.2f, 0f), new Vec2(5.9f, 1.45f), Palette.Orange, choose.transform, Captions.HostWithCode, 0.6f);
        // Mirror's position is where the object stands in Arabic. These two buttons trade places,
        // so each one's mirrored x has to be the other's normal x.
        LanguageLayout.Mirror(hostCode, new Vec3(3.05f, 0.2f, 0f));
        var quick = Button(lobby, "Online-QuickMatch", new Vec3(3.05f, 0.2f, 0f), new Vec2(5.9f, 1.45f), Palette.Purple, choose.transform, Captions.QuickMatch, 0.6f);
        LanguageLayout.Mirror(quick, new Vec3(-3.05f, 0.2f, 0f));
        // Captions returns an English and an Arabic label. Both are given the mirrored place, so a
        // caption moved here needs its new position in all three calls. The caption crosses to the
        // right because Field moves its box to the left.
        var (nameEn, nameAr) = SceneKit.Captions(lobby, choose.transform, "Name-caption", Captions.YourName, new Vec3(-5.4f, -5.6f, 0f), 0.75f, Soft);
        LanguageLayout.Mirror(nameEn.gameObject, new Vec3(5.4f, -5.6f, 0f), TextAlignment.Center, TextAlignment.Center);
        LanguageLayout.Mirror(nameAr.gameObject, new Vec3(5.4f, -5.6f, 0f), TextAlignment.Center, TextAlignment.Center);
        lobby.nameField = Field("NameField", new Vec3(2.2f, -5.6f, 0f), new Vec2(10f, 1.6f), choose.transform);
        lobby.choosePage = choose;

        // Parented to the connection panel and not to a page, so the message stays up whichever
        // page is active. The pages keep their own content below it: the highest, the first found
        // host, ends at y 4.8.
        lobby.status = SceneKit.Label("Status", "", new Vec3(0f, 5.6f, 0f), 0.8f, Palette.Accent, parent: r);

        // the host's page
        var host = new GameObject("Host-page", null, r);
        var hp = host.transform;
        // The host page has two groups of rows, this one with addresses and port and a later one
        // with the invite code. They occupy the same heights, so they are separate objects that
        // the lobby can switch one against the other.
        var lan = new GameObject("Host-lan", null, hp);
        var h = lan.transform;
        lobby.lanRows = lan;
        SceneKit.Captions(lobby, h, "Host-addresses-caption", Captions.ThisComputer, new Vec3(0f, 4.2f, 0f), 0.7f, Soft);
        lobby.addresses = SceneKit.Label("Host-addresses", "", new Vec3(0f, 3.1f, 0f), 0.75f, parent: h);
        var (portEn, portAr) = SceneKit.Captions(lobby, h, "Port-caption", Captions.PortUdp, new Vec3(-4.2f, 1.3f, 0f), 0.75f, Soft);
        LanguageLayout.Mirror(portEn.gameObject, new Vec3(4.2f, 1.3f, 0f), TextAlignment.Center, TextAlignment.Center);
        LanguageLayout.Mirror(portAr.gameObject, new Vec3(4.2f, 1.3f, 0f), TextAlignment.Center, TextAlignment.Center);
        lobby.portField = Field("PortField", new Vec3(2.2f, 1.3f, 0f), new Vec2(6f, 1.6f), h);
        // The hint is centred under the port field at x 2.2, so its mirrored x must follow the one
        // Field works out, -2.2.
        var (hintEn, hintAr) = SceneKit.Captions(lobby, h, "Port-hint", Captions.PortHint, new Vec3(2.2f, 0.1f, 0f), 0.55f, Soft);
        LanguageLayout.Mirror(hintEn.gameObject, new Vec3(-2.2f, 0.1f, 0f), TextAlignment.Center, TextAlignment.Center);
        LanguageLayout.Mirror(hintAr.gameObject, new Vec3(-2.2f, 0.1f, 0f), TextAlignment.Center, TextAlignment.Center);
        // hosting by code: the code, big, with a button that copies it
        var invite = new GameObject("Host-invite", null, hp);
        var iv = invite.transform;
        lobby.inviteRows = invite;
        SceneKit.Captions(lobby, iv, "Invite-caption", Captions.InviteCode, new Vec3(0f, 4.2f, 0f), 0.7f, Soft);
        lobby.codeLabel = SceneKit.Label("Invite-code", "", new Vec3(-1.6f, 2.6f, 0f), 1.6f, Palette.Accent, parent: iv);
        var copy = Button(lobby, "Online-CopyCode", new Vec3(5.6f, 2.6f, 0f), new Vec2(4f, 1.7f), Palette.Blue, iv, Captions.Copy, 0.8f);
        LanguageLayout.Mirror(copy, new Vec3(-5.6f, 2.6f, 0f));
        SceneKit.Captions(lobby, iv, "Invite-hint", Captions.GiveTheCode, new Vec3(0f, 0.9f, 0f), 0.55f, Soft);
        // The guest line and the kick-off button hang on the page itself, below both groups, so
        // they remain when either group is switched off.
        lobby.guestLine = SceneKit.Label("Guest-line", "", new Vec3(0f, -1.8f, 0f), 0.85f, parent: hp);
        lobby.kickOff = Button(lobby, "Online-KickOff", new Vec3(0f, -5.2f, 0f), new Vec2(9f, 2.2f), Palette.Orange, hp, Captions.KickOff, 1.1f);
        lobby.hostPage = host;

        // the guest's page
        var join = new GameObject("Join-page", null, r);
        var j = join.transform;
        // Rows are 1.4 high and 1.6 apart: the first is centred at y 4.1, the second at 2.5. Four
        // fit, the fourth ending at -1.4; a fifth would reach down to -3.0, over the address
        // caption at -2.4. Names count from 1, list indexes from 0.
        for (int i = 0; i < OnlineLobby.ListedHosts; i++)
        {
            var b = SceneKit.Button("FoundHost-" + (i + 1), new Vec3(0f, 4.1f - i * 1.6f, 0f), new Vec2(16f, 1.4f), Palette.Purple, j, "", 0.65f);
            lobby.foundHostButtons.Add(b);
            // Relies on SceneKit.Button naming its caption child after the button, even for an
            // empty caption; if the child were missing, this would throw while the scene is built.
            // Buttons and labels are added together, so one index serves both lists.
            lobby.foundHostLabels.Add(b.transform.Find(b.name + "-caption")!.gameObject.GetComponent<TextLabel>()!);
        }
        SceneKit.Captions(lobby, j, "Address-caption", Captions.AddressAndPort, new Vec3(0f, -2.4f, 0f), 0.7f, Soft);
        lobby.addressField = Field("AddressField", new Vec3(-2.2f, -3.8f, 0f), new Vec2(11f, 1.6f), j);
        // The field covers x -7.7 to 3.3 and this button 3.8 to 8.4. Mirroring both about the
        // panel's centre keeps the gap of 0.5 between them.
        var connect = Button(lobby, "Online-Connect", new Vec3(6.1f, -3.8f, 0f), new Vec2(4.6f, 1.7f), Palette.Green, j, Captions.Join, 0.85f);
        LanguageLayout.Mirror(connect, new Vec3(-6.1f, -3.8f, 0f));
        SceneKit.Captions(lobby, j, "Code-caption", Captions.CodeOrAddress, new Vec3(0f, -5.3f, 0f), 0.55f, Soft);
        lobby.joinPage = join;

        // the quick-match queue: the wait, and a way out
        var queue = new GameObject("Queue-page", null, r);
        Button(lobby, "Online-LeaveQueue", new Vec3(0f, -2.2f, 0f), new Vec2(10f, 2.2f), Palette.Grey, queue.transform, Captions.LeaveQueue, 0.9f);
        lobby.queuePage = queue;

        // Belongs to neither panel, so it does not move with them, and it gets no mirrored place
        // of its own. With no parent to pass, it is put together here instead of through the
        // Button helper.
        var back = SceneKit.Button("Btn-Back", new Vec3(-13.2f, -9.2f, -1f), new Vec2(6.6f, 1.9f), Palette.Grey);
        SceneKit.Captions(lobby, back.transform, "Btn-Back-caption", Captions.Back, new Vec3(0f, 0f, -0.05f), 0.9f);
    }

    /// <summary>One of the two panels' holders; it stands on the other side in Arabic.</summary>
    static GameObject Side(string name, float x)
    {
        // Only the holder is mirrored. Its children keep their local places and travel with it,
        // which is why a row whose order matters needs its own Mirror call.
        var side = new GameObject(name);
        side.transform.localPosition = new Vec3(x, 0f, -1f);
        LanguageLayout.Mirror(side, new Vec3(-x, 0f, -1f));
        return side;
    }

    static GameObject Button(OnlineLobby lobby, string name, Vec3 at, Vec2 size, Color32 fill, Transform parent, Caption caption, float captionSize)
    {
        // The button is made without a caption of its own; the pair of language captions is added
        // as its children, slightly nearer the viewer so that the fill does not cover them.
        var b = SceneKit.Button(name, at, size, fill, parent);
        SceneKit.Captions(lobby, b.transform, name + "-caption", caption, new Vec3(0f, 0f, -0.05f), captionSize);
        return b;
    }

    static void Arrows(string name, float y, Transform parent)
    {
        // One chevron picture serves both directions: unturned on the right, turned by 180 degrees
        // on the left. The objects are named after the row, such as "Team-Left" and "Team-Right".
        // They get no mirrored place, so they stay put within the panel in both languages.
        foreach (var (side, dx, turn) in new[] { ("Left", -4.4f, 180f), ("Right", 4.4f, 0f) })
        {
            var b = SceneKit.Button(name + "-" + side, new Vec3(dx, y, 0f), new Vec2(1.8f, 1.8f), ArrowBlue, parent);
            var chevron = SceneKit.Sprite(b.name + "-chevron", Art.Chevron, new Vec3(0f, 0f, -0.05f), new Vec2(0.9f, 0.9f), parent: b.transform);
            chevron.transform.localEulerAngles = new Vec3(0f, 0f, turn);
        }
    }

    /// <summary>A tappable text field: a dark box with a label, named for the lobby's taps.</summary>
    static TextLabel Field(string name, Vec3 at, Vec2 size, Transform parent)
    {
        // The outer object carries the name, the UI layer and the collider, while box and text are
        // its children and move with it. The mirrored place is the same point with x negated, so
        // callers add no Mirror call of their own. What comes back is the text label, not this
        // object.
        var field = new GameObject(name, null, parent) { layer = Layer.UI };
        field.transform.localPosition = at;
        field.AddComponent<BoxCollider>().size = new Vec3(size.X, size.Y, 0.2f);
        LanguageLayout.Mirror(field, new Vec3(-at.X, at.Y, at.Z));
        SceneKit.Sprite(name + "-box", Art.White, Vec3.Zero, size, new Color(0.06f, 0.08f, 0.12f, 0.85f), field.transform);
        return SceneKit.Label(name + "-text", "", new Vec3(0f, 0f, -0.05f), 0.8f, parent: field.transform);
    }
}
