namespace TableFootball.Platform;

/// <summary>
/// Who the engine runs, as the program tells it: the window title, the logical
/// screen the game lays itself out on, the colour behind every scene whose camera sets none, and
/// the name of the folder that keeps the game's files.
/// </summary>
public sealed record EngineOptions(
    string WindowTitle,
    int LogicalWidth,
    int LogicalHeight,
    Color Background,
    string DataFolderName);
