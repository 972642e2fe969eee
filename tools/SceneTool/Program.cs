using DepotShift.SceneTool;

// Writes scenes/*.json and scenes/templates/*.json from the level table and the builders, then loads each file it
// wrote through the game's own loader. Usage: dotnet run --project tools/SceneTool [-- --out DIR]
string? root = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length)
    {
        root = Path.GetFullPath(args[++i]);
    }
    else
    {
        Console.Error.WriteLine("usage: SceneTool [--out DIR]   (default: the repository that holds this tool)");
        return 2;
    }
}

root ??= Content.FindRoot(Directory.GetCurrentDirectory()) ?? Content.FindRoot(AppContext.BaseDirectory);
if (root == null)
{
    Console.Error.WriteLine("SceneTool: no DepotShift.slnx above the current folder; run it inside the repository or pass --out DIR");
    return 2;
}

var files = Content.Generate();
List<string> changed = Content.Write(root, files);
foreach (string f in changed)
{
    Console.WriteLine("wrote " + f);
}

List<string> errors = Content.Check(root, files);
foreach (string e in errors)
{
    Console.Error.WriteLine("SceneTool: does not load: " + e);
}

Console.WriteLine(files.Count + " files, " + changed.Count + " changed" + (errors.Count > 0 ? ", " + errors.Count + " failed to load" : ", all load"));
return errors.Count > 0 ? 1 : 0;
