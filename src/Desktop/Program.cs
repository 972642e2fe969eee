using DepotShift.Desktop.Host;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Input;

namespace DepotShift.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args, DepotShift.Game.GameBootstrap.KindOfSetting);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("depotshift: " + ex.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (!options.Headless && !WindowRunner.DisplayAvailable())
        {
            Console.Error.WriteLine("depotshift: no display found (DISPLAY is not set); run with --headless, or start an X server (e.g. Xvfb :99 & DISPLAY=:99)");
            return 3;
        }

        RunReplay? replay = null;
        if (options.Replay != null)
        {
            try
            {
                replay = RunRecording.Read(options.Replay, GameHost.GameVersion);
            }
            catch (InvalidDataException ex)
            {
                Console.Error.WriteLine("depotshift: " + ex.Message);
                return 2;
            }
        }

        using GameHost host = GameHost.Create(options, options.Headless, replay: replay);
        int code;
        IFrameDriver? driver = options.Autoplay ? DepotShift.Game.GameBootstrap.CreateAutopilot(host.Engine, options.AutoplayMode) : null;
        code = options.Headless ? HeadlessRunner.Run(host, driver) : WindowRunner.Run(host, driver);
        if (options.Report != null)
        {
            host.WriteReport(options.Report);
        }

        return code;
    }
}
