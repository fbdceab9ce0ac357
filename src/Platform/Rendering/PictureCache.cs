using System.IO;
using System.IO.MemoryMappedFiles;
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

    /// <summary>
    /// A picture with all its levels: its size, bytes a pixel, levels, what its maker stored beside
    /// it, and the levels themselves. One painted now holds them in an array; one read back from
    /// its file reads them straight from the file, mapped into memory until it is disposed, so the
    /// upload copies them once and nothing of them is left to collect.
    /// </summary>
    public sealed unsafe class Entry : IDisposable
    {
        readonly byte[]? pixels;
        readonly int length;
        MemoryMappedFile? file;
        MemoryMappedViewAccessor? view;
        byte* mapped;

        public Entry(int width, int height, int channels, int levels, byte[] meta, byte[] pixels)
        {
            (Width, Height, Channels, Levels, Meta) = (width, height, channels, levels, meta);
            this.pixels = pixels;
            length = pixels.Length;
        }

        Entry(Header h, byte[] meta, MemoryMappedFile file, MemoryMappedViewAccessor view, byte* pixels)
        {
            (Width, Height, Channels, Levels, Meta) = (h.Width, h.Height, h.Channels, h.Levels, meta);
            this.file = file;
            this.view = view;
            mapped = pixels;
            length = h.PixelLength;
        }

        public int Width { get; }
        public int Height { get; }
        public int Channels { get; }
        public int Levels { get; }
        public byte[] Meta { get; }

        /// <summary>The levels end to end; those of an entry read from its file only until it is disposed.</summary>
        public ReadOnlySpan<byte> Pixels => pixels ?? (mapped != null ? new ReadOnlySpan<byte>(mapped, length)
            : throw new ObjectDisposedException(nameof(Entry), "The picture's file was let go."));

        /// <summary>True while the levels are read from the file rather than held in memory.</summary>
        public bool Mapped => mapped != null;

        /// <summary>The same picture with other data of its maker beside it (the levels shared while they are in memory).</summary>
        internal Entry WithMeta(byte[] meta) => new(Width, Height, Channels, Levels, meta, pixels ?? Pixels.ToArray());

        /// <summary>Lets the file go (an entry painted in memory keeps its levels).</summary>
        public void Dispose()
        {
            if (view == null) return;
            mapped = null;
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            file!.Dispose();
            view = null;
            file = null;
        }

        internal static Entry? Map(string path, string version, string key)
        {
            MemoryMappedFile? file = null;
            MemoryMappedViewAccessor? view = null;
            byte* start = null;
            try
            {
                long size;
                // the writer only ever puts a whole new file in this one's place, so a mapped file never changes under the reader
                using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1))
                {
                    size = stream.Length;
                    if (size < MinBytes || size > MaxBytes) return null;
                    file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
                }
                view = file.CreateViewAccessor(0, size, MemoryMappedFileAccess.Read);
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
                var data = new ReadOnlySpan<byte>(start + view.PointerOffset, (int)size);
                if (Check(data, version, key) is not { } h) return null;
                var entry = new Entry(h, data.Slice(h.MetaOffset, h.MetaLength).ToArray(), file, view, start + view.PointerOffset + h.PixelOffset);
                file = null;
                view = null;
                start = null;
                return entry;
            }
            finally
            {
                if (start != null) view!.SafeMemoryMappedViewHandle.ReleasePointer();
                view?.Dispose();
                file?.Dispose();
            }
        }
    }

    public string PathOf(string key) => Path.Combine(Folder, SafeName(key) + ".pic");

    /// <summary>
    /// The picture stored under <paramref name="key"/>, or null when there is none or it does not check
    /// out; its levels are read from the file until the entry is disposed.
    /// </summary>
    public Entry? Load(string key)
    {
        try
        {
            var path = PathOf(key);
            return File.Exists(path) ? Entry.Map(path, Version, key) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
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

    internal static Entry? Decode(byte[] data, string version, string key) =>
        Check(data, version, key) is { } h
            ? new Entry(h.Width, h.Height, h.Channels, h.Levels, data.AsSpan(h.MetaOffset, h.MetaLength).ToArray(), data.AsSpan(h.PixelOffset, h.PixelLength).ToArray())
            : null;

    // the magic, the format and the two strings' lengths at their least
    const int MinBytes = 4 + 4 + 1 + 1 + 6 * 4 + 32;

    readonly record struct Header(int Width, int Height, int Channels, int Levels, int MetaOffset, int MetaLength, int PixelOffset, int PixelLength);

    /// <summary>Where a file's parts lie, when the file is this version's picture of this key in every point (its check included), else null.</summary>
    static Header? Check(ReadOnlySpan<byte> data, string version, string key)
    {
        int at = 0;
        bool Int(ReadOnlySpan<byte> d, out int value)
        {
            value = 0;
            if (at + 4 > d.Length) return false;
            value = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d[at..]);
            at += 4;
            return true;
        }
        // a string as BinaryWriter writes it: its UTF-8 length in 7-bit groups, then the bytes
        bool Text(ReadOnlySpan<byte> d, string expected)
        {
            int len = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (at >= d.Length || shift > 28) return false;
                byte b = d[at++];
                len |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (len < 0 || at + len > d.Length) return false;
            var bytes = Encoding.UTF8.GetBytes(expected);
            bool same = d.Slice(at, len).SequenceEqual(bytes);
            at += len;
            return same;
        }
        if (!Int(data, out int magic) || (uint)magic != Magic || !Int(data, out int format) || format != Format) return null;
        if (!Text(data, version) || !Text(data, key)) return null;
        if (!Int(data, out int width) || !Int(data, out int height) || !Int(data, out int channels) || !Int(data, out int levels)
            || !Int(data, out int metaLength) || !Int(data, out int pixelLength)) return null;
        if (width <= 0 || height <= 0 || channels is < 1 or > 4 || levels != MipChain.Levels(width, height) && levels != 1) return null;
        if (metaLength < 0 || pixelLength != ChainBytes(width, height, channels, levels)) return null;
        if (at + 32 > data.Length) return null;
        var hash = data.Slice(at, 32);
        at += 32;
        if (data.Length - at != (long)metaLength + pixelLength) return null;
        var meta = data.Slice(at, metaLength);
        var pixels = data.Slice(at + metaLength, pixelLength);
        return hash.SequenceEqual(Hash(meta, pixels))
            ? new Header(width, height, channels, levels, at, metaLength, at + metaLength, pixelLength)
            : null;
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
    internal static byte[] Hash(ReadOnlySpan<byte> meta, ReadOnlySpan<byte> pixels)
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
