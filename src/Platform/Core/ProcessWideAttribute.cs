namespace TableFootball.Platform;

/// <summary>
/// A class-wide field that is the same for every engine of the process: set once, before the
/// first engine, by the program or the test host (who runs, what the native libraries say).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute : Attribute
{
}
