/*
 * Plays the tournament by tapping named buttons and waiting for the scene each should open, then
 * checks stored preferences, static game state and captions. Every test starts its own TestGame
 * and moves on with TapAndReach. FinishMatch ends a match by writing GlobalGameManager's static
 * fields, so the Game scene must be reached first. Stored team keys tie the scenes together: an
 * opponent read on the bracket must be the one found in the match.
 */
using static TableFootball.Tests.Tournament.BracketFixture;

namespace TableFootball.Tests.Tournament;

/// <summary>The tournament as a player meets it: through the menu, the set-up, the bracket and the matches.</summary>
public class TournamentRoadTests
{
    /// <summary>
    /// Arguments are evaluated in order, so the failure message names the scene the game stands on
    /// after the wait, not the one it started from.
    /// </summary>
    static void Reach(TestGame game, string scene, float maxSeconds = 2f) =>
        Assert.True(game.RunUntil(() => game.ActiveScene == scene, maxSeconds), $"Stuck on {game.ActiveScene}, expected {scene}.");

    static void TapAndReach(TestGame game, string button, string scene)
    {
        game.Tap(button);
        Reach(game, scene);
        // Two further frames run in the new scene before the test looks up objects or taps again.
        game.Frames(2);
    }

    /// <summary>Ends the match now with the given score, as if the clock had run out on it.</summary>
    static void FinishMatch(TestGame game, int player, int computer)
    {
        // No frame runs between these writes, so the game sees the final score and the spent clock
        // together.
        GlobalGameManager.playerGoals = player;
        GlobalGameManager.opponentGoals = computer;
        GlobalGameManager.gameTimer = 0f;
        // The finished flag alone is not enough: callers tap the continue button next, so it must
        // exist too.
        Assert.True(game.RunUntil(() => GlobalGameManager.gameIsFinished && game.Find("ContinueTournamentBtn") != null, maxSeconds: 2f),
            "The match did not end with the continue button.");
        Adverts.AdvertTestKit.CloseFullScreenAdvert(game); // the end panel may bring up an interstitial first
    }

    static string MenuCoins(TestGame game) => game.Find("PlayerMoneyCounter-value")!.GetComponent<TextLabel>()!.text;

    [Fact]
    public void From_the_menu_to_the_trophy_and_back_with_the_prize()
    {
        using var game = TestGame.Start(SceneNames.Menu, new Dictionary<string, int> { [Keys.PlayerMoney] = 10 }, seed: 5);
        TapAndReach(game, "gameMode_3", SceneNames.Config);
        TapAndReach(game, "Btn-Start", SceneNames.Tournament);
        int player = game.Prefs.GetInt(Keys.PlayerFlag);
        Assert.Equal(player, game.Prefs.GetInt(Keys.TournamentTeams(0)));

        // The player holds slot 0 and the opponent slot 1: round 0 reads the first draw, round 1
        // WinnersLevelA and round 2 WinnersLevelB.
        string[] opponentKeys = { Keys.TournamentTeams(1), Keys.WinnersLevelA(1), Keys.WinnersLevelB(1) };
        for (int round = 0; round < 3; round++)
        {
            Assert.Equal(round == 0 ? "Start" : "Continue", StartCaption(game));
            // Read on the bracket, before the match starts, to compare with the opponent the match
            // is given.
            int opponent = game.Prefs.GetInt(opponentKeys[round]);
            TapAndReach(game, "BtnStart", SceneNames.Game);
            Assert.Equal(player, game.Prefs.GetInt(Keys.PlayerFlag));
            Assert.Equal(opponent, game.Prefs.GetInt(Keys.OpponentFlag));
            // The match itself runs in mode 0, although the tournament was opened with the
            // gameMode_3 button.
            Assert.Equal(0, GlobalGameManager.gameMode);

            FinishMatch(game, player: 2, computer: 1);
            TapAndReach(game, "ContinueTournamentBtn", SceneNames.Tournament);
            // The level counts the rounds won, so it reads 1, 2 and 3 as the loop proceeds.
            Assert.Equal(round + 1, TournamentManager.torunamentLevel);
        }

        Assert.Equal("Finish", StartCaption(game));
        Assert.Same(Art.Flag(player), FlagOn(Manager(game).LevelDTeams[0]));
        // Taken before Finish is tapped, so that the match winnings (10 + 90 = 100) and the prize
        // are checked apart.
        int beforePrize = game.Prefs.GetInt(Keys.PlayerMoney);
        Assert.Equal(10 + 3 * 30, beforePrize); // three wins against the computer
        TapAndReach(game, "BtnStart", SceneNames.Menu);

        Assert.Equal(beforePrize + TournamentManager.Prize, game.Prefs.GetInt(Keys.PlayerMoney));
        Assert.Equal((beforePrize + TournamentManager.Prize).ToString(System.Globalization.CultureInfo.InvariantCulture), MenuCoins(game));
        Assert.All(TournamentKeys, key => Assert.False(game.Prefs.HasKey(key), key));

        // The next tournament goes through the set-up again.
        TapAndReach(game, "gameMode_3", SceneNames.Config);
        // A stored tournament makes the set-up move on by itself; half a second without a scene
        // change shows that nothing was left over.
        game.Seconds(0.5f);
        Assert.Equal(SceneNames.Config, game.ActiveScene);
    }

