#pragma warning disable IDE0005 // the game's tests, which share this file, have System among their global usings
using System;
#pragma warning restore IDE0005
using System.Diagnostics;
using System.IO;

namespace TableFootball.Platform.Tests;

/// <summary>
/// A file system of a few kilobytes for one test, to be filled up: a tmpfs where one can be
/// mounted (root on Linux), else none and the test uses its own stand-in.
/// </summary>
sealed class SmallDisk : IDisposable
{
    SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }
    string Filler => Path.Combine(Folder, "filler");

    public static SmallDisk? TryMount(int kilobytes)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        string folder = Path.Combine(Path.GetTempPath(), "tf-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=755", "tmpfs", folder)) return new SmallDisk(folder);
        Directory.Delete(folder);
        return null;
    }

    /// <summary>Takes every free byte.</summary>
    public void Fill()
    {
        using var fs = new FileStream(Filler, FileMode.Append, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            for (int i = 0; i < 1 << 20; i++) fs.Write(block);
        }
        catch (IOException)
        {
        }
        // the bytes that did not fit stay in the buffer; drop them with the handle
        try { fs.Dispose(); } catch (IOException) { }
    }

    /// <summary>Mounts it again read-only: every write is refused.</summary>
    public void MakeReadOnly()
    {
        if (!Run("mount", "-o", "remount,ro", Folder)) throw new IOException("the small disk cannot be made read-only");
    }

    /// <summary>Gives the space back.</summary>
    public void Free() => File.Delete(Filler);

    public void Dispose()
    {
        if (!Run("umount", Folder)) Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    static bool Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            if (!p.WaitForExit(10_000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A file that takes <paramref name="room"/> bytes and then answers every write as a full disk does.</summary>
sealed class FullAfter(Stream inner, long room) : Stream
{
    long written;
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count)
    {
        if (written + count > room) throw new IOException("No space left on device", 28);
        inner.Write(buffer, offset, count);
        written += count;
    }
    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
