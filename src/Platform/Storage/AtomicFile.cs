using System.IO;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace TableFootball.Platform;

/// <summary>
/// Files written whole or not at all. The bytes go to a temporary file of the writer's own beside
/// the target, created new (so never through a link someone left there), flushed to the disk and
/// then renamed into place; the folder is flushed too, so that a power cut cannot undo the rename.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="path"/> anew, replacing what was there and keeping its permissions.</summary>
    public static void Replace(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string tmp = WriteTemporary(full, write, KeptMode(full));
        try
        {
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        FlushFolder(Path.GetDirectoryName(full)!);
    }

    /// <summary>
    /// Writes a new file named <paramref name="stem"/> + <paramref name="extension"/> in the folder,
    /// or, where that name is taken, the stem followed by "-1", "-2", …; never over an existing
    /// file. Returns the path written.
    /// </summary>
    public static string CreateNew(string folder, string stem, string extension, Action<Stream> write)
    {
        string full = Path.GetFullPath(folder);
        string tmp = WriteTemporary(Path.Combine(full, stem + extension), write, null);
        try
        {
            string path = MoveToFreeName(tmp, full, stem, extension);
            FlushFolder(full);
            return path;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Moves a file to the first free name of the form stem + extension, stem + "-1" + extension, …
    /// in the folder, never over an existing file. Returns the new path.
    /// </summary>
    public static string MoveToFreeName(string source, string folder, string stem, string extension)
    {
        for (int n = 0; ; n++)
        {
            string candidate = Path.Combine(folder, n == 0 ? stem + extension : $"{stem}-{n}{extension}");
            if (Taken(candidate)) continue;
            try
            {
                // without overwrite the move is a link and an unlink: it fails if the name was taken meanwhile
                File.Move(source, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (n < 10_000 && Taken(candidate))
            {
            }
        }
    }

    /// <summary>The temporary files <see cref="Replace"/> leaves beside <paramref name="path"/> when the process dies mid-write.</summary>
    public static string TemporaryPattern(string path) => Path.GetFileName(path) + ".*.tmp";

    /// <summary>Deletes temporary files a killed writer left beside <paramref name="path"/>.</summary>
    public static void DeleteLeftovers(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder == null || !Directory.Exists(folder)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, TemporaryPattern(path))) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unlistable folder keeps its leftovers
        }
    }

    /// <summary>The permissions of the file a save replaces, for the new one to carry; null where there is none.</summary>
    static UnixFileMode? KeptMode(string fullPath)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(fullPath)) return null;
        try { return File.GetUnixFileMode(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static string WriteTemporary(string fullPath, Action<Stream> write, UnixFileMode? mode)
    {
        string folder = Path.GetDirectoryName(fullPath)!;
        for (int attempt = 0; ; attempt++)
        {
            string tmp = Path.Combine(folder, $"{Path.GetFileName(fullPath)}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}.tmp");
            FileStream fs;
            try
            {
                // CreateNew is O_CREAT | O_EXCL: it fails on anything already there, a link included
                fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 8 && Taken(tmp))
            {
                continue;
            }
            try
            {
                using (fs)
                {
                    if (mode is { } kept && !OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, kept);
                    write(fs);
                    fs.Flush(flushToDisk: true);
                }
                return tmp;
            }
            catch
            {
                TryDelete(tmp);
                throw;
            }
        }
    }

    static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
    }

    /// <summary>Makes a rename in the folder durable (POSIX: fsync on the folder; elsewhere the file system's own journal).</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.Open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { _ = Native.Fsync(fd); } // a folder that cannot be flushed still holds the rename
        finally { _ = Native.Close(fd); }
    }

    static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close")]
        public static extern int Close(int fd);
    }
}
