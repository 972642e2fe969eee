using DepotShift.Desktop.Host;
using DepotShift.Platform.Hosting;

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

        using GameHost host = GameHost.Create(options, options.Headless);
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
