namespace TableFootball.Platform;

/// <summary>Diagnostic lines for developers: one a line, no level, no timestamp.</summary>
public static class Debug
{
    /// <summary>Where lines go; standard output unless a host or test says otherwise.</summary>
    public static Action<string> Sink { get; set; } = Console.WriteLine;

    public static void Log(object? message) => Sink(message?.ToString() ?? "Null");
}
