namespace TableFootball;

/// <summary>The game's options, read from its command line.</summary>
public sealed record CommandLine
{
    public const string Usage = """
        Usage: TableFootball [options]

        Options:
          --verbose                  show every log line on the console, not only warnings and errors
          --exit-after-first-frame   check that the menu's first frame holds a picture, say so and quit
          --write-icon FOLDER        write the application icon as PNG and ICO into FOLDER and quit
          --help, -h                 show these options and quit

        The log is table-football.log in the data folder ($XDG_DATA_HOME/table-football, else
        ~/.local/share/table-football).
        """;

    public bool Verbose { get; init; }
    public bool ExitAfterFirstFrame { get; init; }
    public bool Help { get; init; }
    public string? IconFolder { get; init; }

    /// <summary>What is wrong with the command line, or null when every option is known.</summary>
    public string? Error { get; init; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--verbose": options = options with { Verbose = true }; break;
                case "--exit-after-first-frame": options = options with { ExitAfterFirstFrame = true }; break;
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--write-icon" when i + 1 < args.Count: options = options with { IconFolder = args[++i] }; break;
                case "--write-icon": return options with { Error = "--write-icon needs a folder to write into" };
                default: return options with { Error = $"unknown option: {args[i]}" };
            }
        }
        return options;
    }
}
