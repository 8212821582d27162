/*
 * Runs FilePreferencesStore against real files in a temporary folder: plain writes, damaged
 * content, failing moves and writes, special files and leftovers of earlier runs. A test usually
 * plants something at the store's path, builds a store over it, and then checks the values,
 * DamagedCopyPath, the files on disk and the lines in host.Log. Building another store over the
 * same path plays the part of the next run. The TestHost comes first in each test, so that its log
 * is in place when the store reports something.
 */
using System.Text.Json;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Engine;

public sealed class FilePreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets a folder of its own and
    /// Dispose removes it with everything the case left behind.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"quorbel-prefs-{Guid.NewGuid():N}");

    public FilePreferencesStoreTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The config folder is not created by the constructor. The first test leaves that to the
    /// store's first write, while tests that plant a file here create the folder themselves.
    /// </summary>
    private string PrefsPath => Path.Combine(folder, "config", "prefs.json");

    [Fact]
    public void EveryWriteIsOnDiskWhenItReturnsWithoutATemporaryFileLeft()
    {
        using var host = new TestHost();
        var store = new FilePreferencesStore(PrefsPath);
        Assert.False(store.HasKey("shutter_sound"));
        Assert.Equal(7, store.GetInt("shutter_sound", 7));

        // Zero is a stored value and must not be taken for a missing key, which is why the second
        // store below is asked with a default of 1.
        store.SetInt("shutter_sound", 0);
        store.SetInt("number_of_shot", 3);
        store.SetInt("number_of_shot", int.MaxValue);

        // Nothing is flushed or closed by the caller: the bytes another process would read right now
        // (after a kill of this one, say) already hold every value.
        var onDisk = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(PrefsPath));
        Assert.Equal(new Dictionary<string, int> { ["shutter_sound"] = 0, ["number_of_shot"] = int.MaxValue }, onDisk);
        // The listing covers the whole folder, so a temporary file left by any of the three writes
        // would show up as a second entry.
        Assert.Equal([PrefsPath], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!));

        var next = new FilePreferencesStore(PrefsPath);
        Assert.Equal(0, next.GetInt("shutter_sound", 1));
        Assert.Equal(int.MaxValue, next.GetInt("number_of_shot", 0));
        Assert.Null(next.DamagedCopyPath);
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// The cases break at different depths: text that is no JSON, an empty or cut-off file, an
    /// object whose only value is unusable, and a root that is no object. 99999999999 is
    /// well-formed but exceeds int.MaxValue, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"shutter_sound\": 0")]
    [InlineData("{\"shutter_sound\": \"off\"}")]
    [InlineData("{\"number_of_shot\": 99999999999}")]
    [InlineData("[0, 1]")]
    [InlineData("null")]
    public void ADamagedFileGivesDefaultsOneWarningAndIsKeptAsideUntouched(string damaged)
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, damaged);

        var store = new FilePreferencesStore(PrefsPath);
        Assert.Equal(1, store.GetInt("shutter_sound", 1));
        Assert.False(store.HasKey("number_of_shot"));
        var warning = Assert.Single(host.Log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(store.DamagedCopyPath!, warning.Message);
        Assert.NotEqual(PrefsPath, store.DamagedCopyPath);
        Assert.Equal(damaged, File.ReadAllText(store.DamagedCopyPath!));

        // This write creates a new file at PrefsPath. The copy kept aside must not change with it,
        // and the new file must load normally.
        store.SetInt("number_of_shot", 1);
        Assert.Equal(damaged, File.ReadAllText(store.DamagedCopyPath!));
        Assert.Equal(1, new FilePreferencesStore(PrefsPath).GetInt("number_of_shot", 0));
    }

    /// <summary>
    /// Each value is well-formed JSON but not accepted as an int. 3.0 is refused although it is a
    /// whole number, and 1e10 is beyond the int range.
    /// </summary>
    [Theory]
    [InlineData("3.0")]
    [InlineData("null")]
    [InlineData("\"3\"")]
    [InlineData("true")]
    [InlineData("[3]")]
    [InlineData("{\"seconds\": 3}")]
    [InlineData("1e10")]
    public void OneOddValueGivesItsKeyTheDefaultAndKeepsTheSoundOnesWithTheOriginalKeptAside(string odd)
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // The odd value stands between two sound ones, so a reader that gave up at the first bad
        // entry would lose number_of_shot.
        var original = $"{{\"shutter_sound\": 0, \"self_timer\": {odd}, \"number_of_shot\": 7}}";
        File.WriteAllText(PrefsPath, original);

        var store = new FilePreferencesStore(PrefsPath);
        Assert.Equal(0, store.GetInt("shutter_sound", 1));
        Assert.Equal(7, store.GetInt("number_of_shot", 0));
        Assert.False(store.HasKey("self_timer"));
        var warning = Assert.Single(host.Log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"self_timer\"", warning.Message);
        Assert.DoesNotContain("shutter_sound", warning.Message);
        Assert.Contains(store.DamagedCopyPath!, warning.Message);
        Assert.Equal(original, File.ReadAllText(store.DamagedCopyPath!));

        // the file itself now holds the sound values only, and the next run reads it without a word
        var onDisk = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(PrefsPath));
        Assert.Equal(new Dictionary<string, int> { ["shutter_sound"] = 0, ["number_of_shot"] = 7 }, onDisk);
        var next = new FilePreferencesStore(PrefsPath);
        Assert.Null(next.DamagedCopyPath);
        // Both stores write to the same host.Log, so a total of one line means that the second
        // load added none.
        Assert.Single(host.Log.Lines);
    }

    [Fact]
    public void ASecondDamagedFileIsKeptUnderItsOwnName()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, "first damage");
        var first = new FilePreferencesStore(PrefsPath).DamagedCopyPath!;
        File.WriteAllText(PrefsPath, "second damage");
        // The two copies are made moments apart, so a name built only from a time in whole seconds
        // could be the same for both and lose the first copy.
        var second = new FilePreferencesStore(PrefsPath).DamagedCopyPath!;

        Assert.NotEqual(first, second);
        Assert.Equal("first damage", File.ReadAllText(first));
        Assert.Equal("second damage", File.ReadAllText(second));
        Assert.Equal(2, host.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void ADamagedFileThatCannotBeMovedAsideIsNeverWrittenOver()
    {
        using var host = new TestHost();
        // Long enough that no aside name fits the file system's limit, short enough for a temporary file.
        var path = Path.Combine(folder, new string('p', 240));
        // Where names are limited to 255 characters, a suffix such as .damaged- with a
        // 15-character time stamp gives 240 + 24 = 264, which is too long, while .tmp- with four
        // digits gives 249, which fits.
        File.WriteAllText(path, "damaged");

        var store = new FilePreferencesStore(path);
        Assert.Null(store.DamagedCopyPath);
        store.SetInt("shutter_sound", 0);

        Assert.Equal("damaged", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder));
        Assert.Equal(0, store.GetInt("shutter_sound", 1));
        // The warning comes from loading the damaged file and the error from SetInt, which keeps
        // its value in memory only.
        Assert.Equal([LogLevel.Warning, LogLevel.Error], host.Log.Lines.Select(l => l.Level));
    }

    [Fact]
    public void AWriteThatFailsLeavesNoTemporaryFileAndKeepsTheValueForTheRun()
    {
        using var host = new TestHost();
        var path = Path.Combine(folder, "prefs.json");
        Directory.CreateDirectory(path); // a folder where the file should be: the rename fails

        var store = new FilePreferencesStore(path);
        store.SetInt("number_of_shot", 4);

        Assert.Equal(4, store.GetInt("number_of_shot", 0));
        // GetFiles does not list folders, so the one standing at the path is not counted and only
        // a stray temporary file could appear.
        Assert.Empty(Directory.GetFiles(folder));
        // One line in all means that loading over a folder was silent and that only the failed
        // write was logged.
        var error = Assert.Single(host.Log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith($"Could not write preferences to {path}", error.Message);
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("too big")]
    public void AFileThatIsNoSmallRegularFileIsMovedAsideWithoutWaitingAndTheStoreStartsFromDefaults(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix special files");
        using var host = new TestHost();
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        // Opening a fifo for reading can wait for a writer that never comes, and /dev/zero never
        // ends. The third file is valid JSON padded with spaces to MAX_FILE_BYTES + 8 bytes, so
        // only its size can rule it out.
        switch (kind)
        {
            case "fifo": Quorbel.Tests.Desktop.RegularFileTests.MakeFifo(PrefsPath); break;
            case "link to /dev/zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            default: File.WriteAllText(PrefsPath, "{\"a\": 1" + new string(' ', (int)FilePreferencesStore.MAX_FILE_BYTES) + "}"); break;
        }

        // Loading on another thread lets a blocked read fail the test after ten seconds instead of
        // hanging the run. IsCompleted is also true for a failed task, in which case Result throws
        // the error.
        var load = Task.Run(() => new FilePreferencesStore(PrefsPath));
        Assert.True(SpinWait.SpinUntil(() => load.IsCompleted, TimeSpan.FromSeconds(10)), "reading the preferences blocked");
        var store = load.Result;

        Assert.Equal(5, store.GetInt("number_of_shot", 5));
        Assert.NotNull(store.DamagedCopyPath);
        Assert.Contains("is damaged", Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning).Message);
        store.SetInt("number_of_shot", 1);
        Assert.Equal(1, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(PrefsPath))!["number_of_shot"]);
    }

    [Fact]
    public void TemporaryFilesOfAKilledRunAreRemovedAndNothingElse()
    {
        using var host = new TestHost();
        var config = Path.GetDirectoryName(PrefsPath)!;
        Directory.CreateDirectory(config);
        File.WriteAllText(PrefsPath, "{}");
        File.WriteAllText(PrefsPath + ".tmp-4242", "{");
        File.WriteAllText(PrefsPath + ".damaged-20261224-101010", "x");
        // This name has the .tmp- part but not the prefs.json prefix, so it must survive a cleanup
        // meant for this one preferences file.
        File.WriteAllText(Path.Combine(config, "other.tmp-1"), "x");

        FilePreferencesStore.RemoveLeftovers(PrefsPath);

        // GetFiles promises no order, so the names are sorted by ordinal comparison before they
        // are compared.
        Assert.Equal(["other.tmp-1", "prefs.json", "prefs.json.damaged-20261224-101010"],
            Directory.GetFiles(config).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(host.Log.Lines);
    }
}
