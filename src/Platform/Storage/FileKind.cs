namespace TableFootball.Platform;

/// <summary>What stands at a path, looked at without following a link and without opening it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Link,
    /// <summary>A FIFO, a socket or a device: opening one to read may wait for ever.</summary>
    Special,
}
