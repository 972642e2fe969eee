/*
 * Checks the Unix file helpers against real entries in a temp folder: flushing a directory reports
 * its result as a bool, while opening a missing file throws.
 */
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public class UnixFilesTests
{
    [SkippableTheory]
    [InlineData("folder", true)]
    [InlineData("file", false)]
    [InlineData("missing", false)]
    public void A_folder_can_be_flushed_and_nothing_else(string what, bool flushed)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempDir();
        string path = what switch
        {
            "folder" => dir.Path,
            "file" => dir.File("plain"),
            _ => dir.File("missing"),
        };
        // Only this case creates an entry; "missing" has to stay absent, and the folder already
        // exists.
        if (what == "file")
        {
            File.WriteAllText(path, "x");
        }

        Assert.Equal(flushed, UnixFiles.SyncDirectory(path));
    }

    [Fact]
    public void A_regular_file_opens_for_reading_and_a_missing_one_says_so()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("a"), "abc");
        using (FileStream fs = UnixFiles.OpenRead(dir.File("a")))
        {
            Assert.Equal(3, fs.Length);
        }

        // Dispose runs only if the open wrongly succeeds, so no handle would block the folder's
        // removal.
        Assert.Throws<FileNotFoundException>(() => UnixFiles.OpenRead(dir.File("b")).Dispose());
    }
}
