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
        engine.RegisterScene(Scenes.Shop, ShopScene.Build);
        engine.RegisterScene(Scenes.ShopFormation, ShopItemsScene.BuildFormations);
        engine.RegisterScene(Scenes.ShopTeam, ShopItemsScene.BuildTeams);
    }
}
