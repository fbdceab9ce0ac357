using System.IO;
using System.Text.Json;
using System.Threading;

namespace TableFootball.Platform;

/// <summary>
/// The integers the game keeps between runs. Reads and writes are immediate in memory; the
/// changes of a frame are handed to a writer at its end, which saves them whole or not at all
/// (<see cref="AtomicFile"/>), so a crash never leaves a half-written file and no frame waits
/// for the disk.
/// A damaged file is set aside and the game starts from defaults; a file that cannot be read, or
/// a folder that cannot be written, leaves the game running on what it holds in memory.
/// </summary>
public sealed class PreferenceData
{
    /// <summary>The largest settings file read; a larger one is taken for a damaged one.</summary>
    public const int MaxFileBytes = 1 << 20;

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> shadows = new(StringComparer.Ordinal);
    readonly string? path;
    readonly Action<string> log;
    readonly Func<string, Stream> openRead;
    bool dirty;
    bool writeFailedLogged;
    bool memoryOnly;

    /// <summary>A store in memory only.</summary>
    public PreferenceData(IDictionary<string, int>? initial = null)
    {
        log = static _ => { };
        openRead = File.OpenRead;
        if (initial != null)
            foreach (var (k, v) in initial) values[k] = v;
    }

    /// <summary>A store backed by a JSON file, read now (through <paramref name="openRead"/> when given).</summary>
    public PreferenceData(string filePath, Action<string>? log = null, Func<string, Stream>? openRead = null)
    {
        path = filePath;
        this.log = log ?? Debug.Log;
        this.openRead = openRead ?? File.OpenRead;
        Load();
    }

    public string? FilePath => path;

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) =>
        shadows.TryGetValue(key, out int s) ? s : values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => shadows.ContainsKey(key) || values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (shadows.ContainsKey(key))
        {
            shadows[key] = value;
            return;
        }
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    /// <summary>Removes the key; on a shadowed key only the shadow goes and the stored value shows again.</summary>
    public void DeleteKey(string key)
    {
        if (shadows.Remove(key)) return;
        if (values.Remove(key)) dirty = true;
    }

    public IReadOnlyDictionary<string, int> All => values;

    /// <summary>
    /// Gives a key a value that lives in memory only, over the stored one, until
    /// <see cref="ClearShadows"/>: reads see it, writes to the key change it and never reach the
    /// file. For choices that come from elsewhere for a while and must not be kept.
    /// </summary>
    public void Shadow(string key, int value) => shadows[key] = value;

    /// <summary>Drops every shadow: the stored values show again, untouched.</summary>
    public void ClearShadows() => shadows.Clear();

    /// <summary>
    /// Hands pending changes to the writer and returns at once; called by the engine at the end of
    /// every frame. The writer saves the states it is handed in order, skipping any that a later
    /// one has replaced, so the file only ever moves forward, and the frame waits for no disk.
    /// </summary>
    public void BeginFlush()
    {
        ReportWriteFailure();
        if (!dirty || path == null) return;
        dirty = false;
        if (memoryOnly) return;
        var snapshot = new Dictionary<string, int>(values, StringComparer.Ordinal);
        lock (gate)
        {
            queued = snapshot;
            queuedVersion++;
            if (writing) return;
            writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static s => ((PreferenceData)s!).WriteQueued(), this);
    }

    /// <summary>Writes pending changes and waits until they are on disk (or could not be saved).</summary>
    public void Flush()
    {
        BeginFlush();
        lock (gate)
            while (writtenVersion < queuedVersion) Monitor.Wait(gate);
        ReportWriteFailure();
    }

    // the writer's side: the latest state handed over and not yet written, and how far it got
    readonly object gate = new();
    Dictionary<string, int>? queued;
    int queuedVersion, writtenVersion;
    bool writing;
    volatile string? writeFailure;

    void WriteQueued()
    {
        while (true)
        {
            Dictionary<string, int> snapshot;
            int version;
            lock (gate)
            {
                if (queued == null)
                {
                    writing = false;
                    return;
                }
                snapshot = queued;
                version = queuedVersion;
                queued = null;
            }
            string? failure = Write(path!, snapshot);
            lock (gate)
            {
                writtenVersion = version;
                if (failure != null) writeFailure ??= failure;
                Monitor.PulseAll(gate);
            }
        }
    }

    static string? Write(string path, Dictionary<string, int> snapshot)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.Replace(path, fs => JsonSerializer.Serialize(fs, snapshot, PreferenceJson.Default.DictionaryStringInt32));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Says once, on the game's thread, that the writer could not save.</summary>
    void ReportWriteFailure()
    {
        if (writeFailure == null) return; // the usual case: no lock taken
        string? failure;
        lock (gate)
        {
            failure = writeFailure;
            writeFailure = null;
        }
        if (failure == null || writeFailedLogged) return;
        writeFailedLogged = true;
        log($"Settings cannot be saved to {path} ({failure}); this run keeps them in memory only.");
    }

    void Load()
    {
        if (path == null) return;
        AtomicFile.DeleteLeftovers(path);
        if (Directory.Exists(path))
        {
            KeepUnread("a folder stands where the file should be");
            return;
        }
        if (!File.Exists(path)) return;
        byte[]? bytes;
        try
        {
            using var fs = openRead(path);
            bytes = ReadUpTo(fs, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            KeepUnread(e.Message);
            return;
        }
        if (bytes == null)
        {
            SetAside("it is larger than 1 MB");
            return;
        }
        Dictionary<string, int>? read;
        try
        {
            read = JsonSerializer.Deserialize(bytes, PreferenceJson.Default.DictionaryStringInt32);
            if (read == null) throw new JsonException("the file holds no settings object");
        }
        catch (JsonException e)
        {
            SetAside(e.Message);
            return;
        }
        foreach (var (k, v) in read) values[k] = v;
    }

    /// <summary>The bytes of the stream; null when it holds more than <paramref name="max"/> of them.</summary>
    static byte[]? ReadUpTo(Stream fs, int max)
    {
        if (fs.CanSeek && fs.Length > max) return null;
        using var copy = new MemoryStream();
        var buffer = new byte[64 * 1024];
        for (int got; (got = fs.Read(buffer, 0, buffer.Length)) > 0;)
        {
            if (copy.Length + got > max) return null;
            copy.Write(buffer, 0, got);
        }
        return copy.ToArray();
    }

    /// <summary>A file that is there but cannot be read is no damaged file: it stays, and nothing is saved over it.</summary>
    void KeepUnread(string reason)
    {
        memoryOnly = true;
        log($"Settings file {path} cannot be read ({reason}); it is left as it is and this run keeps its settings in memory only.");
    }

    void SetAside(string reason)
    {
        try
        {
            string full = Path.GetFullPath(path!);
            string aside = AtomicFile.MoveToFreeName(full, Path.GetDirectoryName(full)!,
                $"{Path.GetFileName(full)}.damaged-{Clock.UtcNow:yyyyMMdd-HHmmss}", "");
            log($"Settings file {path} could not be read ({reason}); it was set aside as {aside} and the game starts from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Settings file {path} could not be read ({reason}) nor set aside ({e.Message}); the game starts from defaults.");
        }
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferenceJson : System.Text.Json.Serialization.JsonSerializerContext { }
