/*
 * Exercises the settings store after WriteOffTheFrame, when EndOfFrame only hands a save over and
 * the file is written on another thread. Flush waits for the outcome, and EndWritesOffTheFrame
 * finishes the work and ends that mode. The tests therefore call one of these, or dispose the
 * services that own the store, before they look at the file.
 */
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

/// <summary>Saves handed to the settings writer thread: on disk by the time the game quits, and free for the frame.</summary>
public class SettingsWriterTests
{
    [Theory]
    [InlineData("flush")]
    [InlineData("end writer")]
    [InlineData("dispose services")]
    public void A_quit_right_after_the_level_end_save_leaves_the_new_values_on_disk(string quit)
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        var log = Log.Silent();
        SettingsStore s = SettingsStore.Open(path, log);
        s.WriteOffTheFrame();
        for (int level = 1; level <= 20; level++)
        {
            s.SetInt("Levels", level);
            // The level at the end of the padding shows whether both keys on disk come from the
            // last save.
            s.SetString("pad", new string('x', 3000) + level);
            s.EndOfFrame(); // the level end's save, handed over at once
        }

        switch (quit)
        {
            case "flush":
                s.Flush();
                break;
            case "end writer":
                s.EndWritesOffTheFrame();
                break;
            default:
                PlatformServices.ForTests(log, s).Dispose();
                break;
        }

        Assert.False(s.IsDirty);
        // Reopening with the same log lets the empty check below also catch a warning about a
        // damaged file.
        SettingsStore again = SettingsStore.Open(path, log);
        Assert.Equal(20, again.GetInt("Levels"));
        Assert.EndsWith("x20", again.GetString("pad"), StringComparison.Ordinal);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(log.Lines);
        // After "flush" the writer is still active and ends here; in the other cases this is a
        // repeated call and must do no harm.
        s.EndWritesOffTheFrame();
    }

    [Fact]
    public void The_end_of_frame_save_allocates_nothing_once_warm()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        SettingsStore s = SettingsStore.Open(path, Log.Silent());
        s.SetString("name", "Grüße 🚚");
        s.SetFloat("Cash", 12.5f);
        s.WriteOffTheFrame();
        // The first rounds pay for one-time costs such as buffers and compiled code; Flush
        // finishes each round before the next begins.
        for (int i = 0; i < 3; i++)
        {
            s.SetInt("Levels", i);
            s.SetFloat("Cash", i + 0.5f);
            s.EndOfFrame();
            s.Flush();
        }

        // This counter covers the calling thread only, so what the writer thread allocates is not
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.SetInt("Levels", 99);
        s.SetFloat("Cash", 99.5f);
        s.EndOfFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        s.EndWritesOffTheFrame();
        Assert.Equal(0, allocated);
        Assert.Equal(99, SettingsStore.Open(path, Log.Silent()).GetInt("Levels"));
    }

    [Fact]
    public void A_write_the_writer_cannot_make_leaves_the_store_dirty_and_says_so_once()
    {
        using var dir = new TempDir();
        string blocked = dir.File("sub");
        File.WriteAllText(blocked, "a file where the settings folder should be");
        var log = Log.Silent();
        SettingsStore s = SettingsStore.Open(Path.Combine(blocked, "settings.json"), log);
        s.WriteOffTheFrame();
        s.SetInt("Levels", 3);
        s.EndOfFrame();
        s.Flush();
        s.EndOfFrame();
        s.Flush();
        s.EndWritesOffTheFrame();

        Assert.True(s.IsDirty);
        Assert.Equal(3, s.GetInt("Levels"));
        // Two frames and two flushes meet the same blocked path, but only one line may report it.
        Assert.Single(log.Lines, l => l.Contains("cannot save", StringComparison.Ordinal));
    }
}
