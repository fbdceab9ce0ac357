namespace TableFootball.Tests.EndToEnd;

/// <summary>A test that runs the game in a real window; skipped where Xvfb, xdotool or ImageMagick's import is missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EndToEndFactAttribute : FactAttribute
{
    public EndToEndFactAttribute()
    {
        var missing = GameWindow.MissingTools();
        if (missing.Count > 0)
            Skip = $"Needs {string.Join(", ", missing)} on PATH to run the game in a window.";
    }
}
