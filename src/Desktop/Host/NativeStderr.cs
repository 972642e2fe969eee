using System.Runtime.InteropServices;
using DepotShift.Platform.Services;

namespace DepotShift.Desktop.Host;

/// <summary>
/// Runs a call with the process's native stderr pointed at a temporary file, then puts what native code wrote there
/// into the log as info lines. The sound library prints dozens of lines when a machine has no sound card; the player
/// needs none of them in the terminal. Linux only; elsewhere the call just runs.
/// </summary>
internal static partial class NativeStderr
{
    public static T Capture<T>(Func<T> call, Log log)
    {
        if (!OperatingSystem.IsLinux())
        {
            return call();
        }

        string file = Path.Combine(Path.GetTempPath(), "depotshift-stderr-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        FileStream? sink = null;
        int saved = -1;
        try
        {
            sink = new FileStream(file, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
            Console.Error.Flush();
            saved = dup(2);
            if (saved >= 0 && dup2((int)sink.SafeFileHandle.DangerousGetHandle(), 2) < 0)
            {
                _ = close(saved);
                saved = -1;
            }

            return call();
        }
        catch (IOException)
        {
            return call();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = dup2(saved, 2);
                _ = close(saved);
            }

            if (sink != null)
            {
                try
                {
                    sink.Position = 0;
                    using var reader = new StreamReader(sink, leaveOpen: true);
                    string? line;
                    int count = 0;
                    while ((line = reader.ReadLine()) != null && count < 200)
                    {
                        if (line.Length > 0)
                        {
                            log.Info("native: " + line);
                            count++;
                        }
                    }
                }
                catch (IOException)
                {
                }

                sink.Dispose();
            }
        }
    }

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int oldFd, int newFd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
