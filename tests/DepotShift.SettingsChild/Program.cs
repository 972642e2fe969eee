using DepotShift.Platform.Services;

// Saves the settings file in a loop and prints "ACK n" after each save has been renamed into place.
// Usage: DepotShift.SettingsChild <settings path>; runs until killed or until its stdin closes.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: DepotShift.SettingsChild <settings path>");
    return 2;
}

// The parent keeps our stdin open; when it closes (the parent ended, however it ended) we stop, so no child keeps
// saving in a loop after a crashed test run.
var watch = new Thread(() =>
{
    while (Console.In.Read() >= 0)
    {
    }

    Environment.Exit(3);
}) { IsBackground = true };
watch.Start();

var log = new Log(null, toStderr: true);
SettingsStore store = SettingsStore.Open(args[0], log);
int n = store.GetInt("n");
string padding = new('x', 2000);
var stdout = Console.Out;
while (true)
{
    n++;
    store.SetInt("n", n);
    store.SetFloat("Cash", n + 0.5f);
    store.SetString("pad", padding + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    store.Flush();
    if (store.IsDirty)
    {
        Console.Error.WriteLine("save failed");
        return 1;
    }

    stdout.WriteLine("ACK " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    stdout.Flush();
}
