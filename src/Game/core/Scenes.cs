/*
 * Holds the literal names that scene loads and object lookups share, so that code refers to a
 * constant instead of retyping a string. SceneNames gives the names passed to
 * SceneManager.LoadScene, and Tags gives those of objects in a match. The values must match the
 * names used in the scenes character for character.
 */
namespace TableFootball.Core;

/// <summary>The screens of the game, by the names they are loaded with.</summary>
public static class SceneNames
{
    public const string Menu = "Menu-c#";
    public const string Config = "Config-c#";
    public const string Game = "Game-c#";
    public const string Penalty = "Penalty-c#";
    public const string Tournament = "Tournament-c#";
    public const string Shop = "Shop-c#";
    public const string ShopFormation = "ShopFormation-c#";
    public const string ShopTeam = "ShopTeam-c#";

    /// <summary>
    /// Filled by hand from the constants above: a new screen must be entered here too, or code that
    /// walks this list misses it.
    /// </summary>
    public static readonly string[] All = { Menu, Config, Game, Penalty, Tournament, Shop, ShopFormation, ShopTeam };
}

/// <summary>Object tags the match components look up.</summary>
public static class Tags
{
    public const string GameController = "GameController";
    public const string PlayerAI = "playerAI";
    public const string OpponentAI = "opponentAI";
    public const string Ball = "ball";
    public const string Player = "Player";
    public const string Player2 = "Player_2";
    public const string Opponent = "Opponent";
    public const string PlayerBasketCenter = "PlayerBasketCenter";
    public const string MouseHelperBegin = "mouseHelperBegin";
    public const string MouseHelperEnd = "mouseHelperEnd";
    public const string HelperArrow = "helperArrow";
    public const string ShootCircle = "shootCircle";
    public const string GatePost = "gatePost";
    public const string OpponentGoalTrigger = "opponentGoalTrigger";
    public const string PlayerGoalTrigger = "playerGoalTrigger";
}
