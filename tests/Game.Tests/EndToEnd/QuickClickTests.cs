/*
 * Checks that clicks sent without a hold still work a menu button and then the set-up screen. The
 * targets are located first by building each scene inside the test process, and their world points
 * are converted to window coordinates at click time. Success is read from the settings the running
 * game stores.
 */
using System.Threading;

namespace TableFootball.Tests.EndToEnd;

/// <summary>Clicks whose press and release reach the game together, between two of its frames.</summary>
public sealed class QuickClickTests
{
    static Vec3 Place(string scene, string objectName)
    {
        // The built scene is disposed on return, so only the point outlives it and no live object
        // is handed to the caller.
        using var built = TestGame.Start(scene);
        var target = built.Find(objectName) ?? throw new InvalidOperationException($"No \"{objectName}\" on {scene}.");
        return TestGame.PointOn(target);
    }

    static void Click(GameWindow game, Vec3 world)
    {
        var p = GameWindow.WorldToLogical(world.X, world.Y);
        game.Click(p.X, p.Y);
    }

    [EndToEndFact]
    public void Clicks_without_a_hold_press_a_menu_button_and_a_set_up_arrow()
    {
        var onePlayer = Place(SceneNames.Menu, "gameMode_1");
        var formationRight = Place(SceneNames.Config, "p1-FBR");
        var start = Place(SceneNames.Config, "Btn-Start");

        using var game = GameWindow.Launch();
        Assert.True(game.FindLine(WindowHost.FirstFrameMessage, TimeSpan.FromSeconds(60)) != null, game.Describe());
        game.WaitForWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(500);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("Quick clicks:", StringComparison.Ordinal));

        Click(game, onePlayer);
        // The presence of both keys is enough here; their values are not compared.
        Assert.True(game.WaitForSettings(s => s.ContainsKey(Keys.GameMode) && s.ContainsKey(Keys.IsTournament), 3f),
            "The menu button did not take the click.\n" + game.Describe());
        Thread.Sleep(1800); // the set-up opens a second after the tap

        Click(game, formationRight);
        Thread.Sleep(400);
        Click(game, start);
        // Expecting exactly 1 means the arrow's click must count once: a lost click stores no
        // step, and a doubled one would go past 1.
        Assert.True(game.WaitForSettings(s => s.GetValueOrDefault(Keys.PlayerFormation, -1) == 1, 5f),
            "The arrow did not move the formation on.\n" + game.Describe());
    }
}
