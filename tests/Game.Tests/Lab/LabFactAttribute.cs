using TableFootball.Lab;
using TableFootball.Tests.EndToEnd;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TableFootball.Tests.Lab;

/// <summary>
/// A test in the lab of routers; skipped, saying why, where network namespaces cannot be made
/// (not root, no ip or nft, or the kernel refuses). Carries the trait Category=Lab.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[TraitDiscoverer("TableFootball.Tests.Lab.LabTraitDiscoverer", "TableFootball.Game.Tests")]
public sealed class LabFactAttribute : FactAttribute, ITraitAttribute
{
    public LabFactAttribute()
    {
        if (NatLab.WhyUnavailable() is string why) Skip = why;
    }
}

/// <inheritdoc cref="LabFactAttribute"/>
[AttributeUsage(AttributeTargets.Method)]
[TraitDiscoverer("TableFootball.Tests.Lab.LabTraitDiscoverer", "TableFootball.Game.Tests")]
public sealed class LabTheoryAttribute : TheoryAttribute, ITraitAttribute
{
    public LabTheoryAttribute()
    {
        if (NatLab.WhyUnavailable() is string why) Skip = why;
    }
}

/// <summary>
/// A window inside the lab: needs the lab and what the end-to-end tests need, and counts as one
/// of them (Category=EndToEnd).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
[TraitDiscoverer("TableFootball.Tests.EndToEnd.EndToEndTraitDiscoverer", "TableFootball.Game.Tests")]
public sealed class LabWindowFactAttribute : FactAttribute, ITraitAttribute
{
    public LabWindowFactAttribute()
    {
        var missing = GameWindow.MissingTools();
        if (NatLab.WhyUnavailable() is string why) Skip = why;
        else if (missing.Count > 0) Skip = $"Needs {string.Join(", ", missing)} on PATH to run the game in a window.";
    }
}

public sealed class LabTraitDiscoverer : ITraitDiscoverer
{
    public IEnumerable<KeyValuePair<string, string>> GetTraits(IAttributeInfo traitAttribute)
    {
        yield return new("Category", "Lab");
    }
}
