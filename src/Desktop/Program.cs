/*
 * Takes the desktop game from its arguments to its exit code. Main only hands the console's
 * writers to Run, which checks the arguments, the display, the settings folder's lock and the
 * replay file in that order, returning early when one fails. Only then is the host made and
 * passed, with an optional driver, to the headless or the window runner. Using declarations are
 * disposed in reverse order, so the host goes first, while the folder is still locked.
 */
using DepotShift.Desktop.Host;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Input;
using DepotShift.Platform.Services;

namespace DepotShift.Desktop;

internal static class Program
{
    private static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The whole run. Every problem with the arguments, the display or the data folder is one line on
    /// <paramref name="err"/> and its exit code (see <see cref="ExitCodes"/>), given before anything the game keeps is touched.
    /// </summary>
    internal static int Run(string[] args, TextWriter output, TextWriter err)
    {
        StartupTrace.Mark("main entered");
        using StopSignal stop = StopSignal.Listen(); // a stop that comes while the game loads ends it before its first frame
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args, DepotShift.Game.GameBootstrap.KindOfSetting);
        }
        catch (ArgumentException ex)
        {
            err.WriteLine("depotshift: " + ex.Message + " (--help lists the options)");
            return ExitCodes.BadArgument;
        }

        StartupTrace.Mark("options parsed");
        // Answered before the display probe and the lock, so help works without a screen or while
        // another copy holds the folder.
        if (options.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }

        string settingsFolder = Path.GetDirectoryName(SettingsStore.DefaultPath(options.DataDir))!;
        string dataFolder = AppInfo.DefaultDataPath(options.DataDir);
        string? problem = options.Check(GameHost.LevelCount(null), settingsFolder, dataFolder);
        if (problem != null)
        {
            err.WriteLine("depotshift: " + problem);
            return ExitCodes.BadArgument;
        }

        StartupTrace.Mark("options checked (level count read)");
        foreach (string warning in options.Warnings)
        {
            err.WriteLine("depotshift: warning: " + warning);
        }

        if (!options.Headless && DisplayProbe.Problem() is string noDisplay)
        {
            err.WriteLine("depotshift: " + noDisplay + "; run with --headless, or see \"Playing without a screen\" in the README");
            return ExitCodes.NoDisplay;
        }

        StartupTrace.Mark("display answered");
        using FolderLock? folderLock = FolderLock.TryAcquire(settingsFolder, out bool inUse, out string? lockError);
        // The lock is held until Run returns. Without it, inUse separates a folder held by another
        // copy from one that cannot be used, and each has its own exit code.
        if (folderLock == null)
        {
            err.WriteLine(inUse
                ? "depotshift: another Depot Shift is using " + Path.GetFullPath(settingsFolder) + " (it holds " + FolderLock.FileName + "); close it or give another --data-dir"
                : "depotshift: cannot use the folder " + settingsFolder + ": " + lockError);
            return inUse ? ExitCodes.FolderInUse : ExitCodes.BadArgument;
        }

        RunReplay? replay = null;
        if (options.Replay != null)
        {
            try
            {
                // Read before the host exists, so a recording rejected as invalid data ends the
                // run without creating one.
                replay = RunRecording.Read(options.Replay, GameHost.GameVersion);
            }
            catch (InvalidDataException ex)
            {
                err.WriteLine("depotshift: " + ex.Message);
                return ExitCodes.BadArgument;
            }
        }

        StartupTrace.Mark("folder locked");
        using GameHost host = GameHost.Create(options, options.Headless, replay: replay);
        StartupTrace.Mark("host made (log, settings, engine, game registered)");
        // Monkey wins when autoplay is set too, and a seed of 0 still counts because the test is
        // for a value, not for non-zero. With neither option the driver is null.
        IFrameDriver? driver = options.Monkey is int seed
            ? DepotShift.Game.GameBootstrap.CreateMonkey(seed)
            : options.Autoplay ? DepotShift.Game.GameBootstrap.CreateAutopilot(host.Engine, options.AutoplayMode) : null;
        int code = options.Headless ? HeadlessRunner.Run(host, driver) : WindowRunner.Run(host, driver);

        if (StopSignal.Name is string signal)
        {
            host.Log.Info("stopped by " + signal + ": the run ended at the end of its frame, its recording, report and settings written");
        }

        StartupTrace.Mark("window closed");
        // Needs the host, so it runs before Run's disposals. A failed write replaces the runner's
        // code, even Ok, with Failed.
        if (options.Report != null && !host.TryWriteReport(options.Report, driver))
        {
            code = ExitCodes.Failed;
        }

        return code;
    }
}
