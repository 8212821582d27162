using Quorbel.Desktop;

namespace Quorbel.Tests.Fakes;

/// <summary>Says a fixed set of programs is installed, in the system's usual folder.</summary>
internal sealed class FakePrograms(DesktopSystem system, params string[] installed) : IProgramLocator
{
    public string? Find(string program) =>
        installed.Contains(program) ? system.JoinPath(Folder(system), program) : null;

    public static string Folder(DesktopSystem system) => system == DesktopSystem.Windows ? @"C:\Windows\System32" : "/usr/bin";

    public static string Path(DesktopSystem system, string program) => system.JoinPath(Folder(system), program);
}

/// <summary>
/// Records what would have been started; can fail like a program that will not start, or (for the programs
/// named in <see cref="Failing"/>) like one that starts and ends with a failure.
/// </summary>
internal sealed class RecordingStarter(string? failure = null) : IProcessStarter
{
    public List<ProcessLaunch> Started { get; } = new();
    public HashSet<string> Failing { get; } = new();

    public void Start(ProcessLaunch launch)
    {
        if (failure is not null) throw new IOException(failure);
        Started.Add(launch);
    }

    public Task<bool> RunAsync(ProcessLaunch launch)
    {
        if (failure is not null) return Task.FromResult(false);
        Started.Add(launch);
        return Task.FromResult(!Failing.Contains(System.IO.Path.GetFileName(launch.Program)));
    }
}
