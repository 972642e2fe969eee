using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using DepotShift.Platform.Services;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Services;

/// <summary>
/// Kills a process that saves the settings file in a loop, at random moments, and checks that the file it
/// leaves behind always loads and holds at least the last save the process confirmed.
/// </summary>
public class SettingsCrashTests
{
    private const int Rounds = 40;

    [Fact]
    public void A_process_killed_while_saving_leaves_a_whole_file_with_the_last_confirmed_value()
    {
        string childDll = Path.Combine(AppContext.BaseDirectory, "DepotShift.SettingsChild.dll");
        Assert.True(File.Exists(childDll), "child not built: " + childDll);
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        var rng = new Random(20261222);
        int previousValue = 0;
        int killedMidSave = 0;
        var budget = Stopwatch.StartNew();

        for (int round = 0; round < Rounds && budget.Elapsed < TimeSpan.FromSeconds(20); round++)
        {
            int lastAck = RunAndKill(childDll, path, rng.Next(0, 25));
            if (File.Exists(path + ".tmp"))
            {
                killedMidSave++; // the kill landed between creating the temp file and the rename
            }

            string text = File.ReadAllText(path); // exists: the first save happened before the first ACK
            using (JsonDocument.Parse(text))
            {
            }

            var log = Log.Silent();
            SettingsStore s = SettingsStore.Open(path, log);
            Assert.Empty(log.Lines);
            int n = s.GetInt("n");
            Assert.True(n >= lastAck, $"round {round}: file holds {n}, last ACK was {lastAck}");
            Assert.True(n >= previousValue, $"round {round}: file went back from {previousValue} to {n}");
            Assert.Equal(n + 0.5f, s.GetFloat("Cash"));
            Assert.EndsWith(n.ToString(CultureInfo.InvariantCulture), s.GetString("pad"), StringComparison.Ordinal);
            previousValue = n;
        }

        // Without kills inside the save window the test would prove nothing.
        Assert.True(killedMidSave >= 3, "only " + killedMidSave + " kills landed inside a save");
    }

    private static int RunAndKill(string childDll, string settingsPath, int delayMs)
    {
        // stdin piped: the child ends when this pipe closes, so a crashed test run leaves no child behind
        ProcessStartInfo psi = ChildProcess.StartInfo(childDll, [settingsPath], stdin: true);

        int lastAck = 0;
        var gate = new object();
        using var firstAck = new ManualResetEventSlim();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.StartsWith("ACK ", StringComparison.Ordinal) &&
                int.TryParse(e.Data.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                lock (gate)
                {
                    lastAck = Math.Max(lastAck, n);
                }

                firstAck.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Assert.True(firstAck.Wait(TimeSpan.FromSeconds(10)), "child never confirmed a save");
        Thread.Sleep(delayMs);
        process.Kill(); // SIGKILL on Unix
        process.WaitForExit();
        lock (gate)
        {
            return lastAck;
        }
    }
}
