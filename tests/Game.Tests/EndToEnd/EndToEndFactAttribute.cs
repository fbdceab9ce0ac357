using Xunit.Abstractions;
using Xunit.Sdk;

namespace TableFootball.Tests.EndToEnd;

/// <summary>
/// A test that runs the game in a real window; skipped where Xvfb, xdotool or ImageMagick's import
/// is missing. Every such test carries the trait Category=EndToEnd, so the headless tests run
/// alone with <c>--filter Category!=EndToEnd</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[TraitDiscoverer("TableFootball.Tests.EndToEnd.EndToEndTraitDiscoverer", "TableFootball.Game.Tests")]
public sealed class EndToEndFactAttribute : FactAttribute, ITraitAttribute
{
    public const string Category = "Category";
    public const string EndToEnd = "EndToEnd";

    public EndToEndFactAttribute()
    {
        var missing = GameWindow.MissingTools();
        if (missing.Count > 0)
            Skip = $"Needs {string.Join(", ", missing)} on PATH to run the game in a window.";
    }
}

/// <summary>Gives every <see cref="EndToEndFactAttribute"/> test its trait.</summary>
public sealed class EndToEndTraitDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute)
    {
        yield return new(EndToEndFactAttribute.Category, EndToEndFactAttribute.EndToEnd);
    }
}
