using System.Runtime.CompilerServices;
using TableFootball.Testing;

namespace TableFootball.Platform.Tests;

static class TestSetup
{
    /// <summary>The engine's own tests run a made-up product on a screen of the usual shape.</summary>
    public static readonly EngineOptions Options = new(
        WindowTitle: "Sample",
        LogicalWidth: 800,
        LogicalHeight: 480,
        Background: new Color(0.1f, 0.1f, 0.1f),
        DataFolderName: "engine-sample");

    [ModuleInitializer]
    internal static void UseSampleOptions() => TestGame.Options = Options;
}
