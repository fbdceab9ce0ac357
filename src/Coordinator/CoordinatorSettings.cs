using System.Globalization;
using System.IO;
using System.Net;
using TableFootball.Coordinator.Relay;

namespace TableFootball.Coordinator;

/// <summary>
/// Every address and limit of a coordinator. Each has a default; the command line
/// (`--name value`) and a settings file (`name = value` a line, `#` for comments, read where
/// `--settings FILE` stands) change them.
/// </summary>
public sealed class CoordinatorSettings
{
    public IPAddress Bind { get; set; } = IPAddress.Any;
    public int Port { get; set; } = 47700;
    public int RelayPort { get; set; } = 47701;
    /// <summary>The port the game ports are probed from (0: any free one). It must differ from the control port.</summary>
    public int ProbePort { get; set; }
    /// <summary>The address players reach this machine at, told them for the relay; unset: the address they reached the coordinator at.</summary>
    public IPAddress? PublicAddress { get; set; }
    /// <summary>This instance's name among several sharing one store.</summary>
    public string Instance { get; set; } = Convert.ToHexString(Guid.NewGuid().ToByteArray(), 0, 4).ToLowerInvariant();

    public TimeSpan RoomLifetime { get; set; } = TimeSpan.FromMinutes(10);
    public TimeSpan QueueLifetime { get; set; } = TimeSpan.FromMinutes(10);
    /// <summary>How long a pairing is kept for a side to ask for the relay.</summary>
    public TimeSpan PairingLifetime { get; set; } = TimeSpan.FromMinutes(2);
    public int RoomsPerAddress { get; set; } = 4;
    public int JoinsPerMinute { get; set; } = 20;
    /// <summary>How long the coordinator waits for a game port to answer its probe.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromMilliseconds(400);
    public int MaxClients { get; set; } = 20_000;
    /// <summary>A player silent this long (its library sends pings) has left.</summary>
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public RelaySettings Relay { get; } = new();
    public bool Verbose { get; set; }

    /// <summary>Reads the command line; null with <paramref name="error"/> set when an option is unknown or its value does not read.</summary>
    public static CoordinatorSettings? Parse(string[] args, out string? error)
    {
        var s = new CoordinatorSettings();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name == "--verbose") { s.Verbose = true; continue; }
            if (!name.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                error = $"unknown or incomplete option {name}";
                return null;
            }
            string value = args[++i];
            if (name == "--settings")
            {
                if (!s.ReadFile(value, out error)) return null;
                continue;
            }
            if (!s.Set(name[2..], value))
            {
                error = $"option {name}: cannot use \"{value}\"";
                return null;
            }
        }
        return s;
    }

    bool ReadFile(string path, out string? error)
    {
        error = null;
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"settings file {path}: {e.Message}";
            return false;
        }
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !Set(line[..eq].Trim(), line[(eq + 1)..].Trim()))
            {
                error = $"settings file {path}, line {n + 1}: cannot use \"{line}\"";
                return false;
            }
        }
        return true;
    }

    /// <summary>Sets one setting by its option name (without the dashes).</summary>
    public bool Set(string name, string value)
    {
        var c = CultureInfo.InvariantCulture;
        bool Int(out int v, int min, int max) => int.TryParse(value, NumberStyles.Integer, c, out v) && v >= min && v <= max;
        bool Seconds(out TimeSpan t, double scale)
        {
            t = default;
            if (!double.TryParse(value, NumberStyles.Float, c, out double d) || !(d > 0) || d * scale > 86400) return false;
            t = TimeSpan.FromSeconds(d * scale);
            return true;
        }
        int i;
        TimeSpan t;
        switch (name)
        {
            case "bind": if (!IPAddress.TryParse(value, out var b)) return false; Bind = b; return true;
            case "public": if (!IPAddress.TryParse(value, out var p)) return false; PublicAddress = p; return true;
            case "port": if (!Int(out i, 0, 65535)) return false; Port = i; return true;
            case "relay-port": if (!Int(out i, 0, 65535)) return false; RelayPort = i; return true;
            case "probe-port": if (!Int(out i, 0, 65535)) return false; ProbePort = i; return true;
            case "instance": if (value.Length is 0 or > 32) return false; Instance = value; return true;
            case "room-minutes": if (!Seconds(out t, 60)) return false; RoomLifetime = t; return true;
            case "queue-minutes": if (!Seconds(out t, 60)) return false; QueueLifetime = t; return true;
            case "rooms-per-address": if (!Int(out i, 1, 1_000_000)) return false; RoomsPerAddress = i; return true;
            case "joins-per-minute": if (!Int(out i, 1, 1_000_000)) return false; JoinsPerMinute = i; return true;
            case "probe-ms": if (!Seconds(out t, 0.001)) return false; ProbeTimeout = t; return true;
            case "max-clients": if (!Int(out i, 1, 1_000_000)) return false; MaxClients = i; return true;
            case "client-timeout-seconds": if (!Seconds(out t, 1)) return false; ClientTimeout = t; return true;
            case "relay-bytes-per-second": if (!Int(out i, 256, 1 << 30)) return false; Relay.BytesPerSecond = i; return true;
            case "relay-idle-seconds": if (!Seconds(out t, 1)) return false; Relay.IdleTimeout = t; return true;
            case "relay-bind-seconds": if (!Seconds(out t, 1)) return false; Relay.BindTimeout = t; return true;
            case "relay-sessions": if (!Int(out i, 1, 1_000_000)) return false; Relay.MaxSessions = i; return true;
            default: return false;
        }
    }
}
