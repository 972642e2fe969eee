/*
 * Checks the log file as it stands on disk after the log is closed, and what reaches the terminal
 * meanwhile. A capped log has two parts, a head that keeps the first lines and a tail that keeps
 * the newest, with one "... " line between them saying how many were dropped. The tests pass small
 * caps, 1024 and 3072 bytes, so that a few hundred lines already force trimming. Each reads the
 * file only after its log is disposed, and one test measures allocation while the log is open.
 */
using System.Text;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public class LogFileTests
{
    [Fact]
    public void The_previous_run_is_kept_as_dot_one()
    {
        using var dir = new TempDir();
        string path = dir.File("depotshift.log");
        // The first log must be closed before the second opens the same path, since it is that
        // second opening which moves the old file to ".1".
        using (var first = new Log(path, toStderr: false))
        {
            first.Warn("from the first run");
        }

        using (var second = new Log(path, toStderr: false))
        {
            second.Info("from the second run");
        }

        Assert.Contains("from the first run", File.ReadAllText(path + ".1"), StringComparison.Ordinal);
        string now = File.ReadAllText(path);
        Assert.Contains("from the second run", now, StringComparison.Ordinal);
        Assert.DoesNotContain("from the first run", now, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(50)] // under the cap: every line
    [InlineData(3_000)] // the tail is trimmed several times
    public void A_long_run_keeps_its_first_and_last_lines_within_the_cap(int lines)
    {
        using var dir = new TempDir();
        string path = dir.File("depotshift.log");
        const int Head = 1024;
        const int Tail = 3 * 1024;
        using (var log = new Log(path, false, Head, Tail))
        {
            for (int i = 0; i < lines; i++)
            {
                log.Info("line " + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        byte[] bytes = File.ReadAllBytes(path);
        // The cap covers the whole file, marker line included: 1024 + 3072 = 4096 bytes.
        Assert.True(bytes.Length <= Head + Tail, bytes.Length + " bytes");
        string[] kept = Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.EndsWith("line 00000", kept[0], StringComparison.Ordinal);
        Assert.EndsWith("line " + (lines - 1).ToString("D5", System.Globalization.CultureInfo.InvariantCulture), kept[^1], StringComparison.Ordinal);
        // A zero byte would mean that space in the file was reserved or moved but not filled with
        // text.
        Assert.DoesNotContain('\0', Encoding.UTF8.GetString(bytes));
        // A line counts as 24 bytes here: 50 lines make 1,200 and fit in 4,096, while 3,000 make
        // 72,000 and do not.
        if (lines * 24 > Head + Tail)
        {
            // the head is whole, one line says what is left out, the tail fills its share
            string marker = Assert.Single(kept, l => l.StartsWith("... ", StringComparison.Ordinal));
            int headLines = Array.IndexOf(kept, marker);
            int tailLines = kept.Length - headLines - 1;
            // More than 1,000 bytes of head means at least 42 lines, since 42 * 24 = 1,008.
            Assert.True(headLines * 24 > Head - 24, headLines + " head lines");
            // The tail may fall up to 200 bytes short of its share, so at least 120 lines have to
            // be there (120 * 24 = 2,880).
            Assert.True(tailLines * 24 > Tail - 200, tailLines + " tail lines");
            // With 42 head and 120 tail lines out of 3,000, the marker has to name 2,838.
            Assert.Contains((lines - headLines - tailLines).ToString(System.Globalization.CultureInfo.InvariantCulture), marker, StringComparison.Ordinal);
            for (int i = 1; i < tailLines; i++)
            {
                Assert.EndsWith((lines - tailLines + i).ToString("D5", System.Globalization.CultureInfo.InvariantCulture), kept[headLines + 1 + i], StringComparison.Ordinal);
            }
        }
        else
        {
            Assert.Equal(lines, kept.Length);
        }
    }

    [Fact]
    public void Writing_lines_allocates_nothing_from_the_first_even_while_the_tail_is_trimmed()
    {
        using var dir = new TempDir();
        string path = dir.File("depotshift.log");
        // The texts are built before measuring, so their own allocations are not counted. The
        // umlauts take two bytes each in UTF-8, which brings the non-ASCII path into the
        // measurement.
        var lines = new string[64];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = "gate passed by Forklift " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ÄÖ";
        }

        // The runtime now and then allocates a few KB on the test's own thread while it swaps in faster code for
        // a hot method (seen once in three loaded full runs, never alone). A cost of the log itself shows in every
        // attempt, so each attempt opens a fresh log, measures from its first line, and one clean attempt of three
        // is the check.
        var attempts = new long[3];
        for (int a = 0; a < attempts.Length; a++)
        {
            using var log = new Log(a == 0 ? path : dir.File("depotshift-" + a.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".log"), false, 1024, 3 * 1024);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 4000; i++)
            {
                log.Info(lines[i % lines.Length]);
            }

            attempts[a] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (attempts[a] == 0)
            {
                break;
            }
        }

        // A slot still at its initial zero cannot pass by mistake: later slots stay unfilled only
        // when an earlier attempt was clean and ended the loop.
        Assert.True(Array.IndexOf(attempts, 0L) >= 0, "bytes per attempt of 4000 lines: " + string.Join(", ", attempts));
    }

    [Theory]
    [InlineData(2_000)] // longer than the scratch buffer, shorter than the tail
    [InlineData(5_000)] // longer than the whole tail: left out, the lines after it kept
    public void A_very_long_line_keeps_the_file_whole(int length)
    {
        using var dir = new TempDir();
        string path = dir.File("depotshift.log");
        // Each 'é' is two bytes in UTF-8, so length / 2 characters give length bytes.
        string big = new('é', length / 2);
        using (var log = new Log(path, false, 1024, 3 * 1024))
        {
            for (int i = 0; i < 200; i++)
            {
                // The long line comes fifth from the end, so it meets a tail that is already in
                // use and four short lines still follow it.
                log.Info(i == 195 ? big : "line " + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        byte[] bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length <= 1024 + (3 * 1024), bytes.Length + " bytes");
        string text = Encoding.UTF8.GetString(bytes);
        string[] kept = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.EndsWith("line 00000", kept[0], StringComparison.Ordinal);
        Assert.EndsWith("line 00199", kept[^1], StringComparison.Ordinal);
        Assert.Single(kept, l => l.StartsWith("... ", StringComparison.Ordinal));
        // The limit is 3072 - 96 = 2976 bytes: the 2,000-byte line must be in the file whole, the
        // 5,000-byte one must not.
        Assert.Equal(length < 3 * 1024 - 96, text.Contains(big, StringComparison.Ordinal));
        foreach (string l in kept)
        {
            // Each line has to be a marker, the whole long line or a normal one; a fragment left
            // by trimming matches none of these.
            Assert.True(l.StartsWith("... ", StringComparison.Ordinal) || l.EndsWith(big, StringComparison.Ordinal) || l.Contains(" line ", StringComparison.Ordinal), l);
        }
    }

    [Fact]
    public void The_terminal_gets_warnings_and_errors_and_the_file_gets_everything()
    {
        using var dir = new TempDir();
        string path = dir.File("depotshift.log");
        // Console.Error is shared by the whole process, so a unique tag keeps text from elsewhere
        // from matching.
        string tag = Guid.NewGuid().ToString("N");
        var terminal = new StringWriter();
        TextWriter old = Console.Error;
        // The swap comes before the log is created, and the finally block puts the old writer back
        // even if logging throws.
        Console.SetError(terminal);
        try
        {
            using var log = new Log(path);
            log.Info("debug " + tag);
            log.Warn("warn " + tag);
            log.Error("error " + tag);
        }
        finally
        {
            Console.SetError(old);
        }

        string shown = terminal.ToString();
        Assert.DoesNotContain("debug " + tag, shown, StringComparison.Ordinal);
        Assert.Contains("warning: warn " + tag, shown, StringComparison.Ordinal);
        Assert.Contains("error: error " + tag, shown, StringComparison.Ordinal);
        string file = File.ReadAllText(path);
        Assert.Contains("debug " + tag, file, StringComparison.Ordinal);
        Assert.Contains("error " + tag, file, StringComparison.Ordinal);
    }
}
