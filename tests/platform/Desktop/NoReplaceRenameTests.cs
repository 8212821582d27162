/*
 * Checks that NoReplaceRename.TryMove renames a file only when the target name is free. A taken
 * name gives false and changes neither file, while a missing source throws, so callers can tell a
 * name clash from a real failure. The second test lets many threads compete for one name to show
 * that check and rename are a single step.
 */
using Quorbel.Desktop;

namespace Quorbel.Tests.Desktop;

[Collection(Independent.NAME)]
public class NoReplaceRenameTests
{
    [Fact]
    public void RenamesOntoAFreeNameAndRefusesATakenOneLeavingBothFiles()
    {
        using var temp = new TempFolder();
        var source = temp.Combine(".new.partial");
        var taken = temp.Combine("photo.jpg");
        var free = temp.Combine("photo_1.jpg");
        File.WriteAllText(source, "new");
        File.WriteAllText(taken, "old");

        Assert.False(NoReplaceRename.TryMove(source, taken));
        Assert.Equal(("new", "old"), (File.ReadAllText(source), File.ReadAllText(taken)));

        Assert.True(NoReplaceRename.TryMove(source, free));
        Assert.False(File.Exists(source));
        Assert.Equal("new", File.ReadAllText(free));

        Assert.Throws<IOException>(() => NoReplaceRename.TryMove(temp.Combine("missing"), temp.Combine("other.jpg")));
    }

    [Fact]
    public void OfManyWritersRacingForOneNameExactlyOneWins()
    {
        using var temp = new TempFolder();
        var sources = Enumerable.Range(0, 16).Select(i => temp.Combine($".w{i}.partial")).ToArray();
        foreach (var s in sources) File.WriteAllText(s, s);
        var target = temp.Combine("photo.jpg");
        // The barrier releases the 16 threads together once the last has arrived; without it the
        // early ones could finish before the others start, and nothing would race.
        using var start = new Barrier(sources.Length);
        var won = new bool[sources.Length];
        var threads = Enumerable.Range(0, sources.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            won[i] = NoReplaceRename.TryMove(sources[i], target);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Each source holds its own path as content, so the target's text names the thread that
        // won. The 15 losers must still have their files.
        var winner = Assert.Single(Enumerable.Range(0, won.Length), i => won[i]);
        Assert.Equal(sources[winner], File.ReadAllText(target));
        Assert.Equal(sources.Length - 1, sources.Count(File.Exists));
    }
}
