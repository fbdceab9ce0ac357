using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TableFootball.Platform;

/// <summary>
/// What the native libraries say, taken off the console: raylib's trace lines and the sound
/// library's complaints (ALSA on a machine without a sound card) go to <see cref="Line"/>. The
/// window library's last warning is kept as the reason when a window cannot be had.
/// </summary>
public static unsafe partial class NativeLog
{
    const int MessageBytes = 512;

    /// <summary>
    /// Where native lines go, with whether they are warnings or worse; unless the game says
    /// otherwise, warnings and worse to standard error and the rest nowhere.
    /// </summary>
    [field: ProcessWide]
    public static Action<string, bool> Line { get; set; } = static (line, important) =>
    {
        if (important) Console.Error.WriteLine(line);
    };

    /// <summary>
    /// When set, the libraries' information lines are not passed on one by one: the window host
    /// writes them as one line once the window is up (<see cref="WriteSummary"/>), and later ones are
    /// only counted. Warnings and worse always go through at once.
    /// </summary>
    [field: ProcessWide]
    public static bool Summarise { get; set; }

    static readonly object summaryGate = new();
    [ProcessWide] static readonly List<string> facts = new();
    // the native libraries are one per process, and so is what they have said
    [ProcessWide] static int raylibLines, alsaLines;
    [ProcessWide] static bool summaryWritten;

    /// <summary>Called, from inside the window library, when it reports that it cannot open a window.</summary>
    [field: ProcessWide]
    internal static Action<string>? Fatal { get; set; }

    /// <summary>The last warning or error of the window library.</summary>
    [field: ProcessWide]
    public static string? LastProblem { get; private set; }

    /// <summary>Routes raylib's lines (and ALSA's, where that library exists) here.</summary>
    internal static void Install()
    {
        SetTraceLogLevel(TraceLogLevel.Info);
        SetTraceLogCallback(&OnTrace);
        if (OperatingSystem.IsLinux()) QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Format(format, args);
            Trace((TraceLogLevel)level, text);
        }
        catch (Exception)
        {
            // nothing may leave a native callback
        }
    }

    internal static void Trace(TraceLogLevel level, string text)
    {
        // DejaVu's tallest Arabic glyphs overhang the line box; raylib says so for each one
        if (text.Contains("size is bigger than expected font size", StringComparison.Ordinal)) return;
        bool problem = level >= TraceLogLevel.Warning;
        string tag = level switch
        {
            TraceLogLevel.Warning => "WARNING",
            TraceLogLevel.Error => "ERROR",
            TraceLogLevel.Fatal => "FATAL",
            TraceLogLevel.Debug => "DEBUG",
            _ => "INFO",
        };
        if (!problem && Summarise)
        {
            Note(text, alsa: false);
            return;
        }
        Line($"raylib {tag}: {text}", problem);
        if (!problem) return;
        LastProblem = text;
        if (Fatal != null && IsFatal(text)) Fatal(text);
    }

    /// <summary>Forgets what was gathered, for a new start (tests).</summary>
    internal static void ResetSummary()
    {
        lock (summaryGate)
        {
            facts.Clear();
            raylibLines = alsaLines = 0;
            summaryWritten = false;
        }
    }

    static void Note(string text, bool alsa)
    {
        lock (summaryGate)
        {
            if (alsa) alsaLines++;
            else raylibLines++;
            if (summaryWritten || alsa) return;
            string t = text.Trim();
            foreach (var (marker, name) in Facts)
                if (t.StartsWith(marker, StringComparison.Ordinal)) facts.Add(name + t[marker.Length..].Trim());
        }
    }

    // what is worth keeping of raylib's start-up lines, and how the summary names it
    static readonly ImmutableArray<(string marker, string name)> Facts =
    [
        ("Initializing raylib ", "raylib "),
        ("> Display size:", "display "),
        ("> Renderer:", "renderer "),
        ("> Version:", "OpenGL "),
    ];

    /// <summary>
    /// Writes the information lines gathered so far as one line (when <see cref="Summarise"/> is set
    /// and it has not been written yet): the raylib version, display, window and OpenGL, and how many
    /// lines it stands for; <paramref name="window"/> is the window as it stands.
    /// </summary>
    internal static void WriteSummary(string? window = null)
    {
        string line;
        lock (summaryGate)
        {
            if (!Summarise || summaryWritten) return;
            summaryWritten = true;
            var known = new List<string>(facts);
            if (window != null) known.Insert(Math.Min(known.Count, 2), window);
            line = SummaryText(known, raylibLines, alsaLines);
        }
        Line(line, false);
    }

    internal static string SummaryText(IReadOnlyList<string> facts, int raylibLines, int alsaLines)
    {
        string alsa = alsaLines > 0 ? $" and {alsaLines} of ALSA" : "";
        string known = facts.Count > 0 ? string.Join(", ", facts) + "; " : "";
        return $"{known}{raylibLines} information lines of raylib{alsa} in short (--verbose writes each, and the later ones)";
    }

    /// <summary>
    /// The window library's errors from which raylib goes on into a crash: no display, no usable
    /// OpenGL, no pixel format, or raylib's own word that the platform failed.
    /// </summary>
    internal static bool IsFatal(string text) =>
        IsDriverError(text)
        || text.StartsWith("GLFW: Error: 65550", StringComparison.Ordinal) // platform unavailable: no display
        || text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || text.StartsWith("SYSTEM: Failed to initialize", StringComparison.Ordinal);

    /// <summary>The window library's errors that mean no usable OpenGL rather than no display.</summary>
    internal static bool IsDriverError(string text) =>
        text.StartsWith("GLFW: Error: 65542", StringComparison.Ordinal) // API unavailable
        || text.StartsWith("GLFW: Error: 65543", StringComparison.Ordinal) // version unavailable: no context
        || text.StartsWith("GLFW: Error: 65545", StringComparison.Ordinal); // format unavailable

    /// <summary>The window library's words without its error number: "X11: Failed to open display :77".</summary>
    internal static string Reason(string text)
    {
        const string marker = "Description: ";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        return at >= 0 ? text[(at + marker.Length)..] : text;
    }

    static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        byte* buffer = stackalloc byte[MessageBytes];
        int n = OperatingSystem.IsWindows()
            ? WindowsFormat(buffer, MessageBytes - 1, format, args)
            : OperatingSystem.IsMacOS() ? MacFormat(buffer, MessageBytes, format, args) : LinuxFormat(buffer, MessageBytes, format, args);
        if (n < 0) return new string(format);
        buffer[MessageBytes - 1] = 0;
        return Marshal.PtrToStringUTF8((nint)buffer) ?? "";
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int LinuxFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libSystem.dylib", EntryPoint = "vsnprintf")]
    private static partial int MacFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "_vsnprintf")]
    private static partial int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    // ------------------------------------------------------------------ ALSA

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    static void QuietAlsa()
    {
        try
        {
            if (SetAlsaErrorHandler(&OnAlsa) != 0) Line("ALSA would not take a handler for its messages", false);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no ALSA on this machine: nothing of it will speak
        }
    }

    // ALSA's handler is variadic; the arguments after the format are left unread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            string where = function != null ? new string(function) : "?";
            string what = format != null ? new string(format) : "";
            if (Summarise) Note(what, alsa: true);
            else Line($"ALSA: {where}: {what}", false);
        }
        catch (Exception)
        {
            // nothing may leave a native callback
        }
    }
}
