namespace DepotShift.Bench;

/// <summary>Benchmarks, one file per mode: <c>dotnet run --project bench/DepotShift.Bench -c Release -- MODE [options]</c>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "core";
        string[] rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
        switch (mode)
        {
            case "core":
                return CoreBench.Run();
            case "physics":
                return PhysicsBench.Run();
            case "load":
                return LoadBench.Run();
            case "render":
                return RenderBench.Run(rest);
            case "look":
                return RenderBench.Look(rest);
            default:
                Console.Error.WriteLine("unknown bench mode '" + mode + "' (core, load, render, look FILE.png, physics, game)");
                return 2;
        }
    }
}
