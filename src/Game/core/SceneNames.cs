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
    /// <summary>The lobby of a match between two computers.</summary>
    public const string Online = "Online-c#";

    public static readonly ImmutableArray<string> All = [ Menu, Config, Game, Penalty, Tournament, Shop, ShopFormation, ShopTeam ];
}
