/*
 * Builds a per-user path from the environment and a folder name, without creating the folder or
 * checking that it exists.
 */
using System.IO;

namespace TableFootball.Platform;

/// <summary>Where a game keeps its files: $XDG_DATA_HOME/(its folder name), else the platform's equivalent.</summary>
public static class DataFolder
{
    public static string For(string folderName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folderName);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is passed over, since it would tie the folder to the working
        // directory; Linux and FreeBSD then use .local/share under the user's home.
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, folderName);
    }
}
