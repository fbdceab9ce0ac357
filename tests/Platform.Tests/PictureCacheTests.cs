/*
 * Checks a disk cache of painted pictures: when it paints, what it reads back, and how it copes
 * with damaged files and places that refuse writes. Most tests go through Run, which opens a new
 * PictureCache on the same root, as a new program start would, and reports the pixels and whether
 * the painter ran. The painted counter, raised by the textures' own delegates, tells a picture
 * read from disk from one made again. Flush is waited for before a later cache looks for the file.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;

namespace TableFootball.Platform.Tests;

public sealed class PictureCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one has its own folder and a counter
    /// starting at zero.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "tf-pictures-" + Guid.NewGuid().ToString("N"));
    int painted;

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>A 24 × 10 picture whose every pixel differs, counting how often it is painted.</summary>
    Texture Sample(string name = "face-ff8800-288x84") => new(name, () =>
    {
        // This runs only when the pixels are really needed, so a count that stays the same means
        // the picture came from disk.
        painted++;
        var image = new PixelImage(24, 10);
        // The largest values, 23 · 10 = 230 and 9 · 25 = 225, fit in a byte without wrapping, so
        // red and green alone identify each pixel and a shifted or swapped one shows up.
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 24; x++)
                image[x, y] = new Color32((byte)(x * 10), (byte)(y * 25), (byte)(x ^ y), (byte)(255 - x));
        return image;
    }) { Cacheable = true };

    PictureCache Cache(string version = "1.4.0+abc") => new(root, version);

    /// <summary>What a fresh run with this version gets for the texture: the pixels, and whether it had to paint them.</summary>
    (byte[] pixels, bool paintedNow) Run(Texture texture, string version = "1.4.0+abc")
    {
        int before = painted;
        var cache = Cache(version);
        using var entry = cache.Obtain(texture);
        // Makes sure the file is written before the next call looks for it; false would mean the
        // writing took longer than ten seconds.
        Assert.True(cache.Flush(TimeSpan.FromSeconds(10)));
        // Halving 24 × 10 gives 12 × 5, 6 × 2, 3 × 1 and 1 × 1, so there are five levels with the
        // full size.
        Assert.Equal((24, 10, 4, 5), (entry.Width, entry.Height, entry.Channels, entry.Levels));
        // The pixels are copied before the using disposes the entry, after which they could no
        // longer be read.
        return (entry.Pixels.ToArray(), painted > before);
    }

    [Fact]
    public void A_picture_painted_once_is_read_back_by_the_next_run_of_the_same_version_exactly()
    {
        var first = Run(Sample());
        Assert.True(first.paintedNow);
        // This is a new Texture object, so only its name connects it with the picture stored
        // before.
        var second = Run(Sample());
        Assert.False(second.paintedNow);
        Assert.Equal(first.pixels, second.pixels);
        Assert.Equal(PictureCache.Paint(Sample()).Pixels.ToArray(), second.pixels); // the levels as the painter makes them
    }

    [Fact]
    public void A_picture_read_back_is_read_from_its_file_until_let_go_and_a_new_file_never_changes_it()
    {
        var good = Run(Sample()).pixels;
        var cache = Cache();
        var kept = cache.Load(Sample().name)!;
        Assert.True(kept.Mapped);

        // the file written again meanwhile (here with other pixels) takes the old one's place, it is not written over
        var other = new Texture(Sample().name, () => new PixelImage(24, 10)) { Cacheable = true };
        // Replaces the file while the first entry still has it mapped. Writing into the old file
        // instead would change the pixels that entry shows.
        cache.Save(other.name, PictureCache.Paint(other));
        Assert.True(cache.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(good, kept.Pixels.ToArray());
        using (var written = cache.Load(other.name)!)
            Assert.NotEqual(good, written.Pixels.ToArray());

        kept.Dispose();
        Assert.False(kept.Mapped);
        Assert.Throws<ObjectDisposedException>(() => kept.Pixels.Length);
        // Linux lists the process's mappings there, so the absence of the cache folder shows that
        // both entries really let go of their files.
        if (OperatingSystem.IsLinux())
            Assert.DoesNotContain(File.ReadLines("/proc/self/maps"), line => line.Contains(cache.Folder, StringComparison.Ordinal));
    }

    [Fact]
    public void Another_version_paints_afresh_and_keeps_its_own_folder()
    {
        Run(Sample(), "1.4.0+abc");
        var other = Run(Sample(), "1.5.0+def");
        Assert.True(other.paintedNow);
        Assert.False(Run(Sample(), "1.5.0+def").paintedNow);
        Assert.NotEqual(Cache("1.4.0+abc").Folder, Cache("1.5.0+def").Folder);

        // a file of one version copied into another's folder is not taken for its own
        string name = Sample().name, copy = Cache("1.6.0").PathOf(name);
        // Nothing has been obtained with this version yet, so its folder may not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        // The copy is intact and sits at the right path, so only a version recorded in the file
        // itself can give it away.
        File.Copy(Cache("1.4.0+abc").PathOf(name), copy);
        Assert.True(Run(Sample(), "1.6.0").paintedNow);
    }

    [Theory]
    [InlineData("a byte of the pixels")]
    [InlineData("a byte of the size")]
    [InlineData("cut short")]
    [InlineData("a byte too many")]
    [InlineData("empty")]
    [InlineData("another picture's file")]
    public void A_damaged_file_is_never_trusted_the_picture_is_painted_again_and_the_file_mended(string damage)
    {
        var good = Run(Sample()).pixels;
        string path = Cache().PathOf(Sample().name);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "a byte of the pixels": bytes[^7] ^= 0x01; break;
            // Finds the first byte holding 24, the sample's width, and raises it by one.
            case "a byte of the size": bytes[Array.IndexOf(bytes, (byte)24)] = 25; break;
            case "cut short": bytes = bytes[..^100]; break;
            case "a byte too many": bytes = bytes.Append((byte)0).ToArray(); break;
            case "empty": bytes = Array.Empty<byte>(); break;
            case "another picture's file":
                // Both samples paint the same pixels, so the file is whole, of the right size and
                // of the right version. Comparing pixels would not notice the swap; only the name
                // differs, and paintedNow shows whether it was checked.
                Run(Sample("star"));
                bytes = File.ReadAllBytes(Cache().PathOf("star"));
                break;
        }
        File.WriteAllBytes(path, bytes);

        var again = Run(Sample());
        Assert.True(again.paintedNow, "a damaged file was trusted");
        Assert.Equal(good, again.pixels);
        // A third run that does not paint proves the second one replaced the damaged file instead
        // of only working round it.
        var mended = Run(Sample());
        Assert.False(mended.paintedNow, "the file was not written anew");
        Assert.Equal(good, mended.pixels);
    }

    [Fact]
    public void A_texture_not_marked_as_keepable_is_always_painted_and_never_written()
    {
        Texture Screenshot() => new("screenshot", () => { painted++; return new PixelImage(24, 10); });
        Assert.True(Run(Screenshot()).paintedNow);
        Assert.True(Run(Screenshot()).paintedNow);
        Assert.False(File.Exists(Cache().PathOf("screenshot")));
    }

    [Theory]
    [InlineData("full")]
    [InlineData("read-only")]
    [InlineData("a file where the folder goes")]
    public void A_cache_that_cannot_be_written_is_said_once_and_every_picture_is_still_painted(string fault)
    {
        // a real small disk where one can be mounted (root); else a file in the folder's place refuses every write alike
        using var disk = fault == "a file where the folder goes" ? null : SmallDisk.TryMount(64);
        // Without a mounted disk this path becomes a plain file below, whichever fault was asked
        // for.
        string cacheRoot = disk != null ? Path.Combine(disk.Folder, "cache") : Path.Combine(root, "cache");
        if (disk != null && fault == "full") disk.Fill();
        if (disk != null && fault == "read-only") disk.MakeReadOnly();
        if (disk == null)
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(cacheRoot, "not a folder");
        }

        var said = new System.Collections.Generic.List<string>();
        var before = Debug.ProblemSink;
        // The sink is in place only during construction, so a later warning is caught only if the
        // cache holds on to the sink it found then. The lock allows for lines arriving from
        // another thread.
        Debug.ProblemSink = line => { lock (said) said.Add(line); };
        PictureCache cache;
        try
        {
            cache = new PictureCache(cacheRoot, "1.4.0+abc");
        }
        finally
        {
            Debug.ProblemSink = before;
        }
        var expected = PictureCache.Paint(Sample()).Pixels.ToArray();
        // Working out the expected pixels ran the painter too, so the count restarts before the
        // six pictures.
        painted = 0;
        for (int i = 0; i < 6; i++)
        {
            // Each name is new, so no picture can be answered from an earlier one, and six failed
            // writes must still give one warning.
            var entry = cache.Obtain(Sample($"picture-{i}"));
            Assert.Equal(expected, entry.Pixels.ToArray());
            Assert.True(cache.Flush(TimeSpan.FromSeconds(10)));
        }
        Assert.True(cache.WritesFailed);
        var warning = Assert.Single(said);
        Assert.StartsWith("Warning: The picture cache", warning);
        Assert.Equal(6, painted);
        if (disk != null && fault == "full")
        {
            // nothing half-written is left to take the space, and a later run writes once there is room
            Assert.Empty(Directory.Exists(cache.Folder) ? Directory.GetFiles(cache.Folder) : []);
            disk.Free();
            // A new cache is opened because the first has already marked its writes as failed.
            var later = new PictureCache(cacheRoot, "1.4.0+abc");
            later.Obtain(Sample("picture-0"));
            Assert.True(later.Flush(TimeSpan.FromSeconds(10)));
            Assert.False(later.WritesFailed);
            Assert.NotNull(later.Load("picture-0"));
        }
    }
}
