using System.Runtime.InteropServices;

namespace Kartwheel.Platform.Storage;

/// <summary>
/// Flushes a folder's own entries to disk, so that a file just renamed into it keeps its new
/// name through a power cut (flushing the file itself does not cover the rename).
/// </summary>
internal static partial class FolderSync
{
    /// <summary>Test hook: called with the folder after it was flushed.</summary>
    internal static Action<string>? synced;

    /// <summary>Flushes the folder; false where the system offers no way (Windows journals renames itself).</summary>
    public static bool Sync(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return false;
        var fd = OperatingSystem.IsLinux() ? LinuxOpen(folder, 0) : Open(folder, 0);
        if (fd < 0) return false;
        try
        {
            var ok = (OperatingSystem.IsLinux() ? LinuxFsync(fd) : Fsync(fd)) == 0;
            if (ok) synced?.Invoke(folder);
            return ok;
        }
        finally
        {
            if (OperatingSystem.IsLinux()) LinuxClose(fd);
            else Close(fd);
        }
    }

    // Linux has no plain "libc" to load, only its versioned file.
    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LinuxOpen(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static partial int LinuxFsync(int fd);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int LinuxClose(int fd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
