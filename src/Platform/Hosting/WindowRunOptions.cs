using System.Diagnostics;

namespace TableFootball.Platform;

/// <summary>How the window host runs a game, beyond the engine and its first scene.</summary>
public sealed record WindowRunOptions
{
    /// <summary>A <see cref="Stopwatch.GetTimestamp"/> taken when the process started (0: the process's start time).</summary>
    public long StartTimestamp { get; init; }

    /// <summary>Check that the first frame really drew a picture, say so on standard output and quit.</summary>
    public bool ExitAfterFirstFrame { get; init; }

    /// <summary>The window's icon, drawn once the first frame is up.</summary>
    public Func<PixelImage>? Icon { get; init; }

    /// <summary>Where the log is kept, for the message shown after a fault.</summary>
    public string? LogPath { get; init; }

    /// <summary>Where pictures are kept between runs (a folder per version inside it); null keeps none.</summary>
    public string? PictureCacheFolder { get; init; }

    /// <summary>The game's version: the cache trusts only pictures kept by this same version.</summary>
    public string Version { get; init; } = "";
}
