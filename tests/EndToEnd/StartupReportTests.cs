using Lumivex;

namespace Quorbel.Tests.EndToEnd;

/// <summary>The line the start-up benchmark times: written once, when the camera screen shows its picture, and only when asked for.</summary>
public class StartupReportTests
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstCameraPictureIsReportedOnceAndOnlyWhenAskedFor(bool asked)
    {
        Needs.Display();
        string[] args = asked ? ["--ads", "off", "--report-first-frame"] : ["--ads", "off"];
        using var app = AppProcess.Start(args: args);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitUntil(() => app.Find("shutterButton") is not null, what: "the camera screen's bottom bar");
        app.Send("wait-frames 10");

        var reports = app.LogLines.Where(l => l.StartsWith(FirstCameraFrameReport.LINE_PREFIX, StringComparison.Ordinal)).ToArray();
        if (!asked)
        {
            Assert.Empty(reports);
            return;
        }
        var line = Assert.Single(reports);
        Assert.Matches(@" \d+ ms after the process started$", line);
        // not before the preview was fitted and untinted: until then the picture is not shown as the user sees it
        var lines = app.LogLines.ToList();
        var fitted = lines.FindIndex(l => l.Contains("Started camera preview with resolution", StringComparison.Ordinal));
        Assert.InRange(fitted, 0, lines.IndexOf(line) - 1);
    }
}
