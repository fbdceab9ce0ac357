using System.Runtime.CompilerServices;

// Tests share the engine's class-wide state (the current engine, the match state, the
// language): they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace TableFootball.Tests;

static class TestSetup
{
    [ModuleInitializer]
    internal static void StartLikeTheProgram()
    {
        Program.UseDesktopServices();
        // what the program has set up by now is the process-start state the reset keeps
        ClassStateSnapshot.TakeAtProcessStart();
        TestGame.Options = Program.Options;
        TestGame.RegisterScenes = GameScenes.Register;
        TestGame.ResetState = GameState.ResetAll;
    }
}
