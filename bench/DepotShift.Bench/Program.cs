namespace DepotShift.Bench;

// Benchmarks, one file per mode: `dotnet run --project bench/DepotShift.Bench -c Release -- <mode> [options]`.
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
            case "render":
                return RenderBench.Run(args[1..]);
            case "look":
                return RenderBench.Look(args[1..]);
            default:
                Console.Error.WriteLine("unknown bench mode '" + mode + "' (core, load, render, look FILE.png)");
                return 2;
        }
    }
}
