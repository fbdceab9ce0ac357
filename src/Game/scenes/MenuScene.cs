using TableFootball.Adverts;
using TableFootball.Content;
using TableFootball.Effects;
using TableFootball.Frontend;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>
/// "Menu-c#": the title, the wins and coins, three large cards for the three ways to play (the
/// first one breathing gently), a row of shop, online ("Btn-Online"), language and quit buttons,
/// and the settings gear.
/// </summary>
public static class MenuScene
{
    const float CardY = -0.4f;
    const float CardSpacing = 11.7f;
    static readonly Vec2 CardSize = new(10.8f, 8.6f);
    const float RowY = -7.9f;
    const float OnlineY = -5.65f;
    static readonly Vec2 RowButton = new(9f, 2.6f);

    public static void Build()
    {
        SceneKit.MainCamera();
        SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, 5f), new Vec2(36f, 21.6f));

        AdvertBootstrap.EnsureHolders();
        SaveNotice.Add();

        var controllerObject = new GameObject("MenuController");
        controllerObject.AddComponent<AudioSource>();
        var menu = controllerObject.AddComponent<MenuController>();
        menu.tapSfx = Art.Tap;
        new GameObject("pubR").AddComponent<pubR>();

        // title, between two spinning balls
        SceneKit.Captions(menu, null, "Title", Captions.GameTitle, new Vec3(0f, 6.5f, -1f), 2.7f, Palette.Accent);
        Ball("SpinningBall-L", new Vec3(-12.6f, 6.5f, -1f), 1);
        Ball("SpinningBall-R", new Vec3(12.6f, 6.5f, -1f), -1);

        // counters
        menu.playerWins = Counter(menu, "PlayerWinsCounter", Art.Trophy, new Vec3(-13.4f, 9.35f, -1f), Captions.Wins);
        menu.playerMoney = Counter(menu, "PlayerMoneyCounter", Art.Coin, new Vec3(13.4f, 9.35f, -1f), Captions.Coins);
        ShopKit.FreeCoinsButton(new Vec3(0.7f, 9.3f, -1f)); // the free gift, between the counters while one is due

        // the three ways to play
        var one = Card(menu, "gameMode_1", -CardSpacing, Palette.Green, Captions.OnePlayer, Captions.OnePlayerNote);
        Icon(one, Art.FlagDisc(11), new Vec3(-1.3f, 1.6f, -0.05f), 3.6f);
        Icon(one, Art.Ball, new Vec3(2.0f, 0.9f, -0.1f), 1.9f, MeshKind.Sphere);
        var breathe = one.transform.Find("gameMode_1-content")!.gameObject.AddComponent<ScaleAnimator>();
        breathe.intensity = 1.05f;

        var two = Card(menu, "gameMode_2", 0f, Palette.Blue, Captions.TwoPlayers, Captions.TwoPlayersNote);
        Icon(two, Art.FlagDisc(12), new Vec3(-1.9f, 1.6f, -0.05f), 3.3f);
        Icon(two, Art.FlagDisc(19), new Vec3(1.9f, 1.6f, -0.05f), 3.3f);
        Icon(two, Art.Ball, new Vec3(0f, 0.75f, -0.1f), 1.5f, MeshKind.Sphere);

        // below the two-player card, between the cards and the bottom row: two players on two computers
        var online = SceneKit.Button("Btn-Online", new Vec3(0f, OnlineY, -1f), new Vec2(CardSize.X, 1.5f), Palette.Purple,
            face: Art.Button(Palette.Purple, 270, 38));
        SceneKit.Captions(menu, online.transform, "Btn-Online-caption", Captions.OnlineEntry, new Vec3(0f, 0f, -0.1f), 0.8f);

        // below the one-player card, while a match this computer's game was playing when it died may go on
        var rejoin = SceneKit.Button("Btn-Rejoin", new Vec3(-CardSpacing, OnlineY, -1f), new Vec2(CardSize.X, 1.5f), Palette.Green,
            face: Art.Button(Palette.Green, 270, 38));
        SceneKit.Captions(menu, rejoin.transform, "Btn-Rejoin-caption", Captions.RejoinMatch, new Vec3(0f, 0f, -0.1f), 0.8f);
        menu.rejoinButton = rejoin;

        var cup = Card(menu, "gameMode_3", CardSpacing, Palette.Purple, Captions.Tournament, Captions.TournamentNote);
        Icon(cup, Art.Trophy, new Vec3(0f, 1.5f, -0.05f), 4.4f);

        // shop, language, quit
        var shop = SceneKit.Button("Btn-01", new Vec3(-CardSpacing, RowY, -1f), RowButton, Palette.Orange,
            face: Art.Button(Palette.Orange, 288, 84));
        Icon(shop, Art.Coin, new Vec3(-2.9f, 0.05f, -0.05f), 1.6f);
        SceneKit.Captions(menu, shop.transform, "Btn-01-caption", Captions.Shop, new Vec3(0.7f, 0f, -0.1f), 1.15f);

        menu.lang_opt_eng = SceneKit.Button("lang-option-eng", new Vec3(0f, RowY, -1f), RowButton, Palette.Grey,
            caption: Captions.LanguageName.Arabic, captionSize: 1.15f, face: Art.Button(Palette.Grey, 288, 84));
        menu.lang_opt_arb = SceneKit.Button("lang-option-arb", new Vec3(0f, RowY, -1f), RowButton, Palette.Grey,
            caption: Captions.LanguageName.English, captionSize: 1.15f, face: Art.Button(Palette.Grey, 288, 84));

        var quit = SceneKit.Button("Btn-03", new Vec3(CardSpacing, RowY, -1f), RowButton, Palette.Red,
            face: Art.Button(Palette.Red, 288, 84));
        SceneKit.Captions(menu, quit.transform, "Btn-03-caption", Captions.Quit, new Vec3(0f, 0f, -0.1f), 1.15f);

        // the player's settings, behind a small gear right of the title
        SettingsPanelKit.Build(new Vec3(16.3f, 6.5f, -1f));
    }

    /// <summary>
    /// A large button: the tappable object holds one content child (face, icons, captions), so a
    /// decoration may pulse the content while the tap pulse scales the whole.
    /// </summary>
    static GameObject Card(MenuController menu, string name, float x, Color32 fill,
        Caption title, Caption subtitle)
    {
        var card = new GameObject(name) { layer = Layer.UI };
        card.transform.localPosition = new Vec3(x, CardY, -1f);
        card.AddComponent<BoxCollider>().size = new Vec3(CardSize.X, CardSize.Y, 0.2f);
        var content = new GameObject(name + "-content", null, card.transform);
        SceneKit.Sprite(name + "-face", Art.Button(fill, 270, 215), Vec3.Zero, CardSize, parent: content.transform);
        SceneKit.Captions(menu, content.transform, name + "-title", title, new Vec3(0f, -2.05f, -0.1f), 1.45f);
        SceneKit.Captions(menu, content.transform, name + "-subtitle", subtitle, new Vec3(0f, -3.3f, -0.1f), 0.8f,
            new Color(1f, 1f, 1f, 0.88f));
        return card;
    }

    /// <summary>A picture on a button; on a card it goes with the card's content.</summary>
    static void Icon(GameObject button, Texture texture, Vec3 localPosition, float size, MeshKind mesh = MeshKind.Quad)
    {
        var parent = button.transform.Find(button.name + "-content") ?? button.transform;
        SceneKit.Sprite(button.name + "-icon", texture, localPosition, new Vec2(size, size), parent: parent, mesh: mesh);
    }

    static void Ball(string name, Vec3 position, int direction)
    {
        var ball = SceneKit.Sprite(name, Art.Ball, position, new Vec2(2.5f, 2.5f), mesh: MeshKind.Sphere);
        ball.AddComponent<Rotator>().dir = direction;
    }

    /// <summary>Width of a counter's pill, and of the boxes its number and its caption are drawn within.</summary>
    public const float CounterWidth = 8.4f, CounterNumberWidth = 3.6f, CounterCaptionWidth = 2.0f;

    /// <summary>A rounded pill with an icon, a number and what it counts; returns the number's label object.</summary>
    static GameObject Counter(MenuController menu, string name, Texture icon, Vec3 position, Caption caption)
    {
        float left = position.X - CounterWidth / 2f;
        SceneKit.Sprite(name, Art.PanelOf(320, 80), position, new Vec2(CounterWidth, 2.05f));
        SceneKit.Sprite(name + "-icon", icon, new Vec3(left + 1.0f, position.Y, position.Z - 0.05f), new Vec2(1.65f, 1.65f));
        // the number takes the room between icon and caption and is drawn smaller when it needs more
        var label = SceneKit.Label(name + "-value", "0", new Vec3(left + 2.1f, position.Y, position.Z - 0.1f), 1.3f,
            Palette.Accent, TextAlignment.Left);
        label.MaxWidth = CounterNumberWidth;
        var captionAt = new Vec3(left + CounterWidth - 0.45f, position.Y - 0.05f, position.Z - 0.1f);
        var en = SceneKit.Label(name + "-caption-en", caption.English, captionAt, 0.8f, new Color(1f, 1f, 1f, 0.8f), TextAlignment.Right);
        var ar = SceneKit.Label(name + "-caption-ar", caption.Arabic, captionAt, 0.8f, new Color(1f, 1f, 1f, 0.8f), TextAlignment.Right);
        en.MaxWidth = ar.MaxWidth = CounterCaptionWidth;
        menu.eng_text.Add(en.gameObject);
        menu.arab_text.Add(ar.gameObject);
        return label.gameObject;
    }
}
