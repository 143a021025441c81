using System.Runtime.InteropServices;

namespace Engine.Persistence;

/// <summary>
/// Makes a folder's entries (a rename, a new file) durable. On Unix that is an fsync of the folder
/// itself; Windows makes a replace durable with the file and has no such call.
/// </summary>
public static partial class FolderSync
{
    private const int ReadOnlyDirectory = 0x10000; // O_RDONLY | O_DIRECTORY on Linux

    /// <summary>Syncs <paramref name="directory"/>; false when the platform or the folder does not allow it.</summary>
    public static bool Sync(string directory)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var flags = OperatingSystem.IsLinux() ? ReadOnlyDirectory : 0; // O_RDONLY elsewhere
            var fd = Open(directory, flags);
            if (fd < 0) return false;
            try { return FSync(fd) == 0; }
            finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
