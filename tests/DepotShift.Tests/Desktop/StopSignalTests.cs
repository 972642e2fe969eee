using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using DepotShift.Desktop.Host;
using DepotShift.Platform.Input;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Desktop;

/// <summary>A run stopped from outside (Ctrl+C, SIGTERM) ends cleanly: exit 0, its report, a whole recording and a log line.</summary>
public sealed class StopSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ds-stop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public async Task A_stop_signal_ends_the_run_with_its_report_and_a_whole_recording(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return; // signal numbers are Linux's

        string data = Path.Combine(_dir, "data");
        string report = Path.Combine(_dir, "report.json");
        string record = Path.Combine(_dir, "run.dsr");
        // a level with no player input and a frame limit of days of game time: only the signal ends it
        ProcessStartInfo psi = ChildProcess.StartInfo(ChildProcess.GameDll,
            new[] { "--headless", "--level", "0", "--frames", "100000000", "--data-dir", data, "--report", report, "--record", record }, stdin: true);
        using var p = Process.Start(psi)!;
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string log = Path.Combine(data, "depotshift.log");
        var started = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(data, "settings.json")) && started.Elapsed < TimeSpan.FromSeconds(30) && !p.HasExited)
        {
            await Task.Delay(100);
        }

        await Task.Delay(1000); // into the level's frames

        if (p.HasExited)
        {
            Assert.Fail("the run ended by itself: " + await stderr);
        }

        Assert.Equal(0, kill(p.Id, signal));
        using (var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(120))) // a run at low priority on a busy machine takes a while to write its recording
        {
            try
            {
                await p.WaitForExitAsync(deadline.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the run did not end after " + name);
            }
        }

        await stdout;
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + await stderr);
        using (JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
        }

        RunReplay replay = RunRecording.Read(record, GameHost.GameVersion); // refused if it were cut short
        Assert.True(replay.FrameCount > 0);
        Assert.Contains("stopped by " + name, File.ReadAllText(log));
    }
}
