/*
 * Checks that InstanceLock lets one holder at a time own a config folder, and that a symbolic link
 * in place of the lock file is replaced rather than followed. Each test works in its own temp
 * folder and tells success from refusal by whether TryAcquire returns an object or null.
 */
using Quorbel.Desktop;

namespace Quorbel.Tests.Desktop;

// Not independent of process-wide state: replacing a link is logged, and the log is the process's.
public class InstanceLockTests
{
    [Fact]
    public void OnlyOneHolderAtATimeAndTheLockIsFreeAgainOnceReleased()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("config", "Quorbel");

        var first = InstanceLock.TryAcquire(folder);
        Assert.NotNull(first);
        // The first lock is still held by this same process, so the refusal has to work within a
        // process and not only between two.
        Assert.Null(InstanceLock.TryAcquire(folder));
        // Another user's (another config folder's) instance is no concern of this one.
        using (var elsewhere = InstanceLock.TryAcquire(temp.Combine("other")))
            Assert.NotNull(elsewhere);

        first.Dispose();
        using var second = InstanceLock.TryAcquire(folder);
        Assert.NotNull(second);
    }

    [SkippableTheory]
    [InlineData("dangling")]
    [InlineData("to-a-file-elsewhere")]
    public void ALinkInPlaceOfTheLockFileIsReplacedByTheLockFileAndNothingRunsIsNoInstance(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "links need privileges on Windows");
        using var temp = new TempFolder();
        var folder = temp.Combine("config", "Quorbel");
        Directory.CreateDirectory(folder);
        // In the dangling case the link points to gone/deeper, where not even the parent folder
        // exists; otherwise it points to a file with known content.
        var elsewhere = temp.Combine(kind == "dangling" ? "gone/deeper" : "other.txt");
        if (kind != "dangling") File.WriteAllText(elsewhere, "someone else's");
        File.CreateSymbolicLink(Path.Join(folder, InstanceLock.FILE_NAME), elsewhere);

        using var held = InstanceLock.TryAcquire(folder);
        Assert.NotNull(held);
        // LinkTarget is null only for something that is not a link, so the lock file now stands
        // there itself.
        Assert.Null(new FileInfo(held.Path).LinkTarget);
        Assert.Null(InstanceLock.TryAcquire(folder));
        if (kind == "dangling") Assert.False(Directory.Exists(temp.Combine("gone")));
        else Assert.Equal("someone else's", File.ReadAllText(elsewhere));
    }
}
