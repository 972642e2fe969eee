/*
 * Picks one benchmark from the first command-line argument and returns its result as the process
 * exit code. Modes that take options receive the remaining arguments with the mode name removed,
 * so they read their own options from index 0.
 */
namespace DepotShift.Bench;

/// <summary>Benchmarks, one file per mode: <c>dotnet run --project bench/DepotShift.Bench -c Release -- MODE [options]</c>.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // Running without arguments means the core benchmark, not the usage text.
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
                return GameRenderBench.Run(rest);
            case "render-pass":
                return GameRenderBench.Pass(rest);
            case "bare-first-frame":
                return GameRenderBench.BareFirstFrame();
            case "alloc":
                return AllocScan.Run(rest);
            case "yard":
                return YardRenderBench.Run(rest);
            case "level":
                return LevelPlayBench.Run();
            case "record":
                return RecordBench.Run();
            case "camera":
                return CameraBench.Run();
            case "look":
                return YardRenderBench.Look(rest);
            default:
                // An unknown mode prints the usage to the error stream and returns 2, which a
                // script can tell apart from the 1 that the drawing modes return when there is no
                // display.
                Console.Error.WriteLine("usage: DepotShift.Bench MODE   modes: core, load, render (the game scene vs bare raylib), yard (culling and instancing on a synthetic yard), look FILE.png, physics, level (level play code), alloc LEVEL (where a headless level allocates), record (writing a recording), camera (the follow camera among walls and racks)");
                return 2;
        }
    }
}
