/*
 * Ties each scene name to the method that builds it, for a short list of screens. Register passes
 * every pair through Add, which wraps the builder in a closure and gives that to the engine.
 */
using TableFootball.Core;
using TableFootball.Ui;

namespace TableFootball.Scenes;

/// <summary>Every screen of the game, registered by name.</summary>
public static class GameScenes
{
    /// <summary>A screen, with the keyboard focus every screen has.</summary>
    static void Add(Engine engine, string name, Action build) => engine.RegisterScene(name, () =>
    {
        // The screen is built first, so its objects already exist when the keyboard focus is
        // added.
        build();
        KeyboardFocus.AddTo();
    });

    public static void Register(Engine engine)
    {
        Add(engine, SceneNames.Menu, MenuScene.Build);
        Add(engine, SceneNames.Config, ConfigScene.Build);
        Add(engine, SceneNames.Game, MatchScene.Build);
        Add(engine, SceneNames.Penalty, PenaltyScene.Build);
        Add(engine, SceneNames.Tournament, TournamentScene.Build);
        Add(engine, SceneNames.Shop, ShopScene.Build);
        Add(engine, SceneNames.ShopFormation, ShopItemsScene.BuildFormations);
        Add(engine, SceneNames.ShopTeam, ShopItemsScene.BuildTeams);
        Add(engine, SceneNames.Online, LobbyScene.Build);
    }
}
