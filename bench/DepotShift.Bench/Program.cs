namespace DepotShift.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "core";
        switch (mode)
        {
            case "core":
                return CoreBench.Run();
            case "load":
                return LoadBench.Run();
            default:
                Console.Error.WriteLine("unknown bench mode '" + mode + "' (core, load, render, physics, game)");
                return 2;
        }
    }
}
