using System.Net;
using System.Net.Sockets;

namespace TableFootball.Online;

/// <summary>
/// Where the coordinator that brings players together over the internet is: "HOST:PORT", or
/// several separated by commas, tried in order. The player types it in the settings panel (kept
/// in the store as its characters' code points, "Coordinator-Length", "Coordinator-0", …);
/// TABLE_FOOTBALL_COORDINATOR gives it for a run.
/// </summary>
public static class CoordinatorAddress
{
    public const int DefaultPort = 47700;
    public const int MaxLength = 120;
    const string LengthKey = "Coordinator-Length";

    static string CharKey(int i) => "Coordinator-" + i;

    /// <summary>The address typed in the settings panel ("" when none).</summary>
    public static string Stored()
    {
        int n = PreferenceStore.GetInt(LengthKey, 0);
        if (n <= 0 || n > MaxLength) return "";
        var chars = new char[n];
        for (int i = 0; i < n; i++)
        {
            int c = PreferenceStore.GetInt(CharKey(i), 0);
            if (c < 33 || c > 126) return "";
            chars[i] = (char)c;
        }
        return new string(chars);
    }

    /// <summary>Keeps the typed address (and uses it in this run from now on).</summary>
    public static void Store(string text, OnlineSettings settings)
    {
        text = text.Trim();
        if (text.Length > MaxLength) text = text[..MaxLength];
        int old = PreferenceStore.GetInt(LengthKey, 0);
        for (int i = text.Length; i < old && i < MaxLength; i++) PreferenceStore.DeleteKey(CharKey(i));
        PreferenceStore.SetInt(LengthKey, text.Length);
        for (int i = 0; i < text.Length; i++) PreferenceStore.SetInt(CharKey(i), text[i]);
        settings.Coordinator = text;
    }

    /// <summary>The address this run uses: the environment's, else the stored one.</summary>
    public static string InUse(OnlineSettings settings) => settings.Coordinator.Length > 0 ? settings.Coordinator : Stored();

    /// <summary>A character the field takes.</summary>
    public static bool Takes(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-' or ',' or '[' or ']';

    /// <summary>The endpoints the text names, in order; names are looked up (those that do not resolve are left out).</summary>
    public static List<IPEndPoint> Parse(string text)
    {
        var list = new List<IPEndPoint>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.LastIndexOf(':');
            string host = colon > 0 ? part[..colon] : part;
            int port = DefaultPort;
            if (colon > 0 && (!int.TryParse(part.AsSpan(colon + 1), out port) || port <= 0 || port > 65535)) continue;
            if (IPAddress.TryParse(host, out var ip))
            {
                if (ip.AddressFamily == AddressFamily.InterNetwork) list.Add(new IPEndPoint(ip, port));
                continue;
            }
            try
            {
                foreach (var a in Dns.GetHostAddresses(host))
                    if (a.AddressFamily == AddressFamily.InterNetwork)
                    {
                        list.Add(new IPEndPoint(a, port));
                        break;
                    }
            }
            catch (SocketException) { /* a name that does not resolve */ }
            catch (ArgumentException) { /* not a name at all */ }
        }
        return list;
    }
}
