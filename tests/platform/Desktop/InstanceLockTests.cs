using Quorbel.Desktop;

namespace Quorbel.Tests.Desktop;

[Collection(Independent.Name)]
public class InstanceLockTests
{
    [Fact]
    public void OnlyOneHolderAtATimeAndTheLockIsFreeAgainOnceReleased()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("config", "Quorbel");

        var first = InstanceLock.TryAcquire(folder);
        Assert.NotNull(first);
        Assert.Null(InstanceLock.TryAcquire(folder));
        // Another user's (another config folder's) instance is no concern of this one.
        using (var elsewhere = InstanceLock.TryAcquire(temp.Combine("other")))
            Assert.NotNull(elsewhere);

        first.Dispose();
        using var second = InstanceLock.TryAcquire(folder);
        Assert.NotNull(second);
    }
}
