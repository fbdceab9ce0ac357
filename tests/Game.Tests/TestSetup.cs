using System.Runtime.CompilerServices;

namespace TableFootball.Tests;

static class TestSetup
{
    [ModuleInitializer]
    internal static void StartLikeTheProgram()
    {
        Program.UseDesktopServices();
        // what the program has set up by now is the state every engine of a test starts from
        ClassState.TakeStartValues(typeof(Program).Assembly);
        TestGame.Options = Program.Options;
        TestGame.RegisterScenes = GameScenes.Register;
    }
}
