using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.Window;

/// <summary>
/// raylib's one log level, shared by every thread that calls into raylib. Work that raylib warns about needlessly (the
/// font atlases, rasterised on a worker while the window opens) quiets it for its own span; a level set meanwhile takes
/// effect once the quiet spans have ended, so neither side's setting is lost.
/// </summary>
public static class RaylibLog
{
    private static readonly object Gate = new();
    private static int _quiet;
    private static TraceLogLevel _level = TraceLogLevel.Warning;

    /// <summary>Sets the level (now, or when the last quiet span ends).</summary>
    public static void SetLevel(TraceLogLevel level)
    {
        lock (Gate)
        {
            _level = level;
            if (_quiet == 0)
            {
                SetTraceLogLevel(level);
            }
        }
    }

    /// <summary>Only errors are printed until the returned scope is disposed.</summary>
    public static Scope Quiet()
    {
        lock (Gate)
        {
            _quiet++;
            SetTraceLogLevel(TraceLogLevel.Error);
        }

        return new Scope(true);
    }

    private static void EndQuiet()
    {
        lock (Gate)
        {
            if (--_quiet == 0)
            {
                SetTraceLogLevel(_level);
            }
        }
    }

    public readonly struct Scope(bool active) : IDisposable
    {
        public void Dispose()
        {
            if (active)
            {
                EndQuiet();
            }
        }
    }
}
