using System.Diagnostics;

namespace Quorbel.Bench.Figures;

/// <summary>
/// A home of its own for the processes a bench run starts, so the user's preferences, pictures and state
/// are never touched, with one GL shader cache shared by all of them (warmed before anything is timed).
/// Removed when the run ends.
/// </summary>
internal sealed class BenchEnvironment : IDisposable
{
    private static readonly string[] xdgFolders = ["XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_DATA_HOME", "XDG_PICTURES_DIR"];

    public BenchEnvironment()
    {
        Root = Directory.CreateTempSubdirectory("quorbel-bench-").FullName;
        Home = Directory.CreateDirectory(Path.Join(Root, "home")).FullName;
        Cache = Directory.CreateDirectory(Path.Join(Root, "cache")).FullName;
    }

    public string Root { get; }
    public string Home { get; }
    public string Cache { get; }

    public ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = Home;
        start.Environment["XDG_CACHE_HOME"] = Cache;
        foreach (var name in xdgFolders) start.Environment.Remove(name);
        return start;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
