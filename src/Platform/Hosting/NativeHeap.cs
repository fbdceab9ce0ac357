using System.Runtime.InteropServices;

namespace TableFootball.Platform;

/// <summary>
/// The C heap that raylib and the GL driver allocate from. glibc keeps what they free (a texture's
/// storage, a driver's scratch memory) for later use, in the middle of its heap as well as at its
/// end; <see cref="GiveBack"/> returns the free pages to the system, as a collection does for the
/// managed heap.
/// </summary>
internal static partial class NativeHeap
{
    // the C library is one for the process
    [ProcessWide] static bool unavailable;

    /// <summary>
    /// Hands the C heap's free pages back to the system: true when some were, false when none were free
    /// or the C library cannot (musl, macOS, Windows).
    /// </summary>
    public static bool GiveBack()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            return MallocTrim(0) != 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
