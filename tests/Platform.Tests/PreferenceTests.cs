/*
 * Exercises PreferenceData against real files in a temporary folder: what it answers from memory,
 * what Flush puts on disk, and what a second store opened on the same path reads back. xUnit
 * builds a new PreferenceTests for each test case, so the folder name and the log start fresh
 * every time, and Dispose removes the folder afterwards. Tests that plant a file before opening
 * the store create the folder themselves. The shadow test stands apart, with a folder of its own
 * and a finally block to delete it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace TableFootball.Platform.Tests;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// Only a path is formed here; nothing is created on disk. The GUID keeps cases that run side
    /// by side out of each other's files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tf-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects the messages the store reports. Assertions that expect a single line rely on it
    /// being empty when a case starts.
    /// </summary>
    readonly List<string> log = new();
    string FilePath => Path.Combine(folder, "settings.json");

    /// <summary>
    /// Each call builds a new store on the same path, which is how these tests play a restart:
    /// whatever it returns must have come from the file.
    /// </summary>
    PreferenceData Open() => new(FilePath, log.Add);

    public void Dispose()
    {
        // Listing the files of a folder that was never created would throw.
        if (!Directory.Exists(folder)) return;
        // A read-only flag left on a file can make the delete below fail, so flags are cleared
        // first, on the files and then on the folder.
        foreach (var f in Directory.GetFiles(folder)) File.SetAttributes(f, FileAttributes.Normal);
        new DirectoryInfo(folder).Attributes = FileAttributes.Normal;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_stored_zero_exists_a_missing_key_does_not_and_writes_are_seen_at_once()
    {
        var p = Open();
        Assert.False(p.HasKey("Colour"));
        Assert.Equal(1, p.GetInt("Colour", 1));
        p.SetInt("Colour", 0);
        Assert.True(p.HasKey("Colour"));
        // The fallback is 1, so getting 0 shows that a key counts as present because it is stored,
        // whatever its value.
        Assert.Equal(0, p.GetInt("Colour", 1));
        p.DeleteKey("Colour");
        Assert.Equal(0, p.GetInt("Colour"));
        Assert.False(p.HasKey("Colour"));
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store_and_deletions_too()
    {
        var p = Open();
        p.SetInt("Points", 130);
        p.SetInt("Stage", 2);
        // Stage has to reach the disk here. Without this save the deletion below would concern a
        // key the file never held, and would prove nothing about removing one.
        p.Flush();
        p.DeleteKey("Stage");
        p.Flush();
        var again = Open();
        Assert.Equal(130, again.GetInt("Points"));
        Assert.False(again.HasKey("Stage"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_save_never_writes_through_a_link_planted_beside_the_file()
    {
        Directory.CreateDirectory(folder);
        string victim = Path.Combine(folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The link sits at the settings path plus ".tmp". A save that simply opened that name for
        // writing would follow the link and overwrite victim.txt; one that then moved the link
        // into place would leave the settings file a link itself.
        File.CreateSymbolicLink(FilePath + ".tmp", victim);
        var p = Open();
        p.SetInt("Points", 40);
        p.Flush();
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Null(new FileInfo(FilePath).LinkTarget); // the settings file is a file of its own
        Assert.Equal(40, Open().GetInt("Points"));
    }

    [Fact]
    public void A_save_leaves_no_temporary_file_and_a_start_clears_those_a_killed_run_left()
    {
        Directory.CreateDirectory(folder);
        // Half a JSON object under a temporary name with an extra middle part. The check follows
        // straight after Open, so opening alone must remove it, before any save.
        File.WriteAllText(FilePath + ".3f2a9c.tmp", "{\"Points\": 1");
        var p = Open();
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        for (int i = 0; i < 5; i++)
        {
            p.SetInt("Points", i);
            p.Flush();
        }
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("{\"Points\": 13")]            // cut off mid-write by an older build
    [InlineData("{\"Points\": \"lots\"}")]     // wrong type
    [InlineData("{\"Points\": 1.5}")]          // not an integer
    [InlineData("[1, 2, 3]")]                       // not an object
    [InlineData("\0\0\0\0")]                        // garbage
    public void A_damaged_file_is_set_aside_and_the_game_starts_from_defaults(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);
        var p = Open();
        Assert.Equal(0, p.GetInt("Points"));
        // The file must have been moved and not copied: its old path is free, and the one file
        // under the new name still holds the same text.
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(folder, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log, l => l.Contains("set aside"));
        // Setting the damaged file aside must leave the store able to save, unlike a file that
        // cannot be read, after which the run stays in memory.
        p.SetInt("Points", 5);
        p.Flush();
        Assert.Equal(5, Open().GetInt("Points"));
    }

    /// <summary>A valid settings file of exactly the given size: keys, padded with spaces.</summary>
    static string ValidFileOfSize(int bytes)
    {
        var sb = new System.Text.StringBuilder("{\"Points\": 55");
        // An entry is far shorter than 40 characters even with a seven-digit number, so the loop
        // stops with room left for the padding and the closing brace. Spaces before the brace are
        // legal JSON, and the text is all ASCII, so its length in characters is also its size in
        // bytes.
        for (int i = 0; sb.Length + 40 < bytes; i++) sb.Append($",\"k{i}\": {i}");
        sb.Append(' ', bytes - sb.Length - 1).Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// The limit is inclusive: a file of exactly MaxFileBytes is read and gives 55, while one byte
    /// more is set aside and gives the default 0.
    /// </summary>
    [Theory]
    [InlineData(PreferenceData.MaxFileBytes, true, true)]
    [InlineData(PreferenceData.MaxFileBytes + 1, false, true)]
    [InlineData(PreferenceData.MaxFileBytes + 1, false, false)] // a stream that does not tell its length
    [InlineData(50 * 1024 * 1024, false, true)]
    public void A_file_larger_than_one_megabyte_is_taken_for_damaged(int size, bool accepted, bool seekable)
    {
        Directory.CreateDirectory(folder);
        string content = ValidFileOfSize(size);
        Assert.Equal(size, content.Length);
        File.WriteAllText(FilePath, content);
        // With null the store opens the file in its own way. The wrapper hides the length, so the
        // store can only notice the extra byte by reading.
        Func<string, Stream>? opener = seekable ? null : f => new NoSeek(File.OpenRead(f));
        var p = new PreferenceData(FilePath, log.Add, opener);
        Assert.Equal(accepted ? 55 : 0, p.GetInt("Points"));
        Assert.Equal(accepted, File.Exists(FilePath));
        if (!accepted)
        {
            Assert.Contains(log, l => l.Contains("larger than 1 MB") && l.Contains("set aside"));
            Assert.Equal(size, new FileInfo(Assert.Single(Directory.GetFiles(folder, "settings.json.damaged-*"))).Length);
        }
    }

    /// <summary>
    /// Passes reads through and throws for Length, Position and Seek, so code that relies on any of
    /// them cannot pass unnoticed.
    /// </summary>
    sealed class NoSeek(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            // Closes the real file along with the wrapper; on Windows an open handle from
            // File.OpenRead would keep the file from being renamed.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void Saves_handed_to_the_writer_frame_after_frame_end_on_the_latest_state()
    {
        var p = Open();
        for (int i = 0; i < 300; i++)
        {
            p.SetInt("Points", i);
            // Stage comes and goes between saves, so an older state written late would show up.
            // The last round is 299 = 7 × 42 + 5, not a multiple of 7, so Stage must end as 299.
            if (i % 7 == 0) p.DeleteKey("Stage");
            else p.SetInt("Stage", i);
            p.BeginFlush();
        }
        // The store is reopened right after this call, so by its return the latest state must be
        // on disk, whatever BeginFlush had still under way.
        p.Flush();
        var again = Open();
        Assert.Equal(299, again.GetInt("Points"));
        Assert.Equal(299, again.GetInt("Stage"));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(folder));
    }

    [Fact]
    public void Damaged_files_set_aside_within_one_second_are_all_kept()
    {
        // A frozen clock gives all three files the same time stamp, so the names can only differ
        // by a suffix: none, then -1, then -2.
        Clock.Set(() => new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc));
        try
        {
            Directory.CreateDirectory(folder);
            for (int i = 0; i < 3; i++)
            {
                File.WriteAllText(FilePath, "damaged " + i);
                // Opening is enough to move the damaged file away, which frees the path for the
                // next round.
                Open();
            }
        }
        finally
        {
            // The clock is set for the whole process, so it must be put back even when an
            // assertion or a file call throws.
            Clock.Reset();
        }
        // The order in which a folder lists its files is not guaranteed, so the names are sorted
        // before they are compared.
        var kept = Directory.GetFiles(folder, "settings.json.damaged-*").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "settings.json.damaged-20260501-100000", "settings.json.damaged-20260501-100000-1", "settings.json.damaged-20260501-100000-2" }, kept);
        Assert.Equal(new[] { "damaged 0", "damaged 1", "damaged 2" }, kept.Select(f => File.ReadAllText(Path.Combine(folder, f!))));
    }

    [Theory]
    [InlineData("no permission")]
    [InlineData("a folder in its place")]
    public void A_file_that_cannot_be_read_stays_as_it_is_and_the_run_keeps_its_settings_in_memory(string why)
    {
        Directory.CreateDirectory(folder);
        Func<string, Stream>? opener = null;
        bool chmodded = false;
        if (why == "no permission")
        {
            File.WriteAllText(FilePath, "{\"Points\": 70}");
            if (Environment.UserName == "root" || OperatingSystem.IsWindows())
                // root reads through permission bits: refuse the way the system would for anyone else
                opener = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
            else
            {
                File.SetUnixFileMode(FilePath, UnixFileMode.None);
                chmodded = true;
            }
        }
        else
        {
            Directory.CreateDirectory(FilePath);
            // Gives the test something to find again at the end, showing that the folder was
            // neither moved nor emptied.
            File.WriteAllText(Path.Combine(FilePath, "inside"), "x");
        }

        var p = new PreferenceData(FilePath, log.Add, opener);
        Assert.Equal(0, p.GetInt("Points"));
        // Three saves after the failed read: the values change in memory, yet the log must still
        // hold one line and the path its old content.
        for (int i = 1; i <= 3; i++)
        {
            p.SetInt("Points", 10 * i);
            p.Flush();
        }
        Assert.Equal(30, p.GetInt("Points"));
        // The permissions must be back before the content is compared below, or the test itself
        // could not read the file.
        if (chmodded && !OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Single(log);
        Assert.Contains("cannot be read", log[0]);
        Assert.Contains("in memory only", log[0]);
        Assert.Empty(Directory.GetFiles(folder, "settings.json.damaged-*"));
        if (why == "no permission") Assert.Equal("{\"Points\": 70}", File.ReadAllText(FilePath));
        else Assert.Equal(new[] { Path.Combine(FilePath, "inside") }, Directory.GetFiles(FilePath));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_game_running_in_memory_and_says_so_once()
    {
        if (Environment.UserName == "root" || OperatingSystem.IsWindows())
        {
            // root ignores permission bits; use a path below a file instead, which no one can create.
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "blocker"), "");
            var p = new PreferenceData(Path.Combine(folder, "blocker", "settings.json"), log.Add);
            Exercise(p);
        }
        else
        {
            Directory.CreateDirectory(folder);
            new DirectoryInfo(folder).Attributes = FileAttributes.ReadOnly;
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            Exercise(Open());
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // Both saves fail, but the second value is still readable and only one line says "cannot
        // be saved". Other log lines are allowed.
        void Exercise(PreferenceData p)
        {
            p.SetInt("Points", 30);
            p.Flush();
            p.SetInt("Points", 60);
            p.Flush();
            Assert.Equal(60, p.GetInt("Points"));
            Assert.Single(log, l => l.Contains("cannot be saved"));
        }
    }
}

public class PreferenceShadowTests
{
    [Fact]
    public void A_shadowed_key_reads_and_takes_writes_in_memory_and_the_stored_value_returns_untouched()
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tf-shadow-" + Guid.NewGuid().ToString("N"));
        string file = System.IO.Path.Combine(folder, "settings.json");
        try
        {
            var data = new PreferenceData(file);
            data.SetInt("a", 3);
            data.Shadow("a", 12);
            data.Shadow("b", 1);
            // Three values are in play for "a": 3 stored, 12 laid over it, and 14 replacing the
            // 12. The flush below must write the 3.
            data.SetInt("a", 14); // a write while shadowed stays in memory
            Assert.Equal(14, data.GetInt("a"));
            // A shadow makes a key exist even with nothing stored under it, and the key is gone
            // again once shadows are cleared.
            Assert.True(data.HasKey("b"));
            data.Flush();
            Assert.Equal(3, new PreferenceData(file).GetInt("a"));
            Assert.False(new PreferenceData(file).HasKey("b"));

            data.ClearShadows();
            Assert.Equal(3, data.GetInt("a"));
            Assert.False(data.HasKey("b"));

            data.Shadow("a", 20);
            data.DeleteKey("a"); // drops the shadow only
            Assert.Equal(3, data.GetInt("a"));
            // Saving after the delete shows that the stored 3 was not marked for removal along
            // with the shadow.
            data.Flush();
            Assert.Equal(3, new PreferenceData(file).GetInt("a"));
        }
        finally
        {
            if (System.IO.Directory.Exists(folder)) System.IO.Directory.Delete(folder, true);
        }
    }
}
