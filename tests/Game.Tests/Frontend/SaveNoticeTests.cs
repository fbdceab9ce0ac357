using System.IO;

namespace TableFootball.Tests.Frontend;

public sealed class SaveNoticeTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tf-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    static string? Shown(TestGame game) => game.Find(SaveNotice.ObjectName + "-text")?.GetComponent<TextLabel>()!.text;

    [Theory]
    [InlineData(SceneNames.Menu)]
    [InlineData(SceneNames.Game)]
    public void While_progress_cannot_be_saved_the_screen_says_so_in_its_language_and_stops_once_a_save_works(string scene)
    {
        // the store's folder is blocked by a file until the test takes it away
        Directory.CreateDirectory(folder);
        string blocker = Path.Combine(folder, "data");
        File.WriteAllText(blocker, "in the way");
        string file = Path.Combine(blocker, "settings.json");
        var now = TimeSpan.Zero;
        var store = new PreferenceData(file, _ => { }) { Uptime = () => now };
        using var game = TestGame.Start(scene, store: store);
        Assert.Null(Shown(game));

        game.Prefs.SetInt(Keys.PlayerMoney, 40);
        game.Prefs.Flush();
        game.Frames(1);
        Assert.Equal(Captions.UnsavedFailed.English, Shown(game));
        pubR.language_option = 1;
        game.Frames(1);
        Assert.Equal(Captions.UnsavedFailed.Arabic, Shown(game));

        File.Delete(blocker);
        now = TimeSpan.FromSeconds(40);
        // the writer works in real time, beside the frames
        for (int i = 0; i < 1000 && Shown(game) != null; i++)
        {
            game.Frames(1);
            System.Threading.Thread.Sleep(5);
        }
        Assert.Null(Shown(game));
        Assert.Equal(40, new PreferenceData(file).GetInt(Keys.PlayerMoney));
    }

    [Fact]
    public void Each_reason_has_its_line_in_both_languages()
    {
        Assert.Null(SaveNotice.CaptionFor(SaveProblem.None));
        Assert.Equal("Progress cannot be saved: the disk is full", SaveNotice.CaptionFor(SaveProblem.DiskFull)!.English);
        var lines = new[] { SaveProblem.DiskFull, SaveProblem.ReadOnly, SaveProblem.Unreadable, SaveProblem.Failed }
            .Select(p => SaveNotice.CaptionFor(p)!).ToList();
        Assert.Equal(4, lines.Select(c => c.English).Distinct().Count());
        Assert.Equal(4, lines.Select(c => c.Arabic).Distinct().Count());
    }
}
