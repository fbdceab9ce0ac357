/*
 * Checks how PreferenceData holds on to settings when its file cannot be read or written normally:
 * full or read-only disks, pipes, sockets, links, damaged files. A typical test puts something at
 * the settings path, opens a store on it, sets values and flushes, then looks at the store's
 * Problem, the collected log lines and what a second store reads from disk. Where a small disk can
 * be mounted the fault is a real one; otherwise files and permissions in a temporary folder cause
 * it. Some tests return at once on systems without the needed feature and so pass there without
 * checking anything.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Threading;
using Xunit;

namespace TableFootball.Platform.Tests;

/// <summary>The store on a disk that fills up, and with odd things where its file should be.</summary>
public sealed class PreferenceFaultTests : IDisposable
{
    /// <summary>
    /// Only a path: tests create the folder when they need it, which is why Dispose looks for it
    /// first.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tf-prefs-odd-" + Guid.NewGuid().ToString("N"));
    readonly List<string> log = new();
    /// <summary>
    /// Null after a failed mount, which tells tests that the ordinary folder is in use and which
    /// outcome to expect.
    /// </summary>
    SmallDisk? disk;

    public void Dispose()
    {
        disk?.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// A settings file whose saves fail until the action it returns: on a small tmpfs filled up where
    /// one can be mounted, else below a file standing where its folder should be.
    /// </summary>
    (string file, Action relieve) FailingPlace(string initial)
    {
        disk = SmallDisk.TryMount(64);
        if (disk != null)
        {
            string onDisk = Path.Combine(disk.Folder, "settings.json");
            File.WriteAllText(onDisk, initial);
            // Filled only after the settings file is written, since the file itself needs space.
            disk.Fill();
            return (onDisk, disk.Free);
        }
        // A file takes the name of the folder the settings need, so nothing can be created below
        // it until relieve deletes it.
        string sub = Path.Combine(folder, "game");
        Directory.CreateDirectory(folder);
        File.WriteAllText(sub, "in the way");
        return (Path.Combine(sub, "settings.json"), () => File.Delete(sub));
    }

    /// <summary>
    /// Opens a second store so that the answer comes from disk and not from the first store's
    /// memory. A missing key gives −1, which no test here stores.
    /// </summary>
    static int Stored(string file, string key) => new PreferenceData(file).GetInt(key, -1);

    [Fact]
    public void Progress_made_while_the_disk_is_full_is_kept_once_space_returns_and_at_quit()
    {
        var (file, relieve) = FailingPlace("{\"Points\": 10}");
        var p = new PreferenceData(file, log.Add);
        p.SetInt("Points", 500);
        p.SetInt("Bought-1", 1);
        p.Flush();
        p.SetInt("Points", 450);
        p.Flush();
        // Two saves failed, but the player's log should carry the notice once.
        Assert.Single(log, l => l.Contains("cannot be saved", StringComparison.Ordinal));
        relieve();
        // the quit's last try: nothing changed since the failed saves, and still they are written
        p.Flush();
        Assert.Equal(450, Stored(file, "Points"));
        // This value was set before the first failed save and never again, so it survives only if
        // a failed save keeps its changes pending.
        Assert.Equal(1, Stored(file, "Bought-1"));
    }

    [Fact]
    public void A_failed_save_is_tried_again_after_a_wait_that_grows_and_the_notice_goes_once_it_works()
    {
        var (file, relieve) = FailingPlace("{\"Points\": 10}");
        // The store reads its time from this variable, so the test moves the clock by assignment
        // and need not sit through the waits.
        var now = TimeSpan.Zero;
        var p = new PreferenceData(file, log.Add) { Uptime = () => now };
        Assert.Equal(SaveProblem.None, p.Problem);
        p.SetInt("Points", 500);
        p.Flush(); // as a frame's hand-over whose save fails, waited for
        Assert.Equal(disk != null ? SaveProblem.DiskFull : SaveProblem.Failed, p.Problem);

        // a second failure after the first wait of a second; the next wait is two
        now = TimeSpan.FromSeconds(1.1);
        // At 1.1 s the first wait of one second is over, so these frames lead to a second failure
        // and start the longer wait.
        Frames(p, () => p.Problem != SaveProblem.None && Attempts(p) >= 2);
        relieve();
        // A fresh change during the wait must not bring the next attempt forward.
        p.SetInt("Points", 450);
        // The second failure came at 1.1 s and its wait lasts two seconds, so the next try is due
        // at 3.1 s: 2.9 is still too early and 3.2 is late enough.
        now = TimeSpan.FromSeconds(2.9);
        // The condition is never met, so all twenty frames run and give an early save every chance
        // to show itself.
        Frames(p, () => false, count: 20);
        Assert.Equal(10, Stored(file, "Points")); // not yet: the wait is not over
        Assert.NotEqual(SaveProblem.None, p.Problem);

        now = TimeSpan.FromSeconds(3.2);
        Assert.True(Frames(p, () => p.Problem == SaveProblem.None), "the save was not tried again after its wait");
        Assert.Equal(450, Stored(file, "Points"));
        Assert.Contains(log, l => l.Contains("saved to", StringComparison.Ordinal) && l.Contains("again", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("cannot be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_refuses_writes_is_told_apart_from_a_full_disk()
    {
        if (OperatingSystem.IsWindows()) return; // read-only folders are made differently there
        string file;
        disk = SmallDisk.TryMount(64);
        if (disk != null)
        {
            file = Path.Combine(disk.Folder, "settings.json");
            File.WriteAllText(file, "{\"Points\": 1}");
            disk.MakeReadOnly();
        }
        else
        {
            Directory.CreateDirectory(folder);
            file = Path.Combine(folder, "settings.json");
            File.WriteAllText(file, "{\"Points\": 1}");
            // The folder loses its write permission while the file's own mode stays as it was, so
            // entries can no longer be created or replaced there.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        try
        {
            var p = new PreferenceData(file, log.Add);
            p.SetInt("Points", 3);
            p.Flush();
            Assert.Equal(SaveProblem.ReadOnly, p.Problem);
            // The new value stays usable in memory although the disk still holds the old one.
            Assert.Equal(3, p.GetInt("Points"));
            Assert.Equal(1, Stored(file, "Points"));
        }
        finally
        {
            // Without write permission on the folder, Dispose could not delete what is in it.
            if (disk == null) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Reads a private field by name, so renaming "failures" in PreferenceData breaks this when the
    /// test runs, not when it compiles.
    /// </summary>
    static int Attempts(PreferenceData p) => (int)typeof(PreferenceData)
        .GetField("failures", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(p)!;

    /// <summary>Ends frames, a few milliseconds apart, until <paramref name="done"/>; false when it never was.</summary>
    static bool Frames(PreferenceData p, Func<bool> done, int count = 500)
    {
        for (int i = 0; i < count; i++)
        {
            p.BeginFlush();
            if (done()) return true;
            // BeginFlush does not wait for the save, so the pause gives it time to finish. With
            // the default count the loop lasts at least 2.5 s before giving up.
            Thread.Sleep(5);
        }
        p.BeginFlush();
        return done();
    }

    /// <summary>
    /// .NET has no call of its own for making a named pipe at a chosen path, so the C library's is
    /// used; it returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("pipe")]
    [InlineData("socket")]
    [InlineData("link to a device")]
    public void Something_other_than_a_file_at_the_settings_path_is_left_alone_without_waiting_on_it(string what)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes, sockets and devices in a folder are a Unix matter
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "settings.json");
        // Created for every case but bound only in the socket case, where binding is what makes
        // the entry at the path.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (what)
        {
            // C# has no octal literals, so the mode is parsed from text: read and write for the
            // owner only.
            case "pipe": Assert.Equal(0, MakeFifo(file, Convert.ToUInt32("600", 8))); break;
            case "socket": socket.Bind(new UnixDomainSocketEndPoint(file)); break;
            // /dev/zero never ends, so a store that followed the link and read to the end would
            // not come back.
            default: File.CreateSymbolicLink(file, "/dev/zero"); break;
        }
        PreferenceData? p = null;
        // Opening a pipe for reading can block until a writer appears, so the store starts on its
        // own thread with a time limit. As a background thread it cannot keep the test process
        // alive.
        var start = new Thread(() => p = new PreferenceData(file, log.Add)) { IsBackground = true };
        start.Start();
        bool started = start.Join(TimeSpan.FromSeconds(5));
        // a start that hangs on a pipe is let go by a writer at the other end
        if (!started && what == "pipe") using (File.OpenWrite(file)) { }
        Assert.True(started, "the start waits on what stands at the settings path");
        p!.SetInt("Points", 70);
        p.Flush();
        Assert.Equal(70, p.GetInt("Points"));
        Assert.Equal(SaveProblem.Unreadable, p.Problem);
        Assert.Single(log, l => l.Contains("cannot be read", StringComparison.Ordinal));
        // The link is judged as a link, not by the device it points to.
        Assert.Equal(what == "link to a device" ? FileKind.Link : FileKind.Special, FileKinds.Of(file));
        // The entry is still there and alone: it was neither moved aside nor joined by a temporary
        // or damaged copy.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_linked_settings_file_is_saved_through_the_link_to_its_target_and_the_link_stays()
    {
        string real = Path.Combine(folder, "elsewhere", "real.json");
        string file = Path.Combine(folder, "data", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(real, "{\"Points\": 5}");
        // A relative target counts from the link's own folder, so saving must resolve it against
        // "data" and not the working directory.
        File.CreateSymbolicLink(file, Path.Combine("..", "elsewhere", "real.json"));

        var p = new PreferenceData(file, log.Add);
        Assert.Equal(5, p.GetInt("Points"));
        p.SetInt("Points", 6);
        p.Flush();

        // LinkTarget is null for an ordinary file, so this fails if the save put a new file where
        // the link was.
        Assert.NotNull(new FileInfo(file).LinkTarget);
        Assert.Equal(6, new PreferenceData(real).GetInt("Points"));
        Assert.Equal(6, new PreferenceData(file).GetInt("Points"));
        // Neither folder may keep a temporary file from the save.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!));
        Assert.Equal(new[] { real }, Directory.GetFileSystemEntries(Path.GetDirectoryName(real)!));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_is_copied_aside_once_and_then_left_alone()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return; // an immutable file needs root
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "settings.json");
        // The closing brace is missing, so this is not valid JSON.
        File.WriteAllText(file, "{\"Points\": 1");
        // The immutable flag forbids changing, renaming and deleting the file even to root, which
        // leaves copying as the only way to set it aside.
        Assert.True(Chattr("+i", file), "this file system cannot make a file immutable");
        try
        {
            // Each new store acts as another program start. The first makes the copy and the other
            // two should find it, hence the two "set aside before" lines.
            for (int start = 0; start < 3; start++)
            {
                var p = new PreferenceData(file, log.Add);
                Assert.Equal(0, p.GetInt("Points"));
            }
            Assert.True(Directory.GetFiles(folder, "settings.json.damaged-*").Length == 1, string.Join("\n", log));
            var aside = Assert.Single(Directory.GetFiles(folder, "settings.json.damaged-*"));
            Assert.Equal("{\"Points\": 1", File.ReadAllText(aside));
            Assert.Equal("{\"Points\": 1", File.ReadAllText(file));
            Assert.Equal(2, log.Count(l => l.Contains("set aside before", StringComparison.Ordinal)));
        }
        finally
        {
            // The flag has to go, or Dispose could not delete the folder.
            Chattr("-i", file);
        }
    }

    static bool Chattr(string flag, string file)
    {
        var start = new System.Diagnostics.ProcessStartInfo("chattr", [flag, file]) { RedirectStandardError = true };
        using var run = System.Diagnostics.Process.Start(start)!;
        run.WaitForExit(10_000);
        return run.ExitCode == 0;
    }

    [Fact]
    public void A_save_keeps_the_file_permissions_and_a_byte_order_mark_is_read_as_none()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "settings.json");
        // These three bytes are the UTF-8 byte order mark, which is not part of the JSON and must
        // be skipped before parsing.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. "{\"Points\": 12}"u8.ToArray()]);
        // Narrower than the usual default for new files, so a save that replaced the file without
        // carrying its mode over would show.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var p = new PreferenceData(file, log.Add);
        Assert.Equal(12, p.GetInt("Points"));
        // The mark alone must not make the file count as damaged or unreadable.
        Assert.Empty(log);
        p.SetInt("Points", 13);
        p.Flush();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(13, new PreferenceData(file).GetInt("Points"));
    }
}
