using System.Reflection;
using TableFootball.Tests.EndToEnd;
using TableFootball.Tests.Lab;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("TableFootball.Tests.LongestFirst", "TableFootball.Game.Tests")]

namespace TableFootball.Tests;

/// <summary>
/// Starts the classes that take longest first (games in windows, then the lab of routers), so that
/// none of them is left to run on its own at the end while the short ones have long finished.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => Rank(c)).ThenBy(c => c.UniqueID);

    static int Rank(ITestCollection collection)
    {
        const string prefix = "Test collection for ";
        // a collection of its own name (one that runs alone) keeps its place
        if (!collection.DisplayName.StartsWith(prefix, StringComparison.Ordinal)) return 2;
        var methods = typeof(LongestFirst).Assembly.GetType(collection.DisplayName[prefix.Length..])?.GetMethods() ?? Array.Empty<MethodInfo>();
        if (methods.Any(WindowTestSlotsAttribute.HasWindows)) return 0;
        if (methods.Any(m => m.IsDefined(typeof(LabFactAttribute)) || m.IsDefined(typeof(LabTheoryAttribute)))) return 1;
        return 2;
    }
}
