using System.IO;
using System.Runtime.InteropServices;

namespace TableFootball.Platform;

/// <summary>The kind of a file from lstat on Linux and macOS, from its attributes elsewhere.</summary>
public static class FileKinds
{
    public static FileKind Of(string path)
    {
        if (Lstat(path) is { } mode)
            return (mode & 0xF000) switch
            {
                0 => FileKind.Missing,
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0xA000 => FileKind.Link,
                _ => FileKind.Special,
            };
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!info.Exists) return FileKind.Missing;
        return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
    }

    /// <summary>st_mode of the path itself (0 when nothing is there), or null where lstat is not known to this code.</summary>
    static int? Lstat(string path)
    {
        int offset; // where st_mode sits in struct stat
        if (OperatingSystem.IsLinux())
            offset = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => 24,
                Architecture.Arm64 => 16,
                _ => -1,
            };
        else if (OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64)
            offset = 4;
        else
            offset = -1;
        if (offset < 0) return null;

        var buffer = new byte[256];
        int result;
        try
        {
            result = Native.Lstat(path, buffer);
        }
        catch (EntryPointNotFoundException) when (OperatingSystem.IsLinux())
        {
            // glibc before 2.33 exports lstat only under its versioned name
            try { result = Native.Lxstat(RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 1 : 0, path, buffer); }
            catch (EntryPointNotFoundException) { return null; }
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        if (result != 0)
            return Marshal.GetLastPInvokeError() is 2 /* ENOENT */ or 20 /* ENOTDIR */ ? 0 : null;
        return OperatingSystem.IsMacOS() ? BitConverter.ToUInt16(buffer, offset) : BitConverter.ToInt32(buffer, offset);
    }

    static class Native
    {
        [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
        public static extern int Lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        [DllImport("libc", EntryPoint = "__lxstat", SetLastError = true)]
        public static extern int Lxstat(int version, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
    }
}
