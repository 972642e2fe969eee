/*
 * Checks that FolderLock.TryAcquire tells its two failures apart: a folder already held sets inUse
 * and gives no error, while a folder that cannot be made gives an error and leaves inUse false.
 */
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public class FolderLockTests
{
    [Fact]
    public void One_holder_at_a_time_and_the_lock_is_free_again_once_released()
    {
        using var dir = new TempDir();
        // Neither "made" nor "here" exists yet, so the acquire has to create both levels.
        string folder = Path.Combine(dir.Path, "made", "here");
        using (FolderLock? first = FolderLock.TryAcquire(folder, out bool inUse, out string? error))
        {
            Assert.NotNull(first);
            Assert.False(inUse);
            Assert.Null(error);

            Assert.Null(FolderLock.TryAcquire(folder, out bool secondInUse, out string? secondError));
            Assert.True(secondInUse);
            Assert.Null(secondError);
        }

        using FolderLock? again = FolderLock.TryAcquire(folder, out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_error_not_in_use()
    {
        using var dir = new TempDir();
        string file = dir.File("plain-file");
        File.WriteAllText(file, "");
        // A plain file sits where the parent folder should be, so "sub" cannot be created.
        Assert.Null(FolderLock.TryAcquire(Path.Combine(file, "sub"), out bool inUse, out string? error));
        Assert.False(inUse);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
