namespace TableFootball.Platform;

/// <summary>
/// Where the logical screen sits inside the window: scaled uniformly to fit, centred, with
/// black bars on the two sides that are left over. Window pixels have their origin at the top
/// left; logical points have theirs at the bottom left, like the game's screen points.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, float Scale, int LogicalHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float scale = Math.Min((float)windowWidth / logicalWidth, (float)windowHeight / logicalHeight);
        int w = Math.Clamp((int)MathF.Round(logicalWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(logicalHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, scale, logicalHeight);
    }

    /// <summary>A window pixel as a logical point (bottom-left origin); outside the box it lies off the logical screen.</summary>
    public Vec2 WindowToLogical(Vec2 window) =>
        new((window.X - X) / Scale, LogicalHeight - (window.Y - Y) / Scale);

    /// <summary>A logical point (bottom-left origin) as a window pixel.</summary>
    public Vec2 LogicalToWindow(Vec2 logical) =>
        new(X + logical.X * Scale, Y + (LogicalHeight - logical.Y) * Scale);
}
