namespace TableFootball;

/// <summary>Every screen of the game, registered by name.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(Scenes.Menu, PlaceholderMenu.Build);
        engine.RegisterScene(Scenes.Config, () => PlaceholderScene.Build("Match set-up", "إعداد المباراة"));
        engine.RegisterScene(Scenes.Game, MatchScene.Build);
        engine.RegisterScene(Scenes.Penalty, () => PlaceholderScene.Build("Penalty shoot-out", "ركلات الترجيح"));
        engine.RegisterScene(Scenes.Tournament, () => PlaceholderScene.Build("Tournament", "البطولة"));
        engine.RegisterScene(Scenes.Shop, ShopScene.Build);
        engine.RegisterScene(Scenes.ShopFormation, ShopItemsScene.BuildFormations);
        engine.RegisterScene(Scenes.ShopTeam, ShopItemsScene.BuildTeams);
    }
}

/// <summary>The menu until the real one is built: every screen one click away.</summary>
public static class PlaceholderMenu
{
    public static void Build()
    {
        SceneKit.MainCamera();
        SceneKit.Sprite("Background", Art.Background, new Vec3(0f, 0f, 5f), new Vec2(36f, 21.6f));
        SceneKit.Label("Title", "Table Football", new Vec3(0f, 7.2f, -1f), 2.6f, Palette.Accent);
        SceneKit.Label("TitleArabic", "كرة الطاولة", new Vec3(0f, 4.6f, -1f), 1.8f);
        var ball = SceneKit.Sprite("SpinningBall", Art.Ball, new Vec3(-12f, 6f, -1f), new Vec2(3f, 3f), mesh: MeshKind.Sphere);
        ball.AddComponent<Rotator>();
        string[] targets = { Scenes.Config, Scenes.Game, Scenes.Penalty, Scenes.Tournament, Scenes.Shop, Scenes.ShopFormation, Scenes.ShopTeam };
        for (int i = 0; i < targets.Length; i++)
        {
            float x = -10.5f + (i % 4) * 7f;
            float y = 0.5f - (i / 4) * 3.2f;
            var b = SceneKit.Button("Open:" + targets[i], new Vec3(x, y, -1f), new Vec2(6.4f, 2.4f), i == 1 ? Palette.Green : Palette.Blue,
                caption: targets[i].Replace("-c#", ""), captionSize: 0.8f);
            if (i == 1) b.AddComponent<HeartBeatAnimationEffect>();
        }
        var follower = SceneKit.Sprite("PointerMarker", Art.SelectionRing, new Vec3(0f, 0f, -0.5f), new Vec2(1.2f, 1.2f));
        follower.AddComponent<mouseFollow>();
        new GameObject("Placeholder").AddComponent<PlaceholderController>();
    }
}
