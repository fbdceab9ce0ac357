using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace TableFootball.Platform;

/// <summary>
/// Pictures as they go to the GPU (a picture with all its smaller levels), kept as files between
/// runs so a start need not paint them again: one file a picture in a folder of the game's
/// version. Every file names its version, its key and its size and carries a 256-bit check of its
/// contents' check; a file that does not match in every point is not trusted, and the picture is
/// painted again and the file written anew. Files are written beside the frame, never in it; when
/// one cannot be written (a full or read-only disk) that is said once, nothing more is written this
/// run, and every picture is painted in memory as it would be without a cache.
/// </summary>
public sealed class PictureCache
{
    const uint Magic = 0x43505446; // "FTPC"
    const int Format = 1;
    const int MaxBytes = 64 * 1024 * 1024;

    readonly object gate = new();
    readonly Action<string> problems;
    Task writes = Task.CompletedTask;
    int failed;

    /// <param name="root">The folder that holds one folder per version (e.g. the data folder's "cache").</param>
    /// <param name="version">The game's version: pictures of any other version are not read.</param>
    /// <remarks>A write that fails is told to the calling thread's <see cref="Debug.ProblemSink"/>, from the writer's thread.</remarks>
    public PictureCache(string root, string version)
    {
        problems = Debug.ProblemSink;
        Root = root;
        Version = version;
        Folder = Path.Combine(root, "pictures-" + SafeName(version));
    }

    public string Root { get; }
    public string Version { get; }

    /// <summary>Where this version's pictures live.</summary>
    public string Folder { get; }

    /// <summary>Whether a write has failed this run (and so nothing more is written).</summary>
    public bool WritesFailed => Volatile.Read(ref failed) != 0;

    /// <summary>A picture read back: its size, bytes a pixel, levels, what its maker stored beside it, and the levels themselves.</summary>
    public sealed record Entry(int Width, int Height, int Channels, int Levels, byte[] Meta, byte[] Pixels);

    public string PathOf(string key) => Path.Combine(Folder, SafeName(key) + ".pic");

    /// <summary>The picture stored under <paramref name="key"/>, or null when there is none or it does not check out.</summary>
    public Entry? Load(string key)
    {
        try
        {
            var path = PathOf(key);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxBytes) return null;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            return Decode(file, Version, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The texture's picture with all its levels: read back when this version kept it and the file
    /// checks out, else painted now (and kept for the next run if the texture may be kept).
    /// </summary>
    public Entry Obtain(Texture texture) => Kept(texture) ?? PaintAndKeep(texture);

    /// <summary>The texture's picture as an earlier run of this version kept it, or null.</summary>
    public Entry? Kept(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.Cacheable && Load(texture.name) is { Channels: 4 } kept ? kept : null;
    }

    /// <summary>Paints the texture with its levels and, if it may be kept, hands it to be written.</summary>
    public Entry PaintAndKeep(Texture texture)
    {
        var painted = Paint(texture);
        if (texture.Cacheable) Save(texture.name, painted);
        return painted;
    }

    /// <summary>Paints the texture and makes its smaller levels.</summary>
    public static Entry Paint(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var image = texture.Image;
        var chain = MipChain.Build(image.Rgba, image.Width, image.Height, 4, out int count);
        return new Entry(image.Width, image.Height, 4, count, Array.Empty<byte>(), chain);
    }

    /// <summary>Writes the picture under <paramref name="key"/> on a background thread; a failure only means it is painted again next time.</summary>
    public void Save(string key, Entry entry)
    {
        if (WritesFailed) return;
        var path = PathOf(key);
        lock (gate)
            writes = writes.ContinueWith(_ => Write(path, key, entry), TaskScheduler.Default);
    }

    /// <summary>Waits for the files handed to <see cref="Save"/> to be written (tests, and the end of a run).</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        Task last;
        lock (gate) last = writes;
        try
        {
            return last.Wait(timeout ?? Timeout.InfiniteTimeSpan);
        }
        catch (AggregateException)
        {
            return true; // done, if not well: the run goes on (or ends) all the same
        }
    }

    /// <summary>Removes the folders of other versions, beside the frame.</summary>
    public void ForgetOtherVersions() => Task.Run(() =>
    {
        try
        {
            if (!Directory.Exists(Root)) return;
            foreach (var dir in Directory.GetDirectories(Root, "pictures-*"))
                if (!string.Equals(Path.GetFullPath(dir), Path.GetFullPath(Folder), StringComparison.Ordinal))
                    Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // left for the next run
        }
    });

    void Write(string path, string key, Entry entry)
    {
        if (WritesFailed) return;
        string? temp = null;
        try
        {
            var bytes = Encode(Version, key, entry);
            Directory.CreateDirectory(Folder);
            temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) // whatever stops a write, the game plays on without the file
        {
            // a full disk keeps what did fit of the temporary file: give it back
            if (temp != null)
                try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Exchange(ref failed, 1) == 0)
                problems($"Warning: The picture cache in {Folder} cannot be written ({e.Message}); pictures are painted afresh at each start until it can.");
        }
    }

