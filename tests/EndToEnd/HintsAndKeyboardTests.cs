namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The pointer's hints and keyboard focus on the real program: a hint after resting on a button, Tab to the
/// shutter and Enter for a shot, then Tab on the confirm screen; and the menu and a hint
/// (an emulated webcam with three modes, and the virtual camera) at a phone and a desktop size in both languages, in screenshots to look at (QUORBEL_E2E_KEEP=1).
/// </summary>
public class HintsAndKeyboardTests
{
    [SkippableFact]
    public void RestingOnAButtonShowsItsNameAndKeys()
    {
        Needs.DisplayInputAndPictures();
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        var shutter = app.WaitFor("shutterButton", interactable: true);
        Assert.Null(app.Find("tooltip"));
        app.MoveTo(shutter.Center.X, shutter.Center.Y);
        var tip = app.WaitFor("tooltip", timeoutMs: 5000);
        Assert.Equal("Shutter (right-click, 4: four shots)  [Space, Enter]", tip.Text);
        // Above the button, inside the window.
        Assert.True(tip.Y + tip.H <= shutter.Y && tip.X >= 0 && tip.X + tip.W <= 540, $"the hint at {tip} is not above the shutter at {shutter}");
        var shot = app.Screenshot("tooltip");
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        var mirror = app.WaitFor("switchViewButton", interactable: true);
        app.MoveTo(mirror.Center.X, mirror.Center.Y);
        app.WaitUntil(() => app.Find("tooltip")?.Text == "Mirror direction (K: kaleidoscope; drag, arrows: fold; 0: middle)  [M]",
            5000, "the mirror button's hint");
        var mirrorTip = app.Find("tooltip")!;
        Assert.True(mirrorTip.X >= 0 && mirrorTip.X + mirrorTip.W <= 540, $"the mirror button's hint at {mirrorTip} does not fit the window");
        Assert.Equal(0, app.Quit());
    }

    [SkippableFact]
    public void TabReachesTheShutterAndEnterShootsThenTabMovesOnTheConfirmScreen()
    {
        Needs.DisplayInputAndPictures();
        using var app = AppProcess.Start(args: ["--ads", "off"]);
        app.WaitForIdle("CameraScreenPresenter");
        app.WaitFor("shutterButton", interactable: true);
        Assert.Null(app.Find("focusRing"));

        var visited = new List<string>();
        for (var i = 0; i < 8 && visited.LastOrDefault() != "shutterButton"; i++)
        {
            app.PressKey("Tab");
            var before = visited.Count;
            app.WaitUntil(() => app.Find("focusRing")?.Text is { } name && (visited.Count == before ? Add(visited, name) : true), 5000, "the focus ring");
        }
        Assert.Equal(["settingButton", "timerButton", "shutterButton"], visited);
        app.Screenshot("focus-shutter");
        app.PressKey("shift+Tab");
        app.WaitUntil(() => app.Find("focusRing")?.Text == "timerButton", 5000, "Shift+Tab back to the timer");
        app.PressKey("Tab");
        app.WaitUntil(() => app.Find("focusRing")?.Text == "shutterButton", 5000, "Tab on to the shutter");

        // Enter takes the shot. (Tab and Enter while input is blocked with the screen's buttons shown, a save
        // in progress, are checked frame by frame in the app's own tests: here a transition lasts a frame or two.)
        app.PressKey("Return");
        app.WaitForIdle("ConfirmScreenPresenter");
        Assert.Equal(1, app.State().Shots);
        Assert.Null(app.Find("focusRing"));
        app.PressKey("Tab");
        app.WaitUntil(() => app.Find("focusRing")?.Text == "cancelButton", 5000, "the focus on the confirm screen's first button");
        Assert.Equal(0, app.Quit());
    }

    private static bool Add(List<string> list, string name)
    {
        if (list.Count > 0 && list[^1] == name) return false;
        list.Add(name);
        return true;
    }

    public static TheoryData<int, int, string> Sizes => new() { { 540, 960, "en" }, { 540, 960, "ja" }, { 1280, 720, "en" }, { 1280, 720, "ja" } };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void TheMenuAndAHintFitTheWindow(int width, int height, string language)
    {
        Needs.DisplayInputAndPictures();
        using var webcams = EmulatedWebcams.Create();
        webcams.Add(0, "Desk Cam", [new(FrameKind.Yuyv, 640, 480), new(FrameKind.Mjpeg, 1280, 720), new(FrameKind.Mjpeg, 1920, 1080)]);
        using var app = AppProcess.Start(args: ["--ads", "off", "--window", $"{width}x{height}", "--lang", language],
            environment: webcams.Environment, launcher: webcams.Launcher);
        app.WaitForIdle("CameraScreenPresenter");
        var tag = $"{width}x{height}-{language}";
        var next = app.WaitFor("switchCameraButton", interactable: true);
        app.MoveTo(next.Center.X, next.Center.Y);
        var tip = app.WaitFor("tooltip", timeoutMs: 5000);
        Assert.Equal(language == "ja" ? "次のカメラ（右クリック・L：カメラの一覧）  [C]" : "Next camera (right-click or L: camera list)  [C]", tip.Text);
        Inside(tip, width, height);
        app.Screenshot($"{tag}-tooltip");

        app.Send("key L");
        var rows = CameraMenuTests.MenuRows(app);
        var automatic = language == "ja" ? "自動" : "automatic";
        Assert.Equal(["● Desk Cam", $"● 1920 × 1080, 30 fps ({automatic})", "1280 × 720, 30 fps", "640 × 480, 30 fps", "Virtual Camera"],
            rows.Select(r => r.Text!.Trim()));
        foreach (var c in app.Controls().Where(c => c.Visible && c.Path.Contains("/cameraMenu/", StringComparison.Ordinal) && c.W > 0))
            Inside(c, width, height);
        Assert.Equal(language == "ja" ? "カメラを選ぶ" : "Choose a camera", app.Find("title", under: "cameraMenu")?.Text);
        app.Screenshot($"{tag}-menu");
        app.Send("key Escape");
        app.WaitForGone("menuCloseButton");
        Assert.Equal(0, app.Quit());
    }

    private static void Inside(UiControl c, int width, int height) =>
        Assert.True(c.X >= -1 && c.Y >= -1 && c.X + c.W <= width + 1 && c.Y + c.H <= height + 1, $"{c.Path} at {c} leaves the {width}x{height} window");
}
