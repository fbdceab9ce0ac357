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
