/*
 * Gives the match code one spelling for each object tag, as compile-time constants that can also
 * serve in switch cases and attributes.
 */
namespace TableFootball.Core;

/// <summary>Object tags the match components look up.</summary>
public static class Tags
{
    public const string GameController = "GameController";
    /// <summary>
    /// The value starts in lower case, unlike the constant's name, so nameof would not yield the
    /// same string.
    /// </summary>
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
