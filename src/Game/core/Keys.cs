namespace TableFootball.Core;

/// <summary>Every key the game keeps in the <see cref="PreferenceStore"/>.</summary>
public static class Keys
{
    // match choices
    public const string GameMode = "GameMode";
    public const string IsTournament = "IsTournament";
    public const string IsPenalty = "IsPenalty";
    public const string GameTime = "GameTime";
    public const string PlayerFlag = "PlayerFlag";
    public const string Player2Flag = "Player2Flag";
    public const string OpponentFlag = "OpponentFlag";
    public const string PlayerFormation = "PlayerFormation";
    public const string Player2Formation = "Player2Formation";
    public const string OpponentFormation = "OpponentFormation";
    /// <summary>The computer's level: 0 Normal, 1 Hard, 2 Expert.</summary>
    public const string CpuLevel = "CpuLevel";

    // progress and economy
    public const string PlayerWins = "PlayerWins";
    public const string PlayerMoney = "PlayerMoney";
    public const string LastPlayTime = "lastPlayTime";
    public const string NoAds = "noads";

    /// <summary>The mark of a shop item: "shopItem-" and the item's number.</summary>
    public static string ShopItem(int itemIndex) => "shopItem-" + itemIndex;

    // tournament (the historical spelling of the first two is kept: stored files use it)
    public const string TournamentLevel = "TorunamentLevel";
    public const string TournamentMatchResult = "TorunamentMatchResult";
    public static string TournamentTeams(int slot) => "TournamentTeams" + slot;
    public static string MatchResultsLevelA(int match) => "MatchResultsLevelA" + match;
    public static string WinnersLevelA(int match) => "WinnersLevelA" + match;
    public static string MatchResultsLevelB(int match) => "MatchResultsLevelB" + match;
    public static string WinnersLevelB(int match) => "WinnersLevelB" + match;
}
