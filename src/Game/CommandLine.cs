using TableFootball.Online;

namespace TableFootball;

/// <summary>
/// What the game was started with: one table of options, each with whether it takes a value and
/// what it sets, and a `table-football://join/CODE` link as a bare argument (how the desktop
/// hands a clicked link over).
/// </summary>
public sealed class CommandLine
{
    public const string LinkScheme = "table-football://";

    public bool Verbose { get; private set; }
    public bool ExitAfterFirstFrame { get; private set; }
    public string? IconFolder { get; private set; }
    /// <summary>What the online lobby does as the game opens on it (null: the game opens on the menu).</summary>
    public LobbyLaunch? Launch { get; private set; }
    /// <summary>Arguments no option took, and why, in order.</summary>
    public List<string> Problems { get; } = new();

    sealed record Option(string Name, bool TakesValue, Action<CommandLine, string> Apply, string Help);

    static readonly Option[] Options =
    {
        new("--verbose", false, (c, _) => c.Verbose = true, "show every log line on the console"),
        new("--exit-after-first-frame", false, (c, _) => c.ExitAfterFirstFrame = true, "draw the menu once, check it and quit"),
        new("--write-icon", true, (c, v) => c.IconFolder = v, "write the icon as PNG and ICO into FOLDER and quit"),
        new("--host", false, (c, _) => c.Launch = new LobbyLaunch(MatchmakerKind.Host), "host through the coordinator and show the invite code"),
        new("--join", true, (c, v) => c.Launch = new LobbyLaunch(MatchmakerKind.Join, v), "join an invite code (K7Q-X9P) or a host's HOST:PORT"),
        new("--quick-match", false, (c, _) => c.Launch = new LobbyLaunch(MatchmakerKind.QuickMatch), "wait in the coordinator's queue for an opponent"),
    };

    /// <summary>The options, one a line, for a usage text.</summary>
    public static IEnumerable<string> Help() =>
        Options.Select(o => $"  {o.Name}{(o.TakesValue ? " VALUE" : "")}  {o.Help}")
            .Append($"  {LinkScheme}join/CODE  join that invite code (a link)");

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
            var option = Array.Find(Options, o => o.Name == a);
            if (option == null)
            {
                c.Problems.Add($"unknown option: {a}");
                continue;
            }
            if (!option.TakesValue) option.Apply(c, "");
            else if (i + 1 < args.Count) option.Apply(c, args[++i]);
            else c.Problems.Add($"{a} needs a value");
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
