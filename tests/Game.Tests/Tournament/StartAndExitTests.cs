/*
 * Follows the start and exit buttons and the Escape key out of the bracket screen, and checks what
 * each leaves in the store. Start acts after a delay of half a second: it either writes the teams
 * of the next match and opens the game, or ends the tournament and returns to the menu, with a
 * prize for the champion. Exit clears the tournament keys at once and Escape keeps them. Several
 * tests tap or release inside the delay or across a reload, since a second action there could pay
 * twice or erase keys still needed.
 */
using static TableFootball.Tests.Tournament.BracketFixture;

namespace TableFootball.Tests.Tournament;

public class StartAndExitTests
{
    [Theory]
    // level, result, player's team and opponent of the next match (stored keys), or null when the tournament ends
    [InlineData(0, 0, "TournamentTeams0", "TournamentTeams1")]
    [InlineData(1, 1, "WinnersLevelA0", "WinnersLevelA1")]
    [InlineData(2, 1, "WinnersLevelB0", "WinnersLevelB1")]
    public void Start_sends_the_player_into_the_next_match_against_the_computer(int level, int result, string playerKey, string opponentKey)
    {
        var prefs = Prefs(level, result);
        // The mode and the flag start with values that differ from the fixture's, so the checks
        // after the tap show what was really written. At level 0 the new draw puts team 20 in slot
        // 0; later the player in the bracket is 12.
        prefs[Keys.GameMode] = 1;
        prefs[Keys.PlayerFlag] = 20;
        using var game = Open(prefs);
        // Read after opening, because the screen draws the teams or decides the winners only then.
        int player = game.Prefs.GetInt(playerKey), opponent = game.Prefs.GetInt(opponentKey);

        game.Tap("BtnStart");
        Assert.Contains(game.Sounds, s => s.clip == Art.Tap.name);
        game.Seconds(0.4f);
        Assert.Equal(SceneNames.Tournament, game.ActiveScene); // the button waits half a second

        // 0.4 seconds have passed already, so the change has to come before 0.7 seconds in all.
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Game, maxSeconds: 0.3f));
        Assert.Equal(player, game.Prefs.GetInt(Keys.PlayerFlag));
        Assert.Equal(opponent, game.Prefs.GetInt(Keys.OpponentFlag));
        Assert.Equal(0, game.Prefs.GetInt(Keys.GameMode));
        Assert.Equal(level, game.Prefs.GetInt(Keys.TournamentLevel)); // the match moves the level on, not the bracket
    }

    [Fact]
    public void A_damaged_match_length_does_not_knock_the_player_out_at_kick_off()
    {
        var prefs = Prefs(level: 1, result: 1);
        prefs[Keys.GameTime] = 7; // the bracket does not write the length
        using var game = Open(prefs);
        game.Tap("BtnStart");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Game, maxSeconds: 1f));
        game.Seconds(3f);
        // A match that took the odd length as already over would be finished by now and would have
        // moved the level on.
        Assert.False(GlobalGameManager.gameIsFinished);
        Assert.Equal(1, game.Prefs.GetInt(Keys.TournamentLevel));
        // Three seconds in, the clock reads two minutes and fifty-odd seconds, so the match began
        // at about three minutes.
        Assert.StartsWith("02 : 5", game.Get<GlobalGameManager>()!.timeText!.text);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(1, 7)] // a result that is not a win is a loss, also for the start button
    public void Start_after_a_lost_match_ends_the_tournament_without_a_prize(int level, int result)
    {
        using var game = Open(Prefs(level, result, money: 40));
        // The caption depends on the level, but each of these rows ends the same way: in the menu,
        // money unchanged, keys gone.
        Assert.Equal(level == 3 ? "Oh No!!" : "Exit", StartCaption(game));

        game.Tap("BtnStart");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Menu, maxSeconds: 1f));

        Assert.Equal(40, game.Prefs.GetInt(Keys.PlayerMoney));
        Assert.All(TournamentKeys, key => Assert.False(game.Prefs.HasKey(key), key));
    }

    [Fact]
    public void The_champion_is_paid_exactly_once_and_the_tournament_is_cleared()
    {
        using var game = Open(Prefs(level: 3, result: 1, money: 250));

        game.Tap("BtnStart");
        game.Seconds(0.25f); // the pulse is over, the start is still pending
        // The second tap falls into the delay of the first. If it counted as well, the prize of
        // 100 would be paid twice and the money would be 450, not 350.
        game.Tap("BtnStart");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Menu, maxSeconds: 1f));
        // Runs on past the change of screen, so that a late second payment would show up too.
        game.Seconds(1f);

        Assert.Equal(350, game.Prefs.GetInt(Keys.PlayerMoney));
        Assert.All(TournamentKeys, key => Assert.False(game.Prefs.HasKey(key), key));
        Assert.Equal(1, game.Prefs.GetInt(Keys.IsTournament)); // left for the menu to set
        Assert.Equal(DrawnTeams[0], game.Prefs.GetInt(Keys.PlayerFlag));
    }

    [Fact]
    public void Exit_clears_exactly_the_tournament_keys_at_once_and_leads_to_the_menu()
    {
        var prefs = Prefs(level: 2, result: 1, money: 5);
        // Near-namesakes that are not tournament keys.
        prefs["TournamentTeams8"] = 3;
        // Each of these indexes is one past the last in use: teams run from 0 to 7, level A
        // matches from 0 to 3, level B from 0 to 1. Clearing by prefix or one step too far would
        // delete them.
        prefs["MatchResultsLevelA4"] = 1;
        prefs["WinnersLevelB2"] = 2;
        using var game = Open(prefs);
        // Taken after opening, so it reflects whatever the screen itself wrote, and before the tap
        // that clears the keys.
        var kept = game.Prefs.All.Keys.Except(TournamentKeys).ToDictionary(k => k, k => game.Prefs.GetInt(k));

        game.Tap("BtnExit");
        // No time is run between the tap and this check: the keys go at once, while the change to
        // the menu may take up to a second.
        Assert.All(TournamentKeys, key => Assert.False(game.Prefs.HasKey(key), key));
        Assert.Equal(kept, game.Prefs.All);

        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Menu, maxSeconds: 1f));
        Assert.Equal(kept, ExceptGiftClock(game.Prefs.All));
    }

    [Fact]
    public void Once_start_is_pending_exit_cannot_clear_the_keys_it_is_about_to_read()
    {
        using var game = Open(Prefs(level: 2, result: 1));
        // These two keys are what the pending start will copy into the player's and opponent's
        // flags. Cleared too early, they would leave it without teams.
        int player = game.Prefs.GetInt(Keys.WinnersLevelB(0)), opponent = game.Prefs.GetInt(Keys.WinnersLevelB(1));

        game.Tap("BtnStart");
        game.Seconds(0.25f); // the pulse is over, the start is still pending
        game.Tap("BtnExit");
        // Waits for any other screen, so that a wrong turn to the menu is caught by the check on
        // the active screen below.
        Assert.True(game.RunUntil(() => game.ActiveScene != SceneNames.Tournament, maxSeconds: 1f));
        // A late exit would pull the player out of the match within this second.
        game.Seconds(1f);

        Assert.Equal(SceneNames.Game, game.ActiveScene);
        Assert.Equal(player, game.Prefs.GetInt(Keys.PlayerFlag));
        Assert.Equal(opponent, game.Prefs.GetInt(Keys.OpponentFlag));
        Assert.Equal(2, game.Prefs.GetInt(Keys.TournamentLevel));
    }

    [Fact]
    public void A_release_left_over_from_the_screen_before_is_not_a_tap()
    {
        using var game = Open(Prefs(level: 1, result: 1));
        game.Press(TestGame.PointOn(game.Find("BtnStart")!));
        // W moves the level from 1 to 2 and reloads the screen, so the press belongs to a button
        // that no longer exists.
        game.Key(KeyCode.W); // the bracket opens again under the held pointer
        game.Release();
        // Had the release counted as a tap on the new start button, the match would have opened
        // after half a second.
        game.Seconds(1f);
        Assert.Equal(SceneNames.Tournament, game.ActiveScene);
        Assert.Equal(2, TournamentManager.torunamentLevel);

        // A press and release both made on the new screen still work.
        game.Tap("BtnStart");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Game, maxSeconds: 1f));
    }

    [Fact]
    public void Escape_leaves_for_the_menu_and_keeps_the_tournament()
    {
        using var game = Open(Prefs(level: 1, result: 1));
        // Copied after opening, since at level 1 the screen itself writes the quarter-final
        // results and winners.
        var before = game.Prefs.All.ToDictionary(kv => kv.Key, kv => kv.Value);

        game.Key(KeyCode.Escape);

        Assert.Equal(SceneNames.Menu, game.ActiveScene);
        Assert.Equal(before, ExceptGiftClock(game.Prefs.All));
    }

    /// <summary>The store without the menu's free-gift clock, which the menu stamps when it opens.</summary>
    static Dictionary<string, int> ExceptGiftClock(IReadOnlyDictionary<string, int> all) =>
        all.Where(kv => kv.Key != Keys.LastPlayTime).ToDictionary(kv => kv.Key, kv => kv.Value);
}
