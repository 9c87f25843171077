/*
 * Checks the outcomes of locking a data folder: acquired, held elsewhere, or unavailable. The
 * tests work below a temporary folder that belongs to the test instance, so they never contend for
 * each other's locks.
 */
using Plinkara.Engine.Platform;
using Plinkara.Engine.Tests.Storage;

namespace Plinkara.Engine.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void TryAcquire_SecondHolderOfOneFolder_IsToldItIsHeldUntilTheFirstLetsGo()
    {
        string state = Path.Combine(temp.Path, "logs");
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(state, out var first, out _));
        Assert.True(first!.IsHeld);

        // Being held is an answer, not a failure, so neither a lock nor a problem text comes back.
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryAcquire(state, out var second, out var problem));
        Assert.Null(second);
        Assert.Null(problem);
        // Another folder is another game's business.
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(Path.Combine(temp.Path, "other"), out var elsewhere, out _));
        elsewhere!.Dispose();

        first.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(state, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void TryAcquire_FolderThatCannotBeMade_IsUnavailableNotHeld()
    {
        string blocker = temp.File("a-file");
        File.WriteAllText(blocker, "");
        // The parent of "logs" is a plain file, so the folder cannot be created, and the caller
        // gets a problem text instead of "held".
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryAcquire(Path.Combine(blocker, "logs"), out var held, out var problem));
        Assert.Null(held);
        Assert.NotNull(problem);
    }
}
