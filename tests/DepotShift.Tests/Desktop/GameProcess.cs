using System.Diagnostics;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Desktop;

/// <summary>Runs the game's executable as a child process, as a user would, and always ends it.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Runs the game with <paramref name="args"/>. A <paramref name="background"/> run (a long soak) gets the lowest CPU
    /// priority, so that it only uses what the tests running beside it leave free and does not slow their timed waits.
    /// </summary>
    /// <remarks>Awaited, not blocked on: a soak run takes seconds, and a test thread held that long starves the thread
    /// pool that other tests' background work (scene loads, downloads) runs on.</remarks>
    public static async Task<Result> RunAsync(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60_000, bool background = false)
    {
        ProcessStartInfo psi = ChildProcess.StartInfo(ChildProcess.GameDll, args, stdin: true);

        if (env != null)
        {
            foreach (KeyValuePair<string, string?> kv in env)
            {
                if (kv.Value == null)
                {
                    psi.Environment.Remove(kv.Key);
                }
                else
                {
                    psi.Environment[kv.Key] = kv.Value;
                }
            }
        }

        using var p = Process.Start(psi)!;
        if (background)
        {
            try
            {
                p.PriorityClass = ProcessPriorityClass.Idle;
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // already gone, or not allowed: it runs at normal priority
            }
        }

        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(timeoutMs);
        try
        {
            await p.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            Assert.Fail("the game did not end within " + timeoutMs + " ms: " + string.Join(' ', args));
        }

        return new Result(p.ExitCode, await stdout, await stderr);
    }
}
