using TableFootball.Online;

namespace TableFootball;

/// <summary>
/// What the game was started with: one table of options, each with what value it takes (if any)
/// and what it sets, and a `table-football://join/CODE` link as a bare argument (how the desktop
/// hands a clicked link over).
/// </summary>
public sealed class CommandLine
{
    public const string LinkScheme = "table-football://";

    public bool Verbose { get; private set; }
    public bool ExitAfterFirstFrame { get; private set; }
    public bool Help { get; private set; }
    public string? IconFolder { get; private set; }
    /// <summary>What the online lobby does as the game opens on it (null: the game opens on the menu).</summary>
    public LobbyLaunch? Launch { get; private set; }
    /// <summary>Arguments no option took, and why, in order.</summary>
    public List<string> Problems { get; } = new();
    /// <summary>The first problem, or null when every argument was taken.</summary>
    public string? Error => Problems.Count > 0 ? Problems[0] : null;

    // Value: what the option takes after it (null: nothing), as a complaint names it
    sealed record Option(string Name, string? Value, Action<CommandLine, string> Apply, string Help);

    static readonly ImmutableArray<Option> Options =
    [
        new("--verbose", null, (c, _) => c.Verbose = true, "show every log line on the console, not only warnings and errors"),
        new("--exit-after-first-frame", null, (c, _) => c.ExitAfterFirstFrame = true, "check that the menu's first frame holds a picture, say so and quit"),
        new("--write-icon", "a folder to write into", (c, v) => c.IconFolder = v, "write the application icon as PNG and ICO into FOLDER and quit"),
        new("--host", null, (c, _) => c.Launch = new LobbyLaunch(MatchmakerKind.Host), "host through the coordinator and show the invite code"),
        new("--join", "an invite code or HOST:PORT", (c, v) => c.Launch = new LobbyLaunch(MatchmakerKind.Join, v), "join an invite code (K7Q-X9P) or a host's HOST:PORT"),
        new("--quick-match", null, (c, _) => c.Launch = new LobbyLaunch(MatchmakerKind.QuickMatch), "wait in the coordinator's queue for an opponent"),
        new("--help", null, (c, _) => c.Help = true, "show these options and quit"),
        new("-h", null, (c, _) => c.Help = true, "the same as --help"),
    ];

    /// <summary>The usage text: every option, the link, and where the log is.</summary>
    public static string Usage =>
        "Usage: TableFootball [options] [table-football://join/CODE]\n\nOptions:\n" +
        string.Join("\n", Options.Select(o => $"  {(o.Name + (o.Value != null ? " " + Placeholder(o.Name) : "")),-28} {o.Help}")) +
        $"\n  {LinkScheme + "join/CODE",-28} join that invite code (a link)\n\n" +
        "The log is table-football.log in the data folder ($XDG_DATA_HOME/table-football, else\n" +
        "~/.local/share/table-football).";

    static string Placeholder(string option) => option == "--write-icon" ? "FOLDER" : "TARGET";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a.StartsWith(LinkScheme, StringComparison.OrdinalIgnoreCase))
            {
                if (JoinLink(a) is { } code) c.Launch = new LobbyLaunch(MatchmakerKind.Join, code);
                else c.Problems.Add($"not a link of this game: {a}");
                continue;
            }
            var option = Options.FirstOrDefault(o => o.Name == a);
            if (option == null)
            {
                c.Problems.Add($"unknown option: {a}");
                continue;
            }
            if (option.Value == null) option.Apply(c, "");
            else if (i + 1 < args.Count) option.Apply(c, args[++i]);
            else c.Problems.Add($"{a} needs {option.Value}");
        }
        return c;
    }

    /// <summary>The invite code of `table-football://join/CODE` (a trailing slash and any case allowed), or null.</summary>
    public static string? JoinLink(string link)
    {
        var rest = link[LinkScheme.Length..].TrimEnd('/');
        const string join = "join/";
        if (!rest.StartsWith(join, StringComparison.OrdinalIgnoreCase)) return null;
        return Rendezvous.InviteCode.TryParse(Uri.UnescapeDataString(rest[join.Length..]), out var code) ? Rendezvous.InviteCode.Display(code) : null;
    }
}
