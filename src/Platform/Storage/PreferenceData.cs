using System.IO;
using System.Text.Json;

namespace TableFootball.Platform;

/// <summary>
/// The integers the game keeps between runs. Reads and writes are immediate in memory; a
/// change reaches the disk by the end of the frame in which it happened, written whole or not at
/// all (<see cref="AtomicFile"/>), so a crash never leaves a half-written file.
/// A damaged file is set aside and the game starts from defaults; a file that cannot be read, or
/// a folder that cannot be written, leaves the game running on what it holds in memory.
/// </summary>
public sealed class PreferenceData
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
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

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out int old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public IReadOnlyDictionary<string, int> All => values;

    /// <summary>Writes pending changes; called by the engine at the end of every frame.</summary>
    public void Flush()
    {
        if (!dirty || path == null) return;
        dirty = false;
        if (memoryOnly) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.Replace(path, fs => JsonSerializer.Serialize(fs, values, PreferenceJson.Default.DictionaryStringInt32));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!writeFailedLogged)
            {
                writeFailedLogged = true;
                log($"Settings cannot be saved to {path} ({e.Message}); this run keeps them in memory only.");
            }
        }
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
        byte[] bytes;
        try
        {
            using var fs = openRead(path);
            using var copy = new MemoryStream();
            fs.CopyTo(copy);
            bytes = copy.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            KeepUnread(e.Message);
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
