namespace TableFootball.Platform;

/// <summary>
/// Diagnostic lines for developers, one a line. Plain lines say what the game did; warnings and
/// errors say what went wrong and carry their level at the front.
/// </summary>
public static class Debug
{
    /// <summary>Where plain lines go; standard output unless the game or a test says otherwise.</summary>
    public static Action<string> Sink
    {
        get => sink ?? Console.WriteLine;
        set => sink = value;
    }

    /// <summary>Where warnings and errors go; standard error unless the game or a test says otherwise.</summary>
    public static Action<string> ProblemSink
    {
        get => problemSink ?? Console.Error.WriteLine;
        set => problemSink = value;
    }

    [ThreadStatic] static Action<string>? sink, problemSink;

    public static void Log(object? message) => Sink(Text(message));

    public static void LogWarning(object? message) => ProblemSink("Warning: " + Text(message));

    public static void LogError(object? message) => ProblemSink("Error: " + Text(message));

    static string Text(object? message) => message?.ToString() ?? "Null";
}
