/*
 * Checks that a failed save is announced on screen in the current language and that no change is
 * lost once saving works again. The main test makes the store's file impossible to write, changes
 * values in a running game, removes the obstacle and reads the file back through a second store.
 * The other test checks the caption chosen for each kind of problem.
 */
using System.IO;

namespace TableFootball.Tests.Frontend;

public sealed class SaveNoticeTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps cases from meeting in the same folder.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tf-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only if the fallback without a mounted disk was used.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Null means no notice is showing, which the wait below relies on; a notice without its label
    /// would throw instead.
    /// </summary>
    static string? Shown(TestGame game) => game.Find(SaveNotice.ObjectName + "-text")?.GetComponent<TextLabel>()!.text;

    [Theory]
    [InlineData(SceneNames.Menu)]
    [InlineData(SceneNames.Game)]
    public void On_a_full_disk_the_game_plays_on_says_so_in_its_language_and_keeps_every_change_once_space_returns(string scene)
    {
        // a small file system filled up where one can be mounted, else a file standing where the store's folder should be
        using var disk = TableFootball.Platform.Tests.SmallDisk.TryMount(64);
        string file;
        Action relieve;
        if (disk != null)
        {
            file = Path.Combine(disk.Folder, "settings.json");
            // Written before the disk is filled, so an older value, 10, is already in the file and
            // must later give way to 40.
            File.WriteAllText(file, "{\"PlayerMoney\": 10}");
            disk.Fill();
            relieve = disk.Free;
        }
        else
        {
            Directory.CreateDirectory(folder);
            string blocker = Path.Combine(folder, "data");
            File.WriteAllText(blocker, "in the way");
            // The path runs through a plain file, so no folder can be made there and saving fails
            // until that file is deleted.
            file = Path.Combine(blocker, "settings.json");
            relieve = () => File.Delete(blocker);
        }
        var expected = disk != null ? Captions.UnsavedDiskFull : Captions.UnsavedFailed;
        var now = TimeSpan.Zero;
        // The lambda captures the variable, so assigning to now later moves the store's clock
        // without any real waiting.
        var store = new PreferenceData(file, _ => { }) { Uptime = () => now };
        using var game = TestGame.Start(scene, store: store);

        game.Prefs.SetInt(Keys.PlayerMoney, 40);
        game.Prefs.SetInt(Keys.ShopItem(1), 1);
        game.Prefs.Flush();
        game.Frames(1);
        Assert.Equal(expected.English, Shown(game));
        // The language changes while the notice is up, so its text must be renewed, not just
        // chosen when it first appears.
        pubR.language_option = 1;
        game.Seconds(2f);
        Assert.Equal(expected.Arabic, Shown(game));

        relieve();
        now = TimeSpan.FromSeconds(40);
        // the writer works in real time, beside the frames
        for (int i = 0; i < 1000 && Shown(game) != null; i++)
        {
            // Up to 1000 rounds with 5 ms of sleep give the writer at least about 5 s of real
            // time.
            game.Frames(1);
            System.Threading.Thread.Sleep(5);
        }
        Assert.Null(Shown(game));
        // A second store has only the file to read from, so these values prove the save, not what
        // the first store holds in memory.
        var saved = new PreferenceData(file);
        Assert.Equal(40, saved.GetInt(Keys.PlayerMoney));
        Assert.Equal(1, saved.GetInt(Keys.ShopItem(1)));
    }

    [Fact]
    public void Each_reason_has_its_line_in_both_languages()
    {
        Assert.Null(SaveNotice.CaptionFor(SaveProblem.None));
        Assert.Equal("Progress cannot be saved: the disk is full", SaveNotice.CaptionFor(SaveProblem.DiskFull)!.English);
        var lines = new[] { SaveProblem.DiskFull, SaveProblem.ReadOnly, SaveProblem.Unreadable, SaveProblem.Failed }
            .Select(p => SaveNotice.CaptionFor(p)!).ToList();
        // Four distinct texts for four problems: two problems sharing a line would lower the
        // count.
        Assert.Equal(4, lines.Select(c => c.English).Distinct().Count());
        Assert.Equal(4, lines.Select(c => c.Arabic).Distinct().Count());
    }
}
