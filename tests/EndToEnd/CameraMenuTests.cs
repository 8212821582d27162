/*
 * Drives the started program through its camera menu and checks both the rows shown and the
 * preview start lines in the log. Each test waits for the camera screen and its first preview
 * before opening the menu, then reads the rows through MenuRows, clicks one by its control name
 * and waits for the log to report the new preview. Row lists are read afresh after each reopening,
 * because the mark moves with the choice. The second test runs the program twice on one home
 * folder to see that a choice outlives the process.
 */
namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The camera menu on the real program: opened with L and with a right-click on the next-camera button,
/// every camera by name with the shown one marked, a pick switches; with emulated webcams, each one's
/// modes listed, a mode chosen and remembered after a restart.
/// </summary>
public class CameraMenuTests
{
    /// <summary>
    /// Prefix of a chosen row. A camera and one of its modes can carry it at the same time, so a
    /// webcam's menu may show two marks.
    /// </summary>
    private const string MARK = "● ";

    [SkippableFact]
    public void TheMenuListsTheCamerasWithTheShownOneMarkedAndAPickSwitches()
    {
        Needs.DisplayInputAndPictures();
        using var home = new TestHome();
        var picture = Path.Combine(home.Root, "desk.png");
        // The picture's 800x600 size also identifies its preview in the log, which the later check
        // on the last start line relies on.
        Tools.Run("convert", "-size", "800x600", "gradient:orange-royalblue", picture).EnsureSuccess();
        using var app = AppProcess.Start(args: ["--ads", "off", "--camera-image", picture], home: home);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitForLog("Started camera preview with resolution 800x600");

        app.PressKey("l");
        var rows = MenuRows(app);
        Assert.Equal([MARK + "Still Image: desk.png", "Virtual Camera"], rows.Select(r => r.Text!.Trim()).Select(Unpadded));
        app.Click(rows[1].Name);
        app.WaitForGone("menuCloseButton");
        // The still image has already logged one start, so only a second such line shows that the
        // pick took effect.
        app.WaitUntil(() => app.Log.Count(l => l.Message.StartsWith("Started camera preview with resolution", StringComparison.Ordinal)) >= 2,
            what: "the virtual camera's preview");
        Assert.DoesNotContain("800x600", app.Log.Last(l => l.Message.StartsWith("Started camera preview", StringComparison.Ordinal)).Message);

        // A right-click opens it too, now with the virtual camera marked; Escape closes it.
        var button = app.WaitFor("switchCameraButton", interactable: true);
        app.MoveTo(button.Center.X, button.Center.Y);
        app.RunOnDisplay("xdotool", "mousedown", "3").EnsureSuccess();
        Thread.Sleep(100);
        app.RunOnDisplay("xdotool", "mouseup", "3").EnsureSuccess();
        rows = MenuRows(app);
        Assert.Equal(["Still Image: desk.png", MARK + "Virtual Camera"], rows.Select(r => Unpadded(r.Text!.Trim())));
        app.PressKey("Escape");
        app.WaitForGone("menuCloseButton");
        Assert.Equal(0, app.State().BlockingCount);
        Assert.Equal(0, app.Quit());
    }

    [SkippableFact]
    public void AWebcamsModesAreListedAndTheChosenOneIsRememberedAfterARestart()
    {
        Needs.DisplayInputAndPictures();
        using var webcams = EmulatedWebcams.Create();
        // The smaller mode comes first here, yet the preview starts in 1280x720 and the menu lists
        // that mode on top, so neither follows the order of this list.
        webcams.Add(0, "Menu Cam", [new(FrameKind.Yuyv, 640, 480), new(FrameKind.Mjpeg, 1280, 720)]);
        using var home = new TestHome();
        using (var app = AppProcess.Start(args: ["--ads", "off"], home: home, environment: webcams.Environment, launcher: webcams.Launcher))
        {
            app.WaitForIdle("CameraScreenPresenter");
            app.WaitForLog("Started camera preview with resolution 1280x720");
            app.Send("key L");
            var rows = MenuRows(app);
            Assert.Equal([MARK + "Menu Cam", MARK + "1280 × 720, 30 fps (automatic)", "640 × 480, 30 fps", "Virtual Camera"],
                rows.Select(r => Unpadded(r.Text!.Trim())));
            Screenshot(app, "menu-webcam");
            // Row 0 is the camera and row 1 the automatic mode, so row 2 is 640 × 480.
            app.Click(rows[2].Name);
            app.WaitForLog("Started camera preview with resolution 640x480");
            Thread.Sleep(400);
            app.Send("key L");
            rows = MenuRows(app);
            Assert.Equal([MARK + "Menu Cam", "1280 × 720, 30 fps (automatic)", MARK + "640 × 480, 30 fps", "Virtual Camera"],
                rows.Select(r => Unpadded(r.Text!.Trim())));
            app.Send("key Escape");
            Assert.Equal(0, app.Quit());
        }

        // Same home and same webcam as before: without a remembered choice the preview would start
        // in 1280x720 again, as it did in the first run.
        using (var again = AppProcess.Start(args: ["--ads", "off"], home: home, environment: webcams.Environment, launcher: webcams.Launcher))
        {
            again.WaitForIdle("CameraScreenPresenter");
            again.WaitForLog("Started camera preview with resolution 640x480");
            Assert.Contains(again.Log, l => l.Message.StartsWith("Camera \"Menu Cam\" opens in 640x480", StringComparison.Ordinal));
            again.Send("key L");
            Assert.Equal(MARK + "640 × 480, 30 fps", Unpadded(MenuRows(again)[2].Text!.Trim()));
            Assert.Equal(0, again.Quit());
        }
    }

    private static string Unpadded(string text) => text.TrimStart();

    /// <summary>The menu's shown rows, top to bottom, once it is open.</summary>
    internal static List<UiControl> MenuRows(AppProcess app)
    {
        // The close button serves as the sign that the menu is open; reading the controls earlier
        // could miss rows.
        app.WaitFor("menuCloseButton", interactable: true);
        // Camera rows and mode rows share the name prefix. Sorting by Y makes an index in the list
        // a position on screen, which the callers' rows[1] and rows[2] depend on.
        return app.Controls().Where(c => c.Visible && c.Type == "Button" && c.Name.StartsWith("cameraMenuRow", StringComparison.Ordinal))
            .OrderBy(c => c.Y).ToList();
    }

    private static void Screenshot(AppProcess app, string name) => app.Screenshot(name);
}
