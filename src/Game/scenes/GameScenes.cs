namespace TableFootball;

/// <summary>Every screen of the game, registered by name.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(Scenes.Menu, MenuScene.Build);
        engine.RegisterScene(Scenes.Config, ConfigScene.Build);
        engine.RegisterScene(Scenes.Game, MatchScene.Build);
        engine.RegisterScene(Scenes.Penalty, PenaltyScene.Build);
        engine.RegisterScene(Scenes.Tournament, TournamentScene.Build);
        engine.RegisterScene(Scenes.Shop, () => PlaceholderScene.Build("Shop", "المتجر"));
        engine.RegisterScene(Scenes.ShopFormation, () => PlaceholderScene.Build("Formation shop", "متجر الخطط"));
        engine.RegisterScene(Scenes.ShopTeam, () => PlaceholderScene.Build("Team shop", "متجر الفرق"));
    }
}
