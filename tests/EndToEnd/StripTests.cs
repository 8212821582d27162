using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The four-shot strip on the real program with the virtual camera (1280 × 720, a picture that moves): the
/// key 4, the shutter, four shots a second apart in one photo; Escape in the middle; and its counter and
/// confirm screen in a landscape and a portrait window in both languages, in screenshots to look at
/// (QUORBEL_E2E_KEEP=1).
/// </summary>
[LongRunning(20)]
public class StripTests(ITestOutputHelper output)
{
    private const int WIDTH = Shooting.VIRTUAL_CAMERA_WIDTH, HEIGHT = Shooting.VIRTUAL_CAMERA_HEIGHT;

    /// <summary>The white gap between the cells for a 720-pixel-high shot: a 135th of it, rounded.</summary>
    private const int GAP = 5;

    private static void SwitchStripOn(AppProcess app)
    {
        app.WaitFor("shutterButton", interactable: true);
        app.PressKey("4");
        // the shutter's mark is its only text
        app.WaitUntil(() => app.Find("shutterButton")?.Text == "×4", 5000, "the strip's mark on the shutter");
    }

    /// <summary>The times of the strip's shots, from the log, seconds after the first.</summary>
    private static double[] ShotTimes(AppProcess app)
    {
        var lines = Enumerable.Range(1, 4).Select(i => app.Log.Last(l => l.Message.StartsWith($"Four-shot strip: shot {i} of 4", StringComparison.Ordinal))).ToArray();
        return lines.Select(l => (l.Time - lines[0].Time).TotalSeconds).ToArray();
    }

    [SkippableFact]
    public void FourThenTheShutterGiveOneConfirmScreenWhosePhotoIsATwoByTwoGridOfFourShotsASecondApart()
    {
        Needs.DisplayInputAndPictures();
        using var screen = XServer.Start(2000, 2400);
        using var app = AppProcess.Start(args: ["--ads", "off", "--window", "1536x864"], environment: screen.Environment);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitForLog($"Started camera preview with resolution {WIDTH}x{HEIGHT}");
        var before = app.State();
        SwitchStripOn(app);

        Shooting.Take(app, "strip");
        var times = ShotTimes(app);
        output.WriteLine("shots at " + string.Join(", ", times.Select(t => $"{t:F2} s")));
        for (var i = 1; i < 4; i++)
            Assert.InRange(times[i] - times[i - 1], 0.9, 1.6);
        var entered = app.State();
        Assert.Equal(["CameraScreenPresenter", "ConfirmScreenPresenter"], entered.Screens);
        Assert.Equal(before.Shots + 1, entered.Shots);
        Assert.Null(app.Find("stripCounter"));

        app.Click("saveButton");
        app.WaitUntil(() => app.Home.Photos().Length == 1, what: "the saved photo");
        var photo = app.Home.Photos()[0];
        Assert.Equal(("JPEG", 2 * WIDTH + GAP, 2 * HEIGHT + GAP), RgbImage.Identify(photo));
        var decoded = RgbImage.FromJpeg(photo);
        var cells = new[] { (0, 0), (WIDTH + GAP, 0), (0, HEIGHT + GAP), (WIDTH + GAP, HEIGHT + GAP) }
            .Select(c => decoded.Crop(new PixelRect(c.Item1, c.Item2, WIDTH, HEIGHT))).ToArray();
        // the same scene in every cell, a second further on in each: the ball, the clock, the pinwheel have moved
        for (var a = 0; a < 4; a++)
            for (var b = a + 1; b < 4; b++)
            {
                var difference = cells[a].MeanAbsoluteDifference(cells[b], cells[a].Bounds);
                var changed = cells[a].ChangedShare(cells[b], cells[a].Bounds, tolerance: 24);
                output.WriteLine($"cells {a + 1} and {b + 1}: mean difference {difference:F2}, {changed:P2} of the pixels changed by more than 24");
                Assert.True(changed > 0.002, $"cells {a + 1} and {b + 1} are the same picture ({changed:P2} changed)");
                Assert.True(difference < 40, $"cells {a + 1} and {b + 1} are not the same scene (mean difference {difference:F1})");
            }
        // white between the cells, down the middle and across it
        var gaps = new[] { new PixelRect(WIDTH + 1, 0, GAP - 2, decoded.Height), new PixelRect(0, HEIGHT + 1, decoded.Width, GAP - 2) };
        foreach (var gap in gaps)
        {
            var (r, g, bl) = decoded.Mean(gap);
            output.WriteLine($"gap {gap}: mean colour {r:F0}, {g:F0}, {bl:F0}");
            Assert.True(r > 235 && g > 235 && bl > 235, $"the gap {gap} is not white: {r:F0}, {g:F0}, {bl:F0}");
        }
        Assert.True(cells.All(c => c.Mean(c.Bounds).R < 230), "a cell is blank");

        // nothing of the strip outlives the confirm screen: back on the camera screen one texture more is the
        // saved photo's thumbnail in the bar; a second strip, cancelled, leaves the count where it was
        app.Click("okButton");
        app.WaitForIdle("ConfirmScreenPresenter");
        Shooting.Cancel(app);
        app.WaitFor("picture", under: "thumbnailButton");
        app.WaitUntil(() => app.State().GpuTextures == before.GpuTextures + 1, 10000, () => $"the GPU textures at {before.GpuTextures} and the thumbnail's (now {app.State().GpuTextures})");
        Assert.Equal("×4", app.Find("shutterButton")?.Text);
        Shooting.Take(app, "second-strip");
        Assert.Equal(before.Shots + 2, app.State().Shots);
        Shooting.Cancel(app);
        app.WaitUntil(() => app.State().GpuTextures == before.GpuTextures + 1, 10000, () => $"the GPU textures back at {before.GpuTextures + 1} (now {app.State().GpuTextures})");
        ExpectedLog.AssertOnlyExpected(app, ExpectedLog.INTERSTITIAL_NOT_LOADED);
        Assert.Equal(0, app.Quit());
    }

