using TableFootball.Core;

namespace TableFootball.Scenes;

/// <summary>Every screen of the game, registered by name.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(SceneNames.Menu, MenuScene.Build);
        engine.RegisterScene(SceneNames.Config, ConfigScene.Build);
        engine.RegisterScene(SceneNames.Game, MatchScene.Build);
        engine.RegisterScene(SceneNames.Penalty, PenaltyScene.Build);
        engine.RegisterScene(SceneNames.Tournament, TournamentScene.Build);
        engine.RegisterScene(SceneNames.Shop, ShopScene.Build);
        engine.RegisterScene(SceneNames.ShopFormation, ShopItemsScene.BuildFormations);
        engine.RegisterScene(SceneNames.ShopTeam, ShopItemsScene.BuildTeams);
        engine.RegisterScene(SceneNames.Online, LobbyScene.Build);
    }
}
