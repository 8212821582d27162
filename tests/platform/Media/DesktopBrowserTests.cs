/*
 * Checks how a web address is handed to the system's opener program and how failures come back.
 * The first tests give DesktopBrowser a recording starter and a fake or PATH-based program
 * locator, so no browser opens; they compare the recorded launches and the host's error lines. The
 * others use the real ProcessStarter, looking at the start info it builds or running a small shell
 * command. In the browser tests a failure has to end as one error line, whereas the starter itself
 * throws an IOException.
 */
using Quorbel.Desktop;
using Quorbel.Media;
using Quorbel.Tests.Desktop;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Media;

public class DesktopBrowserTests
{
    [Theory]
    [InlineData(DesktopSystem.Linux, "xdg-open", true)]
    [InlineData(DesktopSystem.MacOS, "open", true)]
    // Explorer ends with 1 after handing the address on, so its exit code must not become an error line.
    [InlineData(DesktopSystem.Windows, "explorer.exe", false)]
    public void AnHttpsOrHttpAddressGoesToTheSystemsOpenerAsItsOnlyArgument(DesktopSystem system, string program, bool exitCodeTellsFailure)
    {
        using var host = new TestHost();
        var starter = new RecordingStarter();
        var browser = new DesktopBrowser(system, starter, new FakePrograms(system, program));

        browser.Open("https://example.com/entry/2019/06/02/231446");
        browser.Open("http://example.com/entry/2019/05/26/213103?a=1&b=two words");

        // The expected program is the full path the locator gives, not the bare name, on each of
        // the three systems.
        var path = system.JoinPath(FakePrograms.Folder(system), program);
        Assert.Equal([path, path], starter.Started.Select(s => s.Program));
        Assert.Equal(["https://example.com/entry/2019/06/02/231446"], starter.Started[0].Arguments);
        // Handed on as the parsed address, escaped: one argument, nothing a shell or the opener could split.
        Assert.Equal(["http://example.com/entry/2019/05/26/213103?a=1&b=two%20words"], starter.Started[1].Arguments);
        Assert.All(starter.Started, s => Assert.Equal(exitCodeTellsFailure, s.ExitCodeTellsFailure));
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(document.cookie)")]
    [InlineData("/entry/2019/06/02/231446")]
    [InlineData("example.com/entry")]
    [InlineData("--help")]
    [InlineData("-https://example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://")]
    [InlineData("")]
    public void AnythingElseIsRefusedWithAnErrorLineAndNothingIsStarted(string url)
    {
        using var host = new TestHost();
        var starter = new RecordingStarter();
        new DesktopBrowser(DesktopSystem.Linux, starter, new FakePrograms(DesktopSystem.Linux, "xdg-open")).Open(url);

        Assert.Empty(starter.Started);
        // Assert.Single returns the one element, so this checks both the number of error lines and
        // the text.
        Assert.Contains("Refused to open", Assert.Single(host.Errors()));
    }

    [Fact]
    public void AnOpenerThatCannotStartIsOneErrorLineNotAnException()
    {
        using var host = new TestHost();
        // The text given to the recording starter plays the system's reason for a failed start,
        // which has to reach the error line.
        new DesktopBrowser(DesktopSystem.Linux, new RecordingStarter("xdg-open could not be started: No such file or directory"),
            new FakePrograms(DesktopSystem.Linux, "xdg-open")).Open("https://example.com/");
        Assert.Contains("No such file or directory", Assert.Single(host.Errors()));
    }

    [Fact]
    public void TheOpenerIsTheOneOnPathNeverOneInTheCurrentFolder()
    {
        using var host = new TestHost();
        using var temp = new TempFolder();
        var bin = temp.Combine("bin");
        Directory.CreateDirectory(bin);
        PlantProgram(Path.Combine(bin, "xdg-open"));
        var starter = new RecordingStarter();
        // "." and an empty entry would reach whatever sits in the current folder under the opener's name.
        var environment = new DesktopEnvironment(temp.Combine("home"), new Dictionary<string, string> { ["PATH"] = $".::{bin}" });

        // This PATH splits into ".", an empty entry and the bin folder, and only the last may be
        // used. The second browser has "." alone, so it finds nothing and must give the error line
        // instead.
        new DesktopBrowser(DesktopSystem.Linux, starter, new PathProgramLocator(DesktopSystem.Linux, environment)).Open("https://example.com/");
        new DesktopBrowser(DesktopSystem.Linux, starter, new PathProgramLocator(DesktopSystem.Linux,
            new DesktopEnvironment(temp.Combine("home"), new Dictionary<string, string> { ["PATH"] = "." }))).Open("https://example.com/");

        // Both browsers share one starter, so a single launch also proves that the second one
        // started nothing.
        Assert.Equal(Path.Combine(bin, "xdg-open"), Assert.Single(starter.Started).Program);
        Assert.Equal("Could not open https://example.com/ in the browser: xdg-open was not found on PATH.", Assert.Single(host.Errors()));
    }

    [Fact]
    public void TheRealStarterRefusesAProgramWithoutItsFullPath()
    {
        // The runtime would look in the current folder and the app's folder first.
        var e = Assert.Throws<IOException>(() => ProcessStarter.CreateStartInfo(new ProcessLaunch("xdg-open", ["https://example.com/"])));
        Assert.Contains("full path", e.Message);
        // A relative path with a folder part is refused just like a bare name.
        Assert.Throws<IOException>(() => ProcessStarter.CreateStartInfo(new ProcessLaunch("./xdg-open", [])));
    }

    private static void PlantProgram(string path)
    {
        // The file needs the execute permission to pass for a program on Unix; it is located but
        // not run, since the starter only records.
        File.WriteAllText(path, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public void TheRealStarterRunsNoShellAndReportsAMissingProgramAsAnIOException()
    {
        // The space and the semicolon have to arrive unchanged, each argument as its own list
        // entry, because no shell or quoting step comes between.
        var info = ProcessStarter.CreateStartInfo(new ProcessLaunch("/usr/bin/xdg-open", ["https://example.com/a b", "x;y"]));
        Assert.False(info.UseShellExecute);
        Assert.Equal("/usr/bin/xdg-open", info.FileName);
        Assert.Equal(["https://example.com/a b", "x;y"], info.ArgumentList);
        Assert.True(info.RedirectStandardOutput);
        // never the app's own standard input (the automation commands)
        Assert.True(info.RedirectStandardInput);

        using var temp = new TempFolder();
        // This start really is attempted. The runtime reports a missing file with its own
        // exception type, so the starter has to turn that into an IOException that names the
        // program.
        var e = Assert.Throws<IOException>(() => new ProcessStarter().Start(new ProcessLaunch(temp.Combine("no-such-opener"), [])));
        Assert.Contains("no-such-opener", e.Message);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(3, true, true)] // xdg-open: no program for the address
    [InlineData(1, false, false)] // Explorer after a success
    public void AHelperEndingWithAnErrorCodeIsAnErrorLineUnlessItsCodeMeansNothing(int exitCode, bool exitCodeTellsFailure, bool error)
    {
        using var host = new TestHost();
        // The shell ends with exactly the code it is told, for example "exit 3" gives 3, so no
        // real opener is needed.
        var launch = new ProcessLaunch("/bin/sh", ["-c", $"exit {exitCode}"]) { ExitCodeTellsFailure = exitCodeTellsFailure };
        var followed = new ProcessStarter().StartFollowed(launch);
        // The launch is followed in the background, so the log may only be read once that has
        // completed.
        Assert.True(SpinWait.SpinUntil(() => followed.IsCompleted, TimeSpan.FromSeconds(20)), "the helper did not end");

        // The error line shows just the file name, "sh" for /bin/sh. In the other cases the log
        // must hold no line of any kind, not merely no error.
        if (error) Assert.Equal($"sh ended with exit code {exitCode}.", Assert.Single(host.Errors()));
        else Assert.Empty(host.Log.Lines);
    }
}
