namespace TableFootball.Platform;

/// <summary>
/// A class-wide field that is the same for every engine of the process: set once, before the
/// first engine, by the program or the test host (who runs, what the native libraries say), or a
/// thread-safe cache of values made from their key alone, which no game can change, or the engines'
/// own count of how many of them run.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute : Attribute
{
}
