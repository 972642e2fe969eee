// Benchmarks, one file per mode: `dotnet run --project bench/DepotShift.Bench -c Release -- <mode> [options]`.
return args.Length == 0 ? Usage() : args[0] switch
{
    "render" => DepotShift.Bench.RenderBench.Run(args[1..]),
    "look" => DepotShift.Bench.RenderBench.Look(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: DepotShift.Bench <mode>   modes: render (renderer vs bare raylib), look FILE.png (one frame of the bench yard)");
    return 2;
}