    [SkippableFact]
    public void EscapeDuringTheStripKeepsNothingAndTheShutterWorksAtOnceAfter()
    {
        Needs.DisplayInputAndPictures();
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        var before = app.State();
        SwitchStripOn(app);
        var shutter = app.WaitFor("shutterButton", interactable: true);
        app.ClickAt(shutter.Center.X, shutter.Center.Y);
        app.WaitUntil(() => app.Find("stripCounter")?.Text == "2/4", 10000, "the second shot");
        app.PressKey("Escape");
        app.WaitForLog("Four-shot strip cancelled after");
        Assert.Null(app.Find("stripCounter"));
        // past the time the strip would have needed
        Thread.Sleep(2500);

        var after = app.WaitForIdle("CameraScreenPresenter");
        Assert.Equal(["CameraScreenPresenter"], after.Screens);
        Assert.Equal((0, before.Shots), (after.BlockingCount, after.Shots));
        Assert.Empty(app.Home.FilesInPhotoFolder());
        Assert.DoesNotContain(app.Log, l => l.Message.StartsWith("Four-shot strip: shot 3", StringComparison.Ordinal));
        app.WaitUntil(() => app.State().GpuTextures == before.GpuTextures, 10000, () => $"the GPU textures back at {before.GpuTextures} (now {app.State().GpuTextures})");

        // the bar is back and takes the next press: a whole strip this time
        app.Click("shutterButton");
        app.WaitForIdle("ConfirmScreenPresenter", timeoutMs: 15000);
        Assert.Equal(before.Shots + 1, app.State().Shots);
        Assert.Equal(0, app.Quit());
    }

    public static TheoryData<int, int, string> Windows => new() { { 1536, 864, "ja" }, { 1536, 864, "en" }, { 540, 960, "ja" }, { 540, 960, "en" } };

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public void TheCounterAndTheConfirmScreenFitTheWindowInBothLanguages(int width, int height, string language)
    {
        Needs.DisplayInputAndPictures();
        // the tests' own display, 1280 wide, is too narrow for the landscape window
        using var screen = width > 1280 ? XServer.Start(2000, 2400) : null;
        using var app = AppProcess.Start(args: ["--ads", "off", "--window", $"{width}x{height}", "--lang", language], environment: screen?.Environment);
        var tag = $"{width}x{height}-{language}";
        app.WaitForIdle("CameraScreenPresenter");
        SwitchStripOn(app);
        var shutter = app.WaitFor("shutterButton", interactable: true);
        app.MoveTo(shutter.Center.X, shutter.Center.Y);
        var tip = app.WaitFor("tooltip", timeoutMs: 5000);
        Assert.Equal(language == "ja" ? "シャッター（右クリック・4：4枚撮り）  [Space, Enter]" : "Shutter (right-click, 4: four shots)  [Space, Enter]", tip.Text);
        Inside(tip, width, height);
        app.Screenshot($"{tag}-strip-on");

        app.ClickAt(shutter.Center.X, shutter.Center.Y);
        app.WaitUntil(() => app.Find("stripCounter")?.Text == "2/4", 10000, "the counter at 2/4");
        var counter = app.WaitFor("stripCounter");
        Inside(counter, width, height);
        var preview = app.WaitFor("previewImage", under: "CameraScreen");
        Assert.True(counter.X >= preview.X && counter.Y >= preview.Y && counter.X + counter.W <= preview.X + preview.W,
            $"the counter at {counter} is not over the picture at {preview}");
        app.Screenshot($"{tag}-counter");

        app.WaitForIdle("ConfirmScreenPresenter", timeoutMs: 15000);
        var (_, shown) = Shooting.ConfirmPreview(app, tag);
        var portrait = height > width;
        var (photoWidth, photoHeight) = portrait ? (WIDTH, 4 * HEIGHT + 3 * GAP) : (2 * WIDTH + GAP, 2 * HEIGHT + GAP);
        output.WriteLine($"{tag}: the confirm screen shows the strip at {shown}");
        Assert.Equal((double)photoWidth / photoHeight, shown.W / shown.H, 2);
        Inside(shown, width, height);
        foreach (var name in new[] { "cancelButton", "saveButton", "shareButton" })
            Inside(app.WaitFor(name), width, height);
        Assert.Equal(language == "ja" ? "保存" : "Save", app.Find("saveButton")?.Text);
        Assert.Equal(0, app.Quit());
    }

    private static void Inside(UiControl c, int width, int height) =>
        Assert.True(c.X >= -1 && c.Y >= -1 && c.X + c.W <= width + 1 && c.Y + c.H <= height + 1, $"{c.Path} at {c} leaves the {width}x{height} window");
}
