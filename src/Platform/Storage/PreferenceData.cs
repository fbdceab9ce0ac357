using System.Diagnostics;
using System.IO;
using System.Text.Json;
using System.Threading;

namespace TableFootball.Platform;

/// <summary>
/// The integers the game keeps between runs. Reads and writes are immediate in memory; the
/// changes of a frame are handed to a writer at its end, which saves them whole or not at all
/// (<see cref="AtomicFile"/>), so a crash never leaves a half-written file and no frame waits
/// for the disk.
/// A damaged file is set aside and the game starts from defaults; a file that cannot be read
/// leaves the game running on what it holds in memory. A save that fails (a full disk, a folder
/// that cannot be written) stays pending and is tried again, less and less often, until it works
/// or the game quits; <see cref="Problem"/> says meanwhile why progress is not kept.
/// </summary>
public sealed class PreferenceData
{
    /// <summary>The largest settings file read; a larger one is taken for a damaged one.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The first wait before a failed save is tried again; each failure doubles it up to <see cref="LongestRetryWait"/>.</summary>
    public static readonly TimeSpan FirstRetryWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetryWait = TimeSpan.FromSeconds(30);

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> shadows = new(StringComparer.Ordinal);
    readonly string? path;
    readonly Action<string> log;
    readonly Func<string, Stream> openRead;
    // the keys changed since the last hand-over, a null value for a key deleted (the frame's thread only)
    Dictionary<string, int?> changes = new(StringComparer.Ordinal);
    string? writePath;
    bool writeFailedLogged;
    bool memoryOnly;
    int failuresSeen;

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
        writePath = filePath;
        this.log = log ?? Debug.Log;
        this.openRead = openRead ?? File.OpenRead;
        Load();
        // the thread pool's first work item takes milliseconds to start it: pay that now, not in a frame
        ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, (object?)null);
    }

    public string? FilePath => path;

    /// <summary>The time the store goes by for its retries; tests move it.</summary>
    internal Func<TimeSpan> Uptime { get; set; } = static () => Stopwatch.GetElapsedTime(0);

    /// <summary>Why progress cannot be saved now; <see cref="SaveProblem.None"/> while it can (or nothing was tried yet).</summary>
    public SaveProblem Problem => memoryOnly ? SaveProblem.Unreadable : problem;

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
        if (writePath != null && !memoryOnly) changes[key] = value;
    }

    /// <summary>Removes the key; on a shadowed key only the shadow goes and the stored value shows again.</summary>
    public void DeleteKey(string key)
    {
        if (shadows.Remove(key)) return;
        if (values.Remove(key) && writePath != null && !memoryOnly) changes[key] = null;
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
    /// every frame. Only the keys that changed cross over, so the frame's share does not grow with
    /// the store; the writer applies them to its own copy and saves that, so the file only ever
    /// moves forward. After a failed save the changes wait for the next try.
    /// </summary>
    public void BeginFlush() => HandOver(force: false);

    /// <summary>Writes pending changes, a failed save included, and waits until they are on disk (or could not be saved).</summary>
    public void Flush()
    {
        int version = HandOver(force: true);
        lock (gate)
            while (writtenVersion < version) Monitor.Wait(gate);
        ReportOutcome();
    }

    // the writer's side: its own copy of the stored state, the changes handed over and not yet
    // applied to it, and how far it got
    readonly object gate = new();
    Dictionary<string, int> saved = new(StringComparer.Ordinal);
    Dictionary<string, int?>? queued;
    bool savedIsBehind, writing, forceWanted;
    int queuedVersion, writtenVersion;
    volatile int failures;
    volatile SaveProblem problem;
    string? failure;
    TimeSpan retryAt;

    /// <summary>Returns the version the writer must reach for what was handed over to be tried.</summary>
    int HandOver(bool force)
    {
        ReportOutcome();
        if (writePath == null || memoryOnly) return 0;
        bool retrying = problem != SaveProblem.None;
        if (changes.Count == 0 && !retrying && !force) return 0; // the usual frame: nothing to do, no lock
        lock (gate)
        {
            if (changes.Count > 0)
            {
                if (queued == null)
                {
                    queued = changes;
                    changes = new Dictionary<string, int?>(StringComparer.Ordinal);
                }
                else
                {
                    foreach (var (k, v) in changes) queued[k] = v;
                    changes.Clear();
                }
            }
            if (!force && retrying && Uptime() < retryAt) return queuedVersion; // the changes wait for the next try
            if (queued == null && !retrying) return queuedVersion; // nothing new: what is being written is enough
            queuedVersion++;
            if (force) forceWanted = true;
            if (writing) return queuedVersion;
            writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static s => ((PreferenceData)s!).WriteQueued(), this);
        return queuedVersion;
    }

    void WriteQueued()
    {
        while (true)
        {
            Dictionary<string, int?>? taken;
            int version;
            lock (gate)
            {
                if (queued == null && !savedIsBehind)
                {
                    // everything asked for is on disk
                    writtenVersion = queuedVersion;
                    writing = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                taken = queued;
                queued = null;
                version = queuedVersion;
                forceWanted = false;
            }
            if (taken != null)
            {
                foreach (var (k, v) in taken)
                    if (v is { } value) saved[k] = value;
                    else saved.Remove(k);
                savedIsBehind = true;
            }
            var (outcome, why) = Write(writePath!, saved);
            lock (gate)
            {
                problem = outcome;
                Monitor.PulseAll(gate);
                if (outcome == SaveProblem.None)
                {
                    savedIsBehind = false;
                    failures = 0;
                    writtenVersion = version;
                    if (queued != null) continue;
                    writtenVersion = queuedVersion; // a try asked for meanwhile found nothing new: this write was it
                    writing = false;
                    return;
                }
                failures++;
                failure = why;
                var wait = FirstRetryWait * Math.Pow(2, Math.Min(failures - 1, 16));
                retryAt = Uptime() + (wait < LongestRetryWait ? wait : LongestRetryWait);
                // a quit that asked after this try began gets a try of its own; anything else waits for its time
                if (queued != null && forceWanted) continue;
                writtenVersion = queuedVersion;
                writing = false;
                return;
            }
        }
    }

    static (SaveProblem, string?) Write(string path, Dictionary<string, int> state)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.Replace(path, fs => JsonSerializer.Serialize(fs, state, PreferenceJson.Default.DictionaryStringInt32));
            return (SaveProblem.None, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return (Classify(e), e.Message);
        }
    }

    /// <summary>What a failed save says to the player: a full disk, a folder that refuses writes, or something else.</summary>
    internal static SaveProblem Classify(Exception e) => e switch
    {
        UnauthorizedAccessException => SaveProblem.ReadOnly,
        // Unix: the errno itself (ENOSPC, EDQUOT on Linux and macOS); Windows: ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
        IOException { HResult: 28 or 122 or 69 or unchecked((int)0x80070070) or unchecked((int)0x80070027) } => SaveProblem.DiskFull,
        // EPERM, EACCES, EROFS; Windows: ERROR_ACCESS_DENIED, ERROR_WRITE_PROTECT
        IOException { HResult: 1 or 13 or 30 or unchecked((int)0x80070005) or unchecked((int)0x80070013) } => SaveProblem.ReadOnly,
        _ => SaveProblem.Failed,
    };

    /// <summary>On the game's thread: says once that the writer could not save, and when it can again.</summary>
    void ReportOutcome()
    {
        int seen = failures; // no lock in the usual case
        if (seen == 0)
        {
            if (failuresSeen == 0) return;
            failuresSeen = 0;
            log($"Settings are saved to {writePath} again.");
            return;
        }
        if (seen == failuresSeen) return;
        failuresSeen = seen;
        if (writeFailedLogged) return;
        writeFailedLogged = true;
        string? why;
        lock (gate) why = failure;
        log($"Settings cannot be saved to {writePath} ({why}); they are kept in memory and saved as soon as that works again.");
    }

    void Load()
    {
        if (path == null) return;
        AtomicFile.DeleteLeftovers(path);
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Link)
        {
            // the state lives in the link's target: saves replace the target, beside it, and leave the link
            string? target = FinalTarget(path);
            if (target == null)
            {
                KeepUnread("it is a link that leads nowhere this game can follow");
                return;
            }
            writePath = target;
            AtomicFile.DeleteLeftovers(target);
            kind = FileKinds.Of(target);
            log($"Settings file {path} is a link; the settings are read from and saved to {target}.");
        }
        if (kind == FileKind.Folder)
        {
            KeepUnread("a folder stands where the file should be");
            return;
        }
        if (kind is FileKind.Special or FileKind.Link)
        {
            KeepUnread("it is no regular file but a pipe, a socket or a device");
            return;
        }
        if (kind == FileKind.Missing) return;
        byte[]? bytes;
        try
        {
            using var fs = openRead(writePath!);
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
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith("\uFEFF"u8)) json = json[3..]; // a byte-order mark some editors put first
            read = JsonSerializer.Deserialize(json, PreferenceJson.Default.DictionaryStringInt32);
            if (read == null) throw new JsonException("the file holds no settings object");
        }
        catch (JsonException e)
        {
            SetAside(e.Message);
            return;
        }
        foreach (var (k, v) in read) values[k] = v;
        saved = read;
    }

    static string? FinalTarget(string link)
    {
        try
        {
            return File.ResolveLinkTarget(link, returnFinalTarget: true)?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // a loop of links, or one that cannot be read
        }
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

    /// <summary>
    /// Moves a damaged file out of the way. One that cannot be moved (an immutable file, a folder
    /// that refuses renames) is copied aside instead, once: a later start that finds the same
    /// bytes already kept leaves it as it is.
    /// </summary>
    void SetAside(string reason)
    {
        string full = Path.GetFullPath(writePath!);
        string folder = Path.GetDirectoryName(full)!;
        string name = Path.GetFileName(full);
        string stem = $"{name}.damaged-{Clock.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            if (KeptBefore(folder, name, full) is { } before)
            {
                log($"Settings file {path} could not be read ({reason}); it was set aside before as {before}, is left as it is and the game starts from defaults.");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unlistable folder: try the move all the same
        }
        string moveFailure;
        try
        {
            string aside = AtomicFile.MoveToFreeName(full, folder, stem, "");
            log($"Settings file {path} could not be read ({reason}); it was set aside as {aside} and the game starts from defaults.");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            moveFailure = e.Message;
        }
        try
        {
            // a move that failed half-way can leave a second name for the file: that is its copy then
            string aside = KeptBefore(folder, name, full)
                ?? AtomicFile.CreateNew(folder, stem, "", fs =>
                {
                    using var source = File.OpenRead(full);
                    source.CopyTo(fs);
                });
            log($"Settings file {path} could not be read ({reason}) nor moved ({moveFailure}); it is kept as {aside}, is left as it is and the game starts from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Settings file {path} could not be read ({reason}) nor set aside ({moveFailure}; {e.Message}); the game starts from defaults.");
        }
    }

    /// <summary>A file set aside earlier with the very bytes of <paramref name="full"/>, if there is one.</summary>
    static string? KeptBefore(string folder, string name, string full)
    {
        long length = new FileInfo(full).Length;
        byte[]? bytes = null;
        foreach (var f in Directory.EnumerateFiles(folder, name + ".damaged-*"))
        {
            if (new FileInfo(f).Length != length) continue;
            bytes ??= File.ReadAllBytes(full);
            if (File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)) return f;
        }
        return null;
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferenceJson : System.Text.Json.Serialization.JsonSerializerContext { }