    internal static byte[] Encode(string version, string key, Entry entry)
    {
        using var stream = new MemoryStream(entry.Pixels.Length + entry.Meta.Length + 256);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Format);
            w.Write(version);
            w.Write(key);
            w.Write(entry.Width);
            w.Write(entry.Height);
            w.Write(entry.Channels);
            w.Write(entry.Levels);
            w.Write(entry.Meta.Length);
            w.Write(entry.Pixels.Length);
            w.Write(Hash(entry.Meta, entry.Pixels));
            w.Write(entry.Meta);
            w.Write(entry.Pixels);
        }
        return stream.ToArray();
    }

    internal static Entry? Decode(byte[] data, string version, string key) => Decode(new MemoryStream(data), version, key);

    /// <summary>Reads an entry from the stream, the pixels straight into their own array (no copy of the whole file).</summary>
    static Entry? Decode(Stream data, string version, string key)
    {
        try
        {
            using var r = new BinaryReader(data, Encoding.UTF8, leaveOpen: true);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Format) return null;
            if (r.ReadString() != version || r.ReadString() != key) return null;
            int width = r.ReadInt32(), height = r.ReadInt32(), channels = r.ReadInt32(), levels = r.ReadInt32();
            int metaLength = r.ReadInt32(), pixelLength = r.ReadInt32();
            if (width <= 0 || height <= 0 || channels is < 1 or > 4 || levels != MipChain.Levels(width, height) && levels != 1) return null;
            if (metaLength < 0 || pixelLength != ChainBytes(width, height, channels, levels)) return null;
            var hash = r.ReadBytes(32);
            long rest = data.Length - r.BaseStream.Position;
            if (hash.Length != 32 || rest != (long)metaLength + pixelLength) return null;
            var meta = r.ReadBytes(metaLength);
            var pixels = GC.AllocateUninitializedArray<byte>(pixelLength);
            data.ReadExactly(pixels);
            return hash.AsSpan().SequenceEqual(Hash(meta, pixels)) ? new Entry(width, height, channels, levels, meta, pixels) : null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The bytes of a picture's first <paramref name="levels"/> levels.</summary>
    internal static long ChainBytes(int width, int height, int channels, int levels)
    {
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * channels;
        return total;
    }

    /// <summary>
    /// A 256-bit check of the contents: four 64-bit lanes, each a multiply-and-fold over every fourth
    /// word, then the tail and the lengths. Not a defence against a forger (the files are the player's
    /// own), but any change of a byte changes it, and it reads a megabyte in well under a millisecond.
    /// </summary>
    internal static byte[] Hash(byte[] meta, byte[] pixels)
    {
        Span<ulong> lanes = stackalloc ulong[4] { 0x9E3779B97F4A7C15, 0xC2B2AE3D27D4EB4F, 0x165667B19E3779F9, 0x27D4EB2F165667C5 };
        Mix(lanes, meta);
        Mix(lanes, pixels);
        lanes[0] ^= (ulong)meta.Length;
        lanes[1] ^= (ulong)pixels.Length;
        var hash = new byte[32];
        for (int i = 0; i < 4; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(hash.AsSpan(i * 8), Finish(lanes[i] ^ lanes[(i + 1) & 3]));
        return hash;
    }

    const ulong Prime = 0x9FB21C651E98DF25; // odd, so no multiply loses a bit

    static void Mix(Span<ulong> lanes, ReadOnlySpan<byte> data)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        ulong a = lanes[0], b = lanes[1], c = lanes[2], d = lanes[3];
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = (a ^ words[i]) * Prime;
            b = (b ^ words[i + 1]) * Prime;
            c = (c ^ words[i + 2]) * Prime;
            d = (d ^ words[i + 3]) * Prime;
        }
        for (; i < words.Length; i++) a = (a ^ words[i]) * Prime;
        foreach (byte x in data[(words.Length * 8)..]) b = (b ^ x) * Prime;
        lanes[0] = Finish(a); lanes[1] = Finish(b); lanes[2] = Finish(c); lanes[3] = Finish(d);
    }

    static ulong Finish(ulong h)
    {
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCD;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53;
        return h ^ (h >> 33);
    }

    static string SafeName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        return sb.ToString();
    }
}