    [Fact]
    public void A_drawn_quarter_final_is_an_honourable_exit()
    {
        using var game = TestGame.Start(SceneNames.Menu, seed: 2);
        TapAndReach(game, "gameMode_3", SceneNames.Config);
        TapAndReach(game, "Btn-Start", SceneNames.Tournament);
        TapAndReach(game, "BtnStart", SceneNames.Game);

        FinishMatch(game, player: 1, computer: 1);
        // A level score ends the match at once: the continue button is already there and the scene
        // has not changed.
        Assert.Equal(SceneNames.Game, game.ActiveScene); // no shoot-out in the tournament
        TapAndReach(game, "ContinueTournamentBtn", SceneNames.Tournament);

        Assert.Equal("Exit", StartCaption(game));
        Assert.Null(game.Find("BtnExit"));
        // The opponent from slot 1 of the draw now fills the first winners' slot, so a draw puts
        // the player out.
        Assert.Equal(game.Prefs.GetInt(Keys.TournamentTeams(1)), game.Prefs.GetInt(Keys.WinnersLevelA(0)));
        TapAndReach(game, "BtnStart", SceneNames.Menu);
        Assert.All(TournamentKeys, key => Assert.False(game.Prefs.HasKey(key), key));
    }

    [Fact]
    public void Leaving_a_match_through_the_pause_menu_and_coming_back_resumes_the_tournament()
    {
        // Starts with a tournament already stored at level 1, so the next opponent comes from
        // WinnersLevelA and not from the first draw.
        using var game = TestGame.Start(SceneNames.Menu, Prefs(level: 1, result: 1), seed: 4);
        TapAndReach(game, "gameMode_3", SceneNames.Config);
        Reach(game, SceneNames.Tournament); // the set-up only passes the player on
        int opponent = game.Prefs.GetInt(Keys.WinnersLevelA(1));
        TapAndReach(game, "BtnStart", SceneNames.Game);
        Assert.Equal(opponent, game.Prefs.GetInt(Keys.OpponentFlag));

        game.Tap("PauseBtn");
        Assert.Equal(0f, Time.timeScale);
        // The pause menu acts as the pointer goes down; let go away from the menu's buttons.
        game.Press(TestGame.PointOn(game.Find("MenuBtn")!));
        Reach(game, SceneNames.Menu);
        game.MoveTo(new Vec3(0f, -10.5f, 0f));
        game.Release();
        // The pause set the time scale to 0; it has to be back at 1 in the menu, or later scenes
        // would stand still.
        Assert.Equal(1f, Time.timeScale);

        TapAndReach(game, "gameMode_3", SceneNames.Config);
        Reach(game, SceneNames.Tournament);
        // Leaving the match counts neither as a win nor as a loss: the level is still 1 and slot 0
        // keeps its team.
        Assert.Equal(1, TournamentManager.torunamentLevel);
        Assert.Equal("Continue", StartCaption(game));
        Assert.Equal(DrawnTeams[0], game.Prefs.GetInt(Keys.WinnersLevelA(0)));
    }
}
