using System.Globalization;
using System.Text;

namespace DepotShift.Platform.Services;

/// <summary>
/// One process owns the game's folders at a time: an exclusive operating-system lock on <c>depotshift.lock</c> in the
/// settings folder, held for the whole run and released by the system however the process ends (so a killed run never
/// leaves a stale lock). Two runs on one folder would each save their own progress over the other's.
/// </summary>
public sealed class FolderLock : IDisposable
{
    /// <summary>Name of the lock file.</summary>
    public const string FileName = "depotshift.lock";

    private FileStream? _stream;

    private FolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the lock in <paramref name="folder"/> (created when missing). Null when another process holds it
    /// (<paramref name="inUse"/> true) or the lock file cannot be made (<paramref name="error"/> says why).
    /// </summary>
    public static FolderLock? TryAcquire(string folder, out bool inUse, out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        inUse = false;
        error = null;
        string path = System.IO.Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(folder);

            // FileShare.None takes an exclusive flock on Unix and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsHeldByOther(path, ex))
        {
            inUse = true;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }

        try
        {
            // for a person looking at the folder: who holds it
            byte[] pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(pid);
            stream.Flush();
        }
        catch (IOException)
        {
            // the lock is what matters, not its text
        }

        return new FolderLock(stream, path);
    }

    /// <summary>A held lock: EWOULDBLOCK from flock on Linux (11) and macOS (35), a sharing or lock violation on Windows (32, 33).</summary>
    private static bool IsHeldByOther(string path, IOException ex) =>
        File.Exists(path) && (OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 : ex.HResult is 11 or 35);

    /// <summary>Releases the lock (the file stays; removing it would race with the next run taking it).</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
