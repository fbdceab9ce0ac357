/*
 * Plays whole journeys through one headless game: each test starts in the menu, taps objects by
 * name and runs frames until the expected scene is active. The steps depend on their order,
 * because a tap needs the scene that the wait before it reached. Every wait has a limit, so a
 * scene change that never comes fails an assertion instead of hanging the run.
 */
namespace TableFootball.Tests.Frontend;

/// <summary>From launch to a match and back, headless, the way a player goes.</summary>
public sealed class RoadTests
{
    static string Text(TestGame game, string name) => game.Find(name)!.GetComponent<TextLabel>()!.text;

    [Fact]
    public void Menu_to_set_up_to_a_won_match_and_back_to_the_menu_with_the_new_totals()
    {
        // The seeded totals make the change visible at the end: 2 wins and 40 money become 3 and
        // 70, so the match must add one win and 30 money.
        using var game = TestGame.Start(SceneNames.Menu, new Dictionary<string, int> { [Keys.PlayerWins] = 2, [Keys.PlayerMoney] = 40 });
        Assert.Equal(("2", "40"), (Text(game, "PlayerWinsCounter-value"), Text(game, "PlayerMoneyCounter-value")));

        game.Tap("gameMode_1");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Config, maxSeconds: 1.2f));
        game.Tap("p1-TBR");
        // Taps are ignored while a button pulses, about 0.22 s, so Btn-Start would be lost without
        // this wait.
        game.Seconds(0.4f);
        game.Tap("Btn-Start");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Game, maxSeconds: 0.7f));
        Assert.Contains("My Team: 12", game.Log);

        // A short match that the player leads: the clock runs out on the first side's turn.
        GlobalGameManager.gameTimer = 3f;
        GlobalGameManager.playerGoals = 1;
        // Five seconds leave room beyond the 3 s put on the clock; on failure the whole game log
        // becomes the message.
        Assert.True(game.RunUntil(() => game.Log.Contains("Player 1 is the winner!!"), maxSeconds: 5f), string.Join("\n", game.Log));
        Assert.True(game.RunUntil(() => game.Find("MenuBtn") != null, maxSeconds: 3f));
        Adverts.AdvertTestKit.CloseFullScreenAdvert(game); // the end panel may bring up an interstitial first

        game.Tap("MenuBtn");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Menu, maxSeconds: 0.5f));
        Assert.Equal(("3", "70"), (Text(game, "PlayerWinsCounter-value"), Text(game, "PlayerMoneyCounter-value")));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Leaving_a_paused_match_for_the_menu_arrives_at_normal_speed_with_sound_on()
    {
        using var game = TestGame.Start(SceneNames.Menu);
        game.Tap("gameMode_2");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Config, maxSeconds: 1.2f));
        game.Tap("Btn-Start");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Game, maxSeconds: 0.7f));
        game.Seconds(1f);

        game.Key(KeyCode.P);
        Assert.Equal(0f, Time.timeScale);
        // Scaled time stands still at a time scale of 0, so the button has to appear without
        // relying on it.
        Assert.True(game.RunUntil(() => game.Find("MenuBtn") != null, maxSeconds: 1f));
        game.Tap("MenuBtn");
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Menu, maxSeconds: 0.5f));
        // Speed and volume are static, not part of a scene, so leaving the match has to restore
        // both.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);

        game.Tap("gameMode_1"); // and the menu takes taps and moves on as before
        Assert.True(game.RunUntil(() => game.ActiveScene == SceneNames.Config, maxSeconds: 1.2f));
    }
}
