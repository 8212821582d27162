namespace Quorbel.Tests.EndToEnd;

/// <summary>The real program's answer to bad command lines: a message on standard error and exit code 2.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--window", "wide" }, "--window")]
    [InlineData(new[] { "--lang", "de" }, "--lang")]
    [InlineData(new[] { "--nonsense" }, "Unknown option --nonsense")]
    [InlineData(new[] { "--camera-image", "/does/not/exist.jpg" }, "no such file")]
    public void BadArgumentsPrintAMessageAndExitWithTwo(string[] args, string expected)
    {
        using var home = new TestHome();
        using var app = AppProcess.Start(args: args, home: home, automation: false);
        var code = app.Quit();
        Assert.Equal(2, code);
        Assert.Contains(app.LogLines, l => l.Contains(expected, StringComparison.Ordinal));
    }
}
