/*
 * Runs the app as its own process on emulated webcams and judges it by its log, its controls, its
 * exit code and the pixels of its screenshots. A test adds devices to an EmulatedWebcams before it
 * starts the app through it, and plugs or unplugs others by Add and Remove while the app runs. The
 * emulated picture has four coloured quadrants, numbered 0 to 3. Quadrants turns a screenshot back
 * into those numbers, and mirrored and Expected say which numbers a mirror direction should give.
 * The app is declared after the webcams, so it is disposed before them.
 */
using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// Webcams through the webcam library's real V4L2 code, against emulated devices (see
/// <see cref="EmulatedWebcams"/>): the formats chosen, the frames through each mirror direction, a saved
/// shot, a busy device, a device this user may not open, a device lost and back, one plugged in late, one
/// that flaps, frames that do not fit their mode and modes too large to show.
/// </summary>
[LongRunning(35)]
public class WebcamTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both sizes in both formats. The listing test expects 1280x720 JPEG to be picked from this
    /// set, so a camera with these modes that did open would not report 640x480.
    /// </summary>
    private static readonly EmulatedMode[] allModes =
    [
        new(FrameKind.Yuyv, 640, 480), new(FrameKind.Yuyv, 1280, 720),
        new(FrameKind.Mjpeg, 640, 480), new(FrameKind.Mjpeg, 1280, 720),
    ];

    /// <summary>The quadrant each mirror direction shows at top left, top right, bottom left, bottom right.</summary>
    private static readonly Dictionary<string, int[]> mirrored = new()
    {
        ["Left"] = [0, 0, 2, 2],
        ["Top"] = [0, 1, 0, 1],
        ["Right"] = [1, 1, 3, 3],
        ["Bottom"] = [2, 3, 2, 3],
    };

    /// <summary>
    /// The number in the listing counts the cameras found, not the device nodes: the webcam at node
    /// 2, with nothing at node 1, is listed as 1. The virtual camera comes after the webcams.
    /// </summary>
    [SkippableFact]
    public void TheListingShowsEachWebcamWithTheFormatItOpensIn()
    {
        Needs.Display();
        using var webcams = EmulatedWebcams.Create();
        webcams.Add(0, "Desk Cam", allModes);
        webcams.Add(2, "Old Cam", [new(FrameKind.Yuyv, 640, 480), new(FrameKind.Yuyv, 1280, 720)]);
        using var app = AppProcess.Start(args: ["--list-cameras"], environment: webcams.Environment, launcher: webcams.Launcher, automation: false);
        var listing = app.RemainingOutput();
        output.WriteLine(listing);
        // Desk Cam shows both choices: 1280x720 is preferred to 640x480, and JPEG to YUYV at the
        // same size. Old Cam has no JPEG mode, so only the size decides there.
        Assert.Contains("0: Desk Cam (webcam, 1280x720 JPEG 30 fps) [current]", listing);
        Assert.Contains("1: Old Cam (webcam, 1280x720 YUYV 30 fps)", listing);
        Assert.Contains("2: Virtual Camera", listing);
    }

    /// <summary>
    /// One row per way of decoding a frame. The last kind leaves out the Huffman tables, which a
    /// JPEG decoder needs, so its frames only show if the app's side supplies them.
    /// </summary>
    public static TheoryData<FrameKind, int, int> Streams => new()
    {
        { FrameKind.Yuyv, 1280, 720 },
        { FrameKind.Mjpeg, 1280, 720 },
        { FrameKind.MjpegWithoutHuffmanTables, 640, 480 },
    };

    [SkippableTheory]
    [MemberData(nameof(Streams))]
    public void TheWebcamsFramesReachThePreviewThroughEveryMirrorDirectionAndIntoAPhoto(FrameKind kind, int width, int height)
    {
        Needs.DisplayInputAndPictures();
        using var webcams = EmulatedWebcams.Create();
        webcams.Add(0, "Emulated Cam", [new(kind, width, height)]);
        using var app = webcams.Start(["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitForLog($"Started camera preview with resolution {width}x{height}");
        app.WaitForLog("Camera \"Emulated Cam\" opens in");

        foreach (var direction in new[] { "Left", "Top", "Right", "Bottom" })
        {
            // The app starts in Left, so that direction is checked without a click. One click then
            // leads to each of the others, in the order of the array.
            if (direction != "Left")
            {
                // Outlasts the mirror button's throttle; a click that came too early would be
                // dropped and the wait below would time out.
                Thread.Sleep(600);
                // Counted before the click, so that a line already in the log cannot pass for the
                // answer to this click.
                var logged = app.Log.Count(l => l.Message == $"Mode {direction}");
                app.Click("switchViewButton");
                app.WaitUntil(() => app.Log.Count(l => l.Message == $"Mode {direction}") > logged, what: $"mirror direction {direction}");
                // The log line can come before the new direction is drawn; two more frames keep
                // the screenshot from showing the old one.
                app.Send("wait-frames 2");
            }
            var seen = Quadrants(app, $"{kind}-{direction}");
            output.WriteLine($"{direction}: {string.Join(" ", seen)}");
            Assert.Equal(mirrored[direction], seen);
        }

        // The shot is taken in the loop's last direction, Bottom. The saved photo is compared with
        // it and must have the webcam's own width and height.
        var shot = Shooting.Take(app, kind.ToString());
        app.Click("saveButton");
        app.WaitUntil(() => app.Home.Photos().Length == 1, what: "the saved photo");
        output.WriteLine(Shooting.AssertPhotoShows(app.Home.Photos()[0], shot, width, height));
        // A stream the app cannot use would be reported with this message, so its absence shows
        // that the frames were accepted as they came.
        Assert.DoesNotContain(app.Problems, p => p.Message.Contains("frames are skipped", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void ABusyWebcamIsSkippedForTheNextOne()
    {
        Needs.DisplayInputAndPictures();
        using var webcams = EmulatedWebcams.Create();
        // The busy device is listed first, so the app has to try it and move on by itself.
        webcams.Add(0, "Busy Cam", allModes, fault: "ebusy");
        webcams.Add(1, "Free Cam", [new(FrameKind.Yuyv, 640, 480)]);
        using var app = webcams.Start(["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        var busy = app.WaitForLog("Camera \"Busy Cam\" is busy");
        Assert.Equal('W', busy.Level);
        // 640x480 identifies Free Cam: Busy Cam would have opened in 1280x720.
        app.WaitForLog("Started camera preview with resolution 640x480");
        Assert.Equal(mirrored["Left"], Quadrants(app, "busy"));
        // The failed attempt must not leave the input blocked behind the working preview.
        Assert.Equal(0, app.State().BlockingCount);
    }

    [SkippableFact]
    public void WebcamsThisUserMayNotOpenRefuseThePermissionAndSayWhatToDo()
    {
        Needs.Display();
        using var webcams = EmulatedWebcams.Create();
        webcams.Add(0, "Locked Cam", allModes, fault: "eacces");
        using var app = webcams.Start(["--ads", "off"]);
        app.WaitForLog("User did not grant camera permissions");
        var message = app.WaitFor("messageText");
        var hint = app.WaitFor("videoGroupText");
        Assert.StartsWith("The camera may not be used.", message.Text);
        Assert.Contains("video group", hint.Text);
        Assert.Contains(app.Log, l => l.Level == 'W' && l.Message.Contains("/dev/video0 cannot be opened", StringComparison.Ordinal));
        // The refusal keeps the app on its first scene, with the message and the hint shown there;
        // the camera screen is not reached.
        Assert.Equal("SplashScene", app.State().Scene);
    }

    [SkippableFact]
    public void AWebcamUnpluggedWhileShownKeepsItsPictureWithANoticeAndComesBackWhenPluggedIn()
    {
        Needs.DisplayInputAndPictures();
        using var webcams = EmulatedWebcams.Create();
        var modes = new EmulatedMode[] { new(FrameKind.Mjpeg, 1280, 720) };
        webcams.Add(0, "Loose Cam", modes);
        // Run in Japanese, so the notice below also proves that its text is translated.
        using var app = webcams.Start(["--ads", "off", "--lang", "ja"]);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitForLog("Started camera preview with resolution 1280x720");
        Assert.Equal(mirrored["Left"], Quadrants(app, "before"));

        webcams.Remove(0);
        var lost = app.WaitForLog("Camera \"Loose Cam\" was lost");
        Assert.Equal('E', lost.Level);
        var notice = app.WaitFor("noticeText");
        Assert.Equal("カメラが切断されました", notice.Text);
        // The device is gone, so these colours can only come from the last picture kept.
        Assert.Equal(mirrored["Left"], Quadrants(app, "lost"));
        // No dialog, no input block: the mirror button still works on the kept picture.
        var state = app.State();
        Assert.Empty(state.Dialogs);
        Assert.Equal(0, state.BlockingCount);
        app.Click("switchViewButton");
        app.WaitForLog("Mode Top");
        app.Send("wait-frames 2");
        Assert.Equal(mirrored["Top"], Quadrants(app, "lost-top"));
        // Losing the camera counts as one problem. A second line naming it, such as one for each
        // failed read, would fail here.
        Assert.Single(app.Problems, p => p.Message.Contains("Loose Cam", StringComparison.Ordinal));

        // Back with another picture, so the check sees new frames, not the kept one.
        webcams.Add(0, "Loose Cam", modes, rotate: 1);
        app.WaitForLog("Camera \"Loose Cam\" is back");
        app.WaitForGone("noticeText");
        // Polled, because the line in the log can precede the first new frame on screen. Top gives
        // 0 1 0 1 for the kept picture and 1 2 1 2 for the one rotated by 1, which also shows that
        // the mirror direction outlived the loss.
        app.WaitUntil(() => Quadrants(app, "back").SequenceEqual(Expected("Top", 1)), what: "the returned camera's frames");
    }

    [SkippableFact]
    public void AWebcamPluggedInWhileTheAppRunsIsReachedByTheNextCameraButton()
    {
        Needs.DisplayInputAndPictures();
        using var webcams = EmulatedWebcams.Create();
        webcams.Add(0, "First Cam", [new(FrameKind.Mjpeg, 1280, 720)]);
        using var app = webcams.Start(["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitForLog("Started camera preview with resolution 1280x720");

        webcams.Add(1, "Second Cam", [new(FrameKind.Yuyv, 640, 480)], rotate: 2);
        // Waited for before the click: until the app has noticed the new device, the camera button
        // has no second webcam to go to.
        app.WaitForLog("Camera \"Second Cam\" was plugged in (640x480 YUYV 30 fps)");
        app.Click("switchCameraButton");
        app.WaitForLog("Started camera preview with resolution 640x480");
        app.WaitForLog("Camera \"Second Cam\" opens in 640x480 YUYV 30 fps");
        app.Send("wait-frames 3");
        // Rotated by 2, Left turns from 0 0 2 2 into 2 2 0 0, so a preview still showing First Cam
        // would fail.
        Assert.Equal(Expected("Left", 2), Quadrants(app, "second"));
    }

    /// <summary>
    /// The text is what the warning must contain: the length received, or the size claimed by the
    /// JPEG header.
    /// </summary>
    public static TheoryData<string, EmulatedMode> BadFrames => new()
    {
        // 1000 bytes where 1280 × 720 × 2 are due: read past, they crashed the process.
        { "1000 bytes", new(FrameKind.Yuyv, 1280, 720) { Length = 1000 } },
        // Half a frame: the lower half of the picture would be whatever lay behind it.
        { $"{1280 * 720} bytes", new(FrameKind.Yuyv, 1280, 720) { Length = 1280 * 720 } },
        // A few hundred bytes whose header claims 20000 × 20000: never decoded, so no gigabytes for it.
        { "20000x20000", new(FrameKind.Mjpeg, 1280, 720) { Data = Cameras.JpegFixtures.ClaimingSize(Cameras.JpegFixtures.Tiny(), 20000, 20000) } },
    };

    [SkippableTheory]
    [MemberData(nameof(BadFrames))]
    public void FramesThatDoNotFitTheirModeAreSkippedWithOneWarningAndNeverShown(string said, EmulatedMode mode)
    {
        Needs.DisplayInputAndPictures();
        using var webcams = EmulatedWebcams.Create();
        webcams.Add(0, "Good Cam", [new(FrameKind.Yuyv, 640, 480)]);
        webcams.Add(1, "Bad Cam", [mode]);
        using var app = webcams.Start(["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitForLog("Started camera preview with resolution 640x480");

        // Good Cam is shown first, so the app is known to work before the bad frames begin.
        app.Click("switchCameraButton");
        app.WaitForLog("Camera \"Bad Cam\" opens in");
        var skipped = app.WaitForLog("Camera \"Bad Cam\": frames are skipped");
        output.WriteLine(skipped.Message);
        Assert.Equal('W', skipped.Level);
        Assert.Contains(said, skipped.Message);

        // Thirty bad frames a second keep coming; the warning is not repeated for each, and none is shown.
        Thread.Sleep(3000);
        Assert.False(app.HasExited, app.LogTail());
        Assert.Single(app.Log, l => l.Message.Contains("frames are skipped", StringComparison.Ordinal));
        // The preview counts as started only once a usable frame is there, and Bad Cam delivers
        // none.
        Assert.DoesNotContain(app.Log, l => l.Message.Contains("Started camera preview with resolution 1280x720", StringComparison.Ordinal));
        // The peak is read rather than the present use, so memory taken briefly and given back
        // still counts. At three bytes a pixel, 20000 × 20000 would take about 1144 MB, which is
        // over the limit by itself.
        var peak = PeakResidentMegabytes(app);
        output.WriteLine($"peak resident memory {peak} MB");
        Assert.True(peak < 1024, $"the app peaked at {peak} MB");
        Assert.Equal(0, app.State().BlockingCount);
        Assert.Equal(0, app.Quit());
    }

    /// <summary>
    /// Sizes that must be refused from the mode alone. A YUYV frame of 65535 × 65535 at two bytes a
    /// pixel is 8,589,672,450 bytes, more than 32 bits can count, while the emulated device hands
    /// out just 64.
    /// </summary>
    public static TheoryData<EmulatedMode> HugeModes => new()
    {
        new(FrameKind.Mjpeg, 24000, 24000) { Data = Cameras.JpegFixtures.ClaimingSize(Cameras.JpegFixtures.Tiny(), 24000, 24000) },
        new(FrameKind.Yuyv, 65535, 65535) { Data = new byte[64] },
    };

    [SkippableTheory]
    [MemberData(nameof(HugeModes))]
    public void AWebcamWhoseOnlyModeIsTooLargeToShowIsLeftOutWithAWarning(EmulatedMode mode)
    {
        Needs.DisplayInputAndPictures();
        using var webcams = EmulatedWebcams.Create();
        webcams.Add(0, "Huge Cam", [mode]);
        // The listing process is disposed at the end of this block, before the app itself starts
        // on the same devices.
        using (var listing = AppProcess.Start(args: ["--list-cameras"], environment: webcams.Environment, launcher: webcams.Launcher, automation: false))
        {
            var lines = listing.RemainingOutput();
            output.WriteLine(lines);
            Assert.DoesNotContain("Huge Cam", lines);
            // The left-out webcam takes no number, so the virtual camera moves up to 0.
            Assert.Contains("0: Virtual Camera", lines);
        }

        using var app = webcams.Start(["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        // With Huge Cam left out, this is the virtual camera's preview.
        app.WaitForLog("Started camera preview with resolution 1280x720");
        var warning = app.WaitForLog($"Camera \"Huge Cam\": a mode larger than");
        Assert.Equal('W', warning.Level);
        Assert.Contains($"{mode.Width}x{mode.Height}", warning.Message);
        Assert.Single(app.Log, l => l.Message.Contains("Camera \"Huge Cam\" has no mode small enough to show", StringComparison.Ordinal));
        Assert.False(app.HasExited);
    }

    [SkippableFact]
    public void AWebcamFlappingEveryHundredMillisecondsNeitherEndsTheAppNorDisturbsTheOneShown()
    {
        Needs.DisplayInputAndPictures();
        using var webcams = EmulatedWebcams.Create();
        webcams.Add(0, "Steady Cam", [new(FrameKind.Yuyv, 640, 480)]);
        using var app = webcams.Start(["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitForLog("Started camera preview with resolution 640x480");

        // Three looks for webcams or more, each of which may find the node gone between listing and opening it.
        var until = DateTime.UtcNow + desktopCameraSystemRescan * 3.5;
        // Starts unplugged, so the first pass adds the device and the next removes it. The loop
        // may end in either state, and the checks below hold for both.
        for (var plugged = false; DateTime.UtcNow < until; plugged = !plugged)
        {
            if (plugged) webcams.Remove(1);
            else webcams.Add(1, "Flappy Cam", [new(FrameKind.Mjpeg, 640, 480)]);
            Thread.Sleep(100);
        }
        Assert.False(app.HasExited, app.LogTail());
        Assert.Equal(mirrored["Left"], Quadrants(app, "steady"));
        // Problems with Flappy Cam are allowed, since it does vanish; only the camera on show must
        // stay free of them.
        Assert.DoesNotContain(app.Problems, p => p.Message.Contains("Steady Cam", StringComparison.Ordinal));
        Assert.Equal(0, app.Quit());
    }

    /// <summary>
    /// Taken from the app itself, so the flapping test still spans three looks if the interval is
    /// changed.
    /// </summary>
    private static readonly TimeSpan desktopCameraSystemRescan = Quorbel.Cameras.DesktopCameraSystem.RescanInterval;

    /// <summary>The most resident memory the process has had, from /proc (VmHWM).</summary>
    private static long PeakResidentMegabytes(AppProcess app)
    {
        // The line has the form "VmHWM:   524288 kB". The prefix is cut, the number before the
        // unit is parsed, and the division turns it into whole megabytes, here 512.
        foreach (var line in File.ReadLines($"/proc/{app.Pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        throw new InvalidOperationException("VmHWM is missing from /proc/PID/status.");
    }

    /// <summary>
    /// Rotating shifts the quadrant numbers round by that many steps: Bottom's 2 3 2 3 rotated by 1
    /// becomes 3 0 3 0.
    /// </summary>
    private static int[] Expected(string direction, int rotate) => mirrored[direction].Select(q => (q + rotate) % 4).ToArray();

    /// <summary>The quadrant colour seen at the middle of each quarter of the preview (above the bottom bar).</summary>
    private static int[] Quadrants(AppProcess app, string name)
    {
        var preview = app.WaitFor("previewImage");
        // The bar may be absent or hidden, and then the picture is measured down to the bottom of
        // the screenshot.
        var bar = app.Find("bottomView");
        var shot = app.Screenshot(name);
        // The preview can reach past the window's edges, so the area is cut to what the screenshot
        // holds; otherwise the sample points could lie off centre or outside the image.
        var top = Math.Max(0, preview.Y);
        var bottom = Math.Min(Math.Min(preview.Y + preview.H, shot.Height), bar is { Visible: true } ? bar.Y : shot.Height);
        var left = Math.Max(0, preview.X);
        var right = Math.Min(preview.X + preview.W, shot.Width);
        // The points lie at a quarter and three quarters of the visible area, far from the seams
        // where colours meet. An area 1280 wide from 0 is sampled at 320 and 960.
        var xs = new[] { left + (right - left) * 0.25, left + (right - left) * 0.75 };
        var ys = new[] { top + (bottom - top) * 0.25, top + (bottom - top) * 0.75 };
        // Rows are the outer loop, which gives the order of mirrored: top left, top right, bottom
        // left, bottom right.
        return ys.SelectMany(y => xs.Select(x => EmulatedWebcams.Nearest(shot[(int)x, (int)y]))).ToArray();
    }
}
