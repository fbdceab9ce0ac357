using System.Linq;
using TableFootball.Testing;
using Xunit;

namespace TableFootball.Tests;

public class SceneFlowTests
{
    [Fact]
    public void Every_screen_loads_by_its_name_and_has_a_camera()
    {
        foreach (var scene in Scenes.All)
        {
            using var game = TestGame.Start(scene);
            Assert.Equal(scene, game.ActiveScene);
            Assert.NotNull(game.Get<Camera>());
            game.Seconds(0.5f);
        }
    }
}

public class CrossScreenTapTests
{
    [Fact]
    public void A_release_whose_press_began_on_the_screen_before_is_no_tap_on_the_new_one()
    {
        using var game = TestGame.Start(Scenes.Game, prefs: new Dictionary<string, int> { [Keys.GameMode] = 0 });
        game.Seconds(1f);
        game.Key(KeyCode.P); // the pause menu, with its "MenuBtn"
        var menuButton = game.Find("MenuBtn")!;
        game.Press(TestGame.PointOn(menuButton)); // the pause menu acts on the press
        game.Frames(1);
        Assert.Equal(Scenes.Menu, game.ActiveScene);

        // The pointer comes up over one of the menu's mode buttons: that is not a tap on it.
        game.MoveTo(TestGame.PointOn(game.Find("gameMode_2")!));
        game.Release();
        game.Seconds(1.5f);
        Assert.Equal(Scenes.Menu, game.ActiveScene);
        Assert.Equal(0, game.Prefs.GetInt(Keys.GameMode));

        // A whole tap made on the menu still works.
        game.Tap("gameMode_2");
        game.Seconds(1.2f);
        Assert.Equal(Scenes.Config, game.ActiveScene);
    }
}
