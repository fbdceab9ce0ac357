using System.Reflection;
using System.Threading;
using TableFootball.Tests.EndToEnd;
using TableFootball.Tests.Lab;
using Xunit.Sdk;

[assembly: WindowTestSlots]

namespace TableFootball.Tests.EndToEnd;

/// <summary>
/// Only so many tests with game windows run at once: each game draws in software on the CPU, and
/// a run that starts them all together slows every game below what the timed steps of a test
/// allow. Half the cores by default (at least two); <c>TABLE_FOOTBALL_WINDOW_TESTS</c> sets the number.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class WindowTestSlotsAttribute : BeforeAfterTestAttribute
{
    static readonly SemaphoreSlim slots = new(Slots(Environment.GetEnvironmentVariable("TABLE_FOOTBALL_WINDOW_TESTS"), Environment.ProcessorCount));

    /// <summary>How many window tests may run at once, from the setting, else from the cores.</summary>
    static int Slots(string? setting, int cores) =>
        int.TryParse(setting, out int n) && n > 0 ? n : Math.Max(2, cores / 2);

    public override void Before(MethodInfo methodUnderTest)
    {
        if (HasWindows(methodUnderTest)) slots.Wait();
    }

    public override void After(MethodInfo methodUnderTest)
    {
        if (HasWindows(methodUnderTest)) slots.Release();
    }

    /// <summary>Whether the test runs games in windows.</summary>
    internal static bool HasWindows(MethodInfo m) =>
        m.IsDefined(typeof(EndToEndFactAttribute)) || m.IsDefined(typeof(LabWindowFactAttribute));
}
