/*
 * Checks that DataFolderLock.Take reports its outcome through Status, whether the lock is gained,
 * already held or impossible to make.
 */
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Persistence;

public class DataFolderLockTests
{
    [Fact]
    public void A_folder_is_held_by_one_lock_at_a_time_until_it_is_let_go()
    {
        using var data = new TempData();
        var first = DataFolderLock.Take(data.Root, "app.lock");
        Assert.Equal(DataFolderLockStatus.Held, first.Status);
        // The first lock is still open, so even a second try from the same process is refused.
        using (var second = DataFolderLock.Take(data.Root, "app.lock"))
            Assert.Equal(DataFolderLockStatus.HeldElsewhere, second.Status);
        first.Dispose();
        using var again = DataFolderLock.Take(data.Root, "app.lock");
        Assert.Equal(DataFolderLockStatus.Held, again.Status);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_made_holds_nothing_and_says_why()
    {
        using var data = new TempData();
        // A directory of the same name keeps the lock file from being opened, which must give a
        // status and a message, not an exception.
        Directory.CreateDirectory(Path.Combine(data.Root, "app.lock")); // a folder in its place
        using var held = DataFolderLock.Take(data.Root, "app.lock");
        Assert.Equal(DataFolderLockStatus.Unavailable, held.Status);
        Assert.False(string.IsNullOrEmpty(held.Error));
    }
}
