/*
 * Tests the analytics log through the file it leaves in a temporary folder. A fixed clock makes
 * the lines predictable, and the tests read the file back after a run of calls. They cover the
 * line format, a folder that cannot be used, rotation at the size limit, and the rule that
 * recording needs both Initialize and consent.
 */
using System.Text.Json;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public class AnalyticsTests
{
    /// <summary>
    /// The half second shows that milliseconds are written, and the UTC kind matches the Z at the
    /// end of the expected time.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 22, 12, 0, 0, 500, DateTimeKind.Utc);

    [Fact]
    public void Events_are_appended_as_json_lines_with_utc_time()
    {
        using var dir = new TempDir();
        // Runs under another culture so that number or date formatting that follows the current
        // culture would show in the expected text.
        GermanCulture.Run(() =>
        {
            var a = new Analytics(dir.Path, Log.Silent(), () => Noon);
            a.SetConsent(true);
            a.Initialize();
            // A repeated call must add nothing: one "initialize" line and three events make the
            // four lines counted below.
            a.Initialize();
            a.ProgressionEvent(ProgressionStatus.Start, "Level:", 0);
            // The plain number 2 must be recorded as "Complete".
            a.ProgressionEvent(2, "Level:", 12);
            // The quote and the line break must be escaped; a raw line break would split the
            // record and spoil the count of lines.
            a.ProgressionEvent(ProgressionStatus.Fail, "Lev\"el\n", -3);
        });

        string[] lines = File.ReadAllLines(Path.Combine(dir.Path, "analytics.jsonl"));
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"time\":\"2026-12-22T12:00:00.500Z\",\"event\":\"initialize\"}", lines[0]);
        Assert.Equal("{\"time\":\"2026-12-22T12:00:00.500Z\",\"event\":\"progression\",\"status\":\"Start\",\"name\":\"Level:\",\"score\":0}", lines[1]);
        using JsonDocument complete = JsonDocument.Parse(lines[2]);
        Assert.Equal("Complete", complete.RootElement.GetProperty("status").GetString());
        Assert.Equal(12, complete.RootElement.GetProperty("score").GetInt32());
        using JsonDocument fail = JsonDocument.Parse(lines[3]);
        Assert.Equal("Lev\"el\n", fail.RootElement.GetProperty("name").GetString());
        Assert.Equal(-3, fail.RootElement.GetProperty("score").GetInt32());
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_once_and_never_throws()
    {
        using var dir = new TempDir();
        // Using an existing file as the folder makes writing beneath it fail on any system,
        // without changing permissions.
        string blocker = dir.File("file-not-folder");
        File.WriteAllText(blocker, "");
        var log = Log.Silent();
        var a = new Analytics(blocker, log, () => Noon);
        a.Initialize();
        a.SetConsent(true);
        for (int i = 0; i < 5; i++)
        {
            a.ProgressionEvent(ProgressionStatus.Complete, "Level:", i);
        }

        Assert.Equal(0, a.EventsWritten);
        // Several writes were attempted, yet only one warning may appear, so a lasting failure
        // does not flood the log.
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void A_full_log_is_rotated_so_the_folder_stays_bounded()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, Analytics.FileName);
        // The file is exactly at the limit, so the next write has to move it to ".1" and start a
        // new one.
        File.WriteAllBytes(path, new byte[Analytics.MaxFileBytes]);
        var a = new Analytics(dir.Path, Log.Silent(), () => Noon);
        a.Initialize();
        a.SetConsent(true);
        a.ProgressionEvent(ProgressionStatus.Start, "Level:", 1);
        Assert.Equal(2, File.ReadAllLines(path).Length); // "initialize", then the event
        Assert.Equal(Analytics.MaxFileBytes, new FileInfo(path + ".1").Length);
    }

    /// <summary>
    /// "initialize" is written once, when both conditions first hold, in whichever order they came:
    /// YIE and IYE give the same result. Events refused earlier are dropped, not queued, so INEYE
    /// records only its last E. Withdrawing and giving consent again, as in IYNYE, adds no second
    /// "initialize".
    /// </summary>
    public static TheoryData<string, string> ConsentWalks => new()
    {
        // steps: I initialise, Y consent given, N consent refused, E an event; the events that reach the file
        { "EIE", "" },
        { "IE", "" },
        { "YE", "" },
        { "IYE", "initialize E" },
        { "YIE", "initialize E" },
        { "IYENE", "initialize E" },
        { "INE", "" },
        { "INEYE", "initialize E" },
        { "IYNYE", "initialize E" },
    };

    [Theory]
    [MemberData(nameof(ConsentWalks))]
    public void Nothing_is_recorded_before_initialise_and_consent_or_after_a_no(string steps, string expected)
    {
        using var dir = new TempDir();
        var a = new Analytics(dir.Path, Log.Silent(), () => Noon);
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'I':
                    a.Initialize();
                    break;
                case 'Y':
                    a.SetConsent(true);
                    break;
                case 'N':
                    a.SetConsent(false);
                    break;
                default:
                    a.ProgressionEvent(ProgressionStatus.Start, "Level:", 0);
                    break;
            }
        }

        string path = Path.Combine(dir.Path, Analytics.FileName);
        // When nothing was recorded there may be no file at all, which counts as no lines and
        // matches the empty expectation.
        string[] lines = File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
        string got = string.Join(" ", lines.Select(l => l.Contains("\"initialize\"", StringComparison.Ordinal) ? "initialize" : "E"));
        Assert.Equal(expected, got);
        // The list in memory must obey the same rule as the file.
        Assert.Equal(lines.Length, a.Events.Count);
    }
}
