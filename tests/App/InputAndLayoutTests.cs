/*
 * Drives the whole app through simulated keys, clicks and taps, and checks both what the input
 * does and where the layout puts things. Input tests step the host until a screen or dialog has
 * arrived, because a change may take several frames. Layout tests compare world rectangles in
 * window pixels with the origin at the lower left, so a bar at the bottom has Y = 0.
 */
using System.Numerics;
using Lumivex;
using Quorbel.Engine;
using Quorbel.UI;

namespace Quorbel.Tests.App;

public class InputAndLayoutTests
{
    [Fact]
    public void KeyboardShortcutsActLikeTheButtons()
    {
        // Two cameras, so that C has another one to switch to and the index can become 1.
        using var app = new AppHarness(cameraCount: 2);
        app.StartToCameraScreen();

        app.Press(Key.M);
        Assert.Contains("Mode Top", app.Host.Log.Messages);
        app.Press(Key.C);
        app.Host.Step(2);
        Assert.Equal(1, app.CameraView.Query!.CurrentIndex);

        app.Press(Key.Space);
        app.Host.StepUntil(() => app.ConfirmScreen is not null && app.InputOn, what: "confirm screen");
        app.Host.Step();
        // The camera screen's keys are hidden with its bar: M does nothing on the confirm screen.
        app.Press(Key.M);
        Assert.DoesNotContain("Mode Right", app.Host.Log.Messages);

        app.Press(Key.Escape);
        app.Host.StepUntil(() => app.ConfirmScreen is null && app.InputOn, what: "back");
        app.Wait(1100);
        app.Press(Key.Enter);
        app.Host.StepUntil(() => app.ConfirmScreen is not null, what: "second shot by Enter");
    }

    [Fact]
    public void KeysAndTapsAreRefusedWhileASaveBlocksInput()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        app.Shoot();
        // The unfinished task holds the save open, so the key and the click below arrive while it
        // is still running; SetResult then lets it end.
        app.Album.Gate = new TaskCompletionSource();
        app.Click("saveButton");

        app.Press(Key.Escape);
        app.Click("cancelButton");
        Assert.NotNull(app.ConfirmScreen);

        app.Album.Gate.SetResult();
        app.Host.StepUntil(() => app.Find("confirmDialog").ActiveSelf, what: "result dialog");
        // With the dialog on top, Escape answers the dialog, not the screen under it, from the frame after it
        // first shows.
        app.Press(Key.Escape);
        Assert.False(app.Find("confirmDialog").ActiveSelf);
        Assert.NotNull(app.ConfirmScreen);
    }

    [Fact]
    public void APressOnThePictureMovesTheFocusAndAPressOnTheBarDoesNot()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        var camera = (FakeNativeCamera)app.CameraDevices.Single();
        // The picture fills the window, so a tap's share of 1080 by 1920 is the focus point: 270 /
        // 1080 = 0.25 and 1440 / 1920 = 0.75.
        Assert.Equal(new Rect(0, 0, 1080, 1920), app.Find("previewImage").Transform.WorldRect);

        app.Tap(new Vector2(270, 1440));
        Assert.Equal((0.25f, 0.75f), camera.FocusPoint);

        // This tap is inside the picture's rectangle too. Had it reached the picture, the focus
        // would have moved to about (0.95, 0.01); the unchanged value shows that the bar took it.
        app.Tap(new Vector2(1030, 20));
        Assert.Equal((0.25f, 0.75f), camera.FocusPoint);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    [InlineData(1280, 720)]
    public void TheBarsStayAtTheBottomAndTheShotStaysInItsAreaAtAnyWindowSize(int width, int height)
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        // The resize comes after the start, so the step is needed for a layout pass with the new
        // size before any rectangle is read.
        app.Host.Backend.Resize(width, height);
        app.Host.Step();
        var scale = app.Find<Canvas>("Canvas").ScaleFactor;

        var bar = app.Find("bottomView").Transform.WorldRect;
        // The bar's height is a constant in canvas units while world rectangles are in pixels,
        // hence the canvas scale.
        Assert.Equal(new Rect(0, 0, width, CameraScreenLayoutHeight * scale), bar, RectComparer(0.01f));
        foreach (var name in new[] { "settingButton", "switchViewButton", "shutterButton", "switchCameraButton" })
            AssertInside(bar, app.Find(name).Transform.WorldRect);
        Assert.Equal(width / 2f, Centre(app.Find("shutterButton").Transform.WorldRect).X, 0.5f);

        app.Shoot();
        var area = app.Find("previewArea").Transform.WorldRect;
        // Searched for below previewArea because the camera screen has an object with the same
        // name.
        var shot = app.Find("previewArea").Find("previewImage")!.Transform.WorldRect;
        AssertInside(area, shot);
        // The shot keeps the window's ratio, for example 1280 / 720 = 1.778, however its area is
        // shaped.
        Assert.Equal((float)width / height, shot.Width / shot.Height, 0.001f);
        var buttons = app.Find("buttonBar").Transform.WorldRect;
        Assert.Equal(0, buttons.Y);
        foreach (var name in new[] { "cancelButton", "saveButton", "shareButton" })
            AssertInside(buttons, app.Find(name).Transform.WorldRect);
        Assert.True(buttons.YMax <= area.Y, "the shot's area lies above the buttons");
    }

    private const float CameraScreenLayoutHeight = Lumivex.UI.CameraScreenLayout.BOTTOM_BAR_HEIGHT;

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private static void AssertInside(Rect outer, Rect inner)
    {
        // Scaled positions are floats, so edges that should meet can differ by a rounding error.
        const float slack = 0.01f;
        Assert.True(inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack,
            $"{inner} lies inside {outer}");
    }

    private static IEqualityComparer<Rect> RectComparer(float tolerance) => new RectTolerance(tolerance);

    private sealed class RectTolerance(float tolerance) : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) =>
            MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance
            && MathF.Abs(a.Width - b.Width) <= tolerance && MathF.Abs(a.Height - b.Height) <= tolerance;

        /// <summary>
        /// Rectangles that count as equal must share a hash code, and with a tolerance no hash of
        /// the values can promise that: at 0.01, X values 0 and 0.008 are equal, and so are 0.008
        /// and 0.016, but 0 and 0.016 are not. A constant keeps the rule.
        /// </summary>
        public int GetHashCode(Rect r) => 0;
    }
}
