using System.Diagnostics;

namespace DepotShift.Tests.Kit;

/// <summary>How the tests start a .NET program of the test output (the game, the settings child) as a process of its own.</summary>
internal static class ChildProcess
{
    /// <summary>The game's entry assembly in the test output.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "DepotShift.dll");

    /// <summary>
    /// Runs <paramref name="dll"/> with <paramref name="args"/> through the dotnet host running the tests, output and error
    /// piped; with <paramref name="stdin"/> the input is piped too (a child that ends when that pipe closes leaves nothing
    /// behind when the test run dies).
    /// </summary>
    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args, bool stdin = false)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin,
        };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return psi;
    }

    /// <summary>The dotnet host that runs this test process (so a child runs on the same runtime), else "dotnet" from PATH.</summary>
    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
