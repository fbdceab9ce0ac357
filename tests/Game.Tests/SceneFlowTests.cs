namespace TableFootball.Tests;

public class SceneFlowTests
{
    [Fact]
    public void Every_screen_loads_by_its_name_and_has_a_camera()
    {
        foreach (var scene in SceneNames.All)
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
        using var game = TestGame.Start(SceneNames.Game, prefs: new Dictionary<string, int> { [Keys.GameMode] = 0 });
        game.Seconds(1f);
        game.Key(KeyCode.P); // the pause menu, with its "MenuBtn"
        var menuButton = game.Find("MenuBtn")!;
        game.Press(TestGame.PointOn(menuButton)); // the pause menu acts on the press
        game.Frames(1);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);

        // The pointer comes up over one of the menu's mode buttons: that is not a tap on it.
        game.MoveTo(TestGame.PointOn(game.Find("gameMode_2")!));
        game.Release();
        game.Seconds(1.5f);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);
        Assert.Equal(0, game.Prefs.GetInt(Keys.GameMode));

        // A whole tap made on the menu still works.
        game.Tap("gameMode_2");
        game.Seconds(1.2f);
        Assert.Equal(SceneNames.Config, game.ActiveScene);
    }

    [Fact]
    public void A_finger_put_down_on_the_screen_before_and_lifted_on_the_new_one_is_no_tap()
    {
        using var game = TestGame.Start(SceneNames.Game, prefs: new Dictionary<string, int> { [Keys.GameMode] = 0 });
        game.Seconds(1f);
        game.Key(KeyCode.P);
        var cam = Camera.main!;
        Vec2 Screen(GameObject o) { var p = cam.WorldToScreenPoint(TestGame.PointOn(o)); return new Vec2(p.X, p.Y); }
        game.Touches(new Touch(0, Screen(game.Find("MenuBtn")!), TouchPhase.Began)); // the pause menu acts on the touch
        game.Frames(2);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);

        var over = Screen(game.Find("gameMode_2")!);
        game.Touches(new Touch(0, over, TouchPhase.Ended));
        game.Seconds(1.5f);
        Assert.Equal(SceneNames.Menu, game.ActiveScene);

        game.Touches(new Touch(0, over, TouchPhase.Began));
        game.Frames(1);
        game.Touches(new Touch(0, over, TouchPhase.Ended));
        game.Seconds(1.2f);
        Assert.Equal(SceneNames.Config, game.ActiveScene);
    }
}
