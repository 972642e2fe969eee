using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace DepotShift.Platform.Services;

/// <summary>
/// The few file-system calls .NET does not offer: opening a file for reading without blocking (a FIFO in place of a
/// settings file would hang <c>open</c> until a writer appears) and flushing a folder's entries to the disk (so a
/// rename survives a power cut). Other systems fall back to the ordinary calls.
/// </summary>
internal static partial class UnixFiles
{
    private const int ORdOnly = 0;
    private const int ONonBlockLinux = 0x800;
    private const int OCloExecLinux = 0x80000;
    private const int ODirectoryLinux = 0x10000;

    /// <summary>
    /// Opens <paramref name="path"/> for reading. On Linux the open never blocks, and anything that cannot seek
    /// (a FIFO, a socket, a terminal) is refused with an <see cref="IOException"/> saying it is not a regular file.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        int fd = open(path, ORdOnly | ONonBlockLinux | OCloExecLinux);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is 13 or 1)
            {
                throw new UnauthorizedAccessException("permission denied");
            }

            if (errno == 2)
            {
                throw new FileNotFoundException("no such file", path);
            }

            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream fs;
        try
        {
            fs = new FileStream(handle, FileAccess.Read, 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            handle.Dispose();
            throw new IOException("it is not a regular file", ex);
        }

        if (!fs.CanSeek)
        {
            fs.Dispose();
            throw new IOException("it is not a regular file");
        }

        return fs;
    }

    /// <summary>Flushes the entries of folder <paramref name="dir"/> to the disk. True when done (always true off Linux).</summary>
    public static bool SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        int fd = open(dir, ORdOnly | ODirectoryLinux | OCloExecLinux);
        if (fd < 0)
        {
            return false;
        }

        bool ok = fsync(fd) == 0;
        _ = close(fd);
        return ok;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
