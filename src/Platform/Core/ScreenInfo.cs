namespace TableFootball.Platform;

/// <summary>The logical screen the game lays itself out on.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Whether the window fills the screen; the window host keeps it up to date.</summary>
    public bool FullScreen { get; set; }

    /// <summary>A window size the game asked for; the window host applies it and clears it.</summary>
    public (int width, int height, bool fullScreen)? RequestedWindow { get; set; }
}
