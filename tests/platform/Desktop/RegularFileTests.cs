/*
 * Checks that RegularFile reads ordinary files up to a size cap and refuses FIFOs, devices and
 * folders, where a plain read could block or never end. It also checks the two keys taken from the
 * file system: the identity of a file, and the key shared by folders on one file system. MakeFifo
 * supplies the blocking case and is open to the rest of the assembly.
 */
using System.Diagnostics;
using Quorbel.Desktop;

namespace Quorbel.Tests.Desktop;

[Collection(Independent.NAME)]
public class RegularFileTests
{
    /// <summary>A FIFO no one writes to: opening it for reading the ordinary way waits for good.</summary>
    internal static string MakeFifo(string path)
    {
        // .NET has no call that creates a FIFO, so the system's tool does it, and a non-zero exit
        // code fails the calling test at once.
        using var mkfifo = Process.Start("/usr/bin/mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    [SkippableFact]
    public void ARegularFileIsReadAndEverythingElseIsRefusedWithoutWaiting()
    {
        Skip.If(OperatingSystem.IsWindows(), "FIFOs and /dev files are Unix ones");
        using var temp = new TempFolder();
        var text = temp.Combine("a.json");
        // The byte order mark takes three bytes in UTF-8 and the JSON eight, which makes 11. Text
        // reading drops the mark, byte reading keeps it, and a cap of exactly 11 is still enough.
        File.WriteAllText(text, "\uFEFF{\"a\": 1}");
        Assert.Equal("{\"a\": 1}", RegularFile.ReadAllText(text, 100));
        Assert.Equal(File.ReadAllBytes(text), RegularFile.ReadAllBytes(text, 11));

        var fifo = MakeFifo(temp.Combine("fifo"));
        // The read runs as a task so that a blocking open fails the test after ten seconds instead
        // of hanging the run.
        var read = Task.Run(() => RegularFile.ReadAllBytes(fifo, 1000));
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(10)), "reading a FIFO blocked");
        // A task wraps what it throws in an AggregateException, so the real error is the inner
        // one.
        Assert.IsType<NotARegularFileException>(read.Exception!.InnerException);

        Assert.Throws<NotARegularFileException>(() => RegularFile.ReadAllBytes("/dev/zero", 1 << 20));
        Assert.Throws<NotARegularFileException>(() => RegularFile.ReadAllBytes("/dev/urandom", 1 << 20));
        Assert.Throws<NotARegularFileException>(() => RegularFile.ReadAllBytes(temp.Path, 1 << 20));
        // The link itself is harmless to look at; the refusal has to come from what it leads to.
        File.CreateSymbolicLink(temp.Combine("zero-link"), "/dev/zero");
        Assert.Throws<NotARegularFileException>(() => RegularFile.ReadAllBytes(temp.Combine("zero-link"), 1 << 20));
    }

    [Fact]
    public void AFileOverTheCapOrMissingIsAnIOException()
    {
        using var temp = new TempFolder();
        var file = temp.Combine("big");
        File.WriteAllBytes(file, new byte[200_001]);
        // The cap is inclusive: 200,001 bytes pass with a cap of 200,001 and fail with one byte
        // less.
        Assert.Equal(200_001, RegularFile.ReadAllBytes(file, 200_001).Length);
        Assert.Throws<FileTooLargeException>(() => RegularFile.ReadAllBytes(file, 200_000));
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(temp.Combine("missing"), 10));
        // For a missing parent folder .NET's own file calls throw DirectoryNotFoundException.
        // Assert.Throws wants the exact type, so both kinds of absence must arrive as
        // FileNotFoundException.
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(temp.Combine("missing", "deeper"), 10));
    }

    [SkippableFact]
    public void AFilesIdentityIsTheSystemsDeviceAndInodeUnderEveryNameAndALinkHasNone()
    {
        Skip.If(OperatingSystem.IsWindows(), "device and inode are asked on Unix only");
        using var temp = new TempFolder();
        var file = temp.Combine("a.jpg");
        File.WriteAllText(file, "a");
        // This format prints the device number and the inode in decimal with a space between,
        // giving a reference that does not depend on the code under test. The output is read to
        // its end before waiting for the exit, so the child cannot stall on a full pipe.
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%d %i", file]) { RedirectStandardOutput = true })!;
        var expected = stat.StandardOutput.ReadToEnd().Split(' ').Select(long.Parse).ToArray();
        stat.WaitForExit();

        var identity = RegularFile.IdentityAt(file);
        Assert.Equal(new FileIdentity(expected[0], expected[1]), identity);
        // The identity taken from an open handle must equal the one taken by path, so a caller can
        // tell whether a name still refers to the file it has open.
        using (var open = new FileStream(file, FileMode.Open, FileAccess.Read)) Assert.Equal(identity, RegularFile.IdentityOf(open.SafeFileHandle));
        File.CreateSymbolicLink(temp.Combine("link.jpg"), file);
        // Unlike ReadAllBytes, this lookup does not follow the link, or it would return the
        // identity of a.jpg.
        Assert.Null(RegularFile.IdentityAt(temp.Combine("link.jpg")));
        File.WriteAllText(temp.Combine("b.jpg"), "a");
        // Both files hold the same single letter, so equal content alone must not make equal
        // identities.
        Assert.NotEqual(identity, RegularFile.IdentityAt(temp.Combine("b.jpg")));
        Assert.Null(RegularFile.IdentityAt(temp.Combine("missing.jpg")));
        Assert.Null(RegularFile.IdentityAt(RegularFileTests.MakeFifo(temp.Combine("fifo.jpg"))));
    }

    [Fact]
    public void FoldersOnOneFileSystemShareTheirKeyAndOthersDoNot()
    {
        using var temp = new TempFolder();
        var inner = temp.Combine("a", "b");
        Directory.CreateDirectory(inner);

        var key = RegularFile.FileSystemOf(temp.Path);
        Assert.NotNull(key);
        Assert.Equal(key, RegularFile.FileSystemOf(inner));
        Assert.Null(RegularFile.FileSystemOf(temp.Combine("missing")));
        // /proc is a file system of its own on Linux
        if (OperatingSystem.IsLinux()) Assert.NotEqual(key, RegularFile.FileSystemOf("/proc"));
    }
}
