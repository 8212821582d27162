using System.Numerics;
using Lumivex;
using Quorbel.Ads;
using Quorbel.Engine;

namespace Quorbel.Tests.App;

public class InputAndLayoutTests
{
    [Fact]
    public void KeyboardShortcutsActLikeTheButtons()
    {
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
        Assert.Equal(new Rect(0, 0, 1080, 1920), app.Find("previewImage").Transform.WorldRect);

        app.Tap(new Vector2(270, 1440));
        Assert.Equal((0.25f, 0.75f), camera.FocusPoint);

        // a press on the bar beside its buttons
        var bar = app.Find("bottomView").Transform.WorldRect;
        app.Tap(new Vector2(bar.XMax - 4, bar.Y + 4));
        Assert.Equal((0.25f, 0.75f), camera.FocusPoint);
    }

    [Theory]
    [InlineData(1080, 1920, 0.15f)]
    [InlineData(540, 960, 0.15f)]
    [InlineData(1080, 2340, 0.15f)]
    [InlineData(1280, 720, 0.15f)]
    [InlineData(1920, 1080, 0.15f)]
    [InlineData(3840, 2160, 0.15f)]
    [InlineData(400, 1200, 0.15f)]
    [InlineData(1600, 600, 0.15f)]
    // the smallest window keeps buttons large enough to hit, at the cost of a fifth of a window-filling picture
    [InlineData(400, 400, 0.20f)]
    public void ControlsStayWholeOnScreenAndAboveTheBannerAtAnyWindowSize(int width, int height, float maxCoverage)
    {
        using var app = new AppHarness(width: 540, height: 960);
        app.StartToCameraScreen();
        app.Host.Backend.Resize(width, height);
        app.Host.Step();
        var window = new Rect(0, 0, width, height);
        var bannerTop = AdLayout.BannerRect(AdSize.Banner, AdPosition.Bottom, width, height).Height;

        // A landscape window gets a column down its right edge, any other a bar above the banner's space.
        var bar = Drawn(app.Find("bottomView"));
        AssertInside(window, bar);
        var column = width > height;
        if (column)
        {
            Assert.Equal(width, bar.XMax, 0.01f);
            Assert.Equal((0f, height), (bar.Y, bar.Height));
            var banner = AdLayout.BannerRect(AdSize.Banner, AdPosition.Bottom, width, height);
            // the ad layer measures from the top, the layout from the bottom
            Assert.False(Overlaps(bar, new Rect(banner.X, height - banner.Bottom, banner.Width, banner.Height)), "the column clears the banner");
        }
        else
        {
            Assert.Equal((0f, width), (bar.X, bar.Width));
            Assert.Equal(bannerTop, bar.Y, 0.01f);
        }
        var picture = Intersect(Drawn(app.Find("previewImage")), window);
        var covered = Intersect(bar, picture);
        var coverage = covered.Width * covered.Height / (picture.Width * picture.Height);
        Assert.True(coverage <= maxCoverage + 0.001f, $"the controls cover {coverage:P1} of the picture");

        // Evenly spaced along the bar, the shutter in its middle, none overlapping another.
        var names = new[] { "thumbnailButton", "settingButton", "timerButton", "shutterButton", "switchViewButton", "switchCameraButton" };
        var rects = names.Select(n => Drawn(app.Find(n))).ToArray();
        foreach (var r in rects) AssertInside(bar, r);
        float Along(Rect r) => column ? height - Centre(r).Y : Centre(r).X;
        var centres = rects.Select(Along).ToArray();
        Assert.Equal((column ? height : width) / 2f, centres[3], 0.5f);
        for (var i = 1; i < rects.Length; i++)
        {
            Assert.Equal(centres[1] - centres[0], centres[i] - centres[i - 1], 0.5f);
            Assert.False(Overlaps(rects[i - 1], rects[i]), $"{names[i - 1]} overlaps {names[i]}");
        }

        // Each dialog's panel stays inside the window, above the banner, with its buttons inside it.
        app.Click("settingButton");
        AssertPanel(app, window, bannerTop, "settingDialog", "frame", "closeButton", "soundButton", "privacyPolicyButton", "licenseButton");
        app.Press(Key.Escape);
        Dialog.QuestionOpen("質問", "メッセージ", null, null);
        app.Host.Step();
        AssertPanel(app, window, bannerTop, "questionDialog", "panel", "okButton", "cancelButton");
        app.Press(Key.Escape);
        Dialog.ConfirmOpen("確認", "メッセージ", null);
        app.Host.Step(8);
        AssertPanel(app, window, bannerTop, "confirmDialog", "frame", "okButton");
        app.Press(Key.Enter);

        app.Shoot();
        var area = Drawn(app.Find("previewArea"));
        var shot = Drawn(app.Find("previewArea").Find("previewImage")!);
        AssertInside(area, shot);
        // the shot has the camera's shape (720 × 1280), not the window's
        Assert.Equal(720f / 1280f, shot.Width / shot.Height, 0.001f);
        AssertConfirmButtons(app, width, height, area);

        // Turned on its side after the shot: the shot, of the old ratio, still fits whole in its area.
        app.Host.Backend.Resize(height, width);
        app.Host.Step();
        var turned = Drawn(app.Find("previewArea"));
        AssertInside(turned, Drawn(app.Find("previewArea").Find("previewImage")!));
        AssertConfirmButtons(app, height, width, turned);
    }

    /// <summary>
    /// Cancel, Save and Share inside the window and apart: in a row above the banner under the shot, or in a
    /// column right of the shot in a landscape window.
    /// </summary>
    private static void AssertConfirmButtons(AppHarness app, int width, int height, Rect shotArea)
    {
        var window = new Rect(0, 0, width, height);
        var bannerTop = AdLayout.BannerRect(AdSize.Banner, AdPosition.Bottom, width, height).Height;
        var names = new[] { "cancelButton", "saveButton", "shareButton" };
        var rects = names.Select(n => Drawn(app.Find(n))).ToArray();
        foreach (var r in rects) AssertInside(window, r);
        if (width > height)
        {
            for (var i = 1; i < rects.Length; i++) Assert.True(rects[i].YMax <= rects[i - 1].Y, $"{names[i]} stands below {names[i - 1]}");
            Assert.True(rects.All(r => r.X >= shotArea.XMax - 0.01f), "the buttons stand right of the shot");
        }
        else
        {
            AssertRow(window, bannerTop, app, names);
            Assert.True(rects.All(r => r.Y >= shotArea.YMax - 0.01f || r.YMax <= shotArea.Y + 0.01f), "the buttons lie outside the shot's area");
            Assert.True(rects.All(r => r.YMax <= shotArea.Y + 0.01f), "the shot's area lies above the buttons");
        }
    }

    /// <summary>Buttons inside <paramref name="outer"/> and the window's width, above the banner, not overlapping.</summary>
    private static void AssertRow(Rect outer, float bannerTop, AppHarness app, params string[] names)
    {
        var rects = names.Select(n => Drawn(app.Find(n))).ToArray();
        foreach (var (r, name) in rects.Zip(names))
        {
            AssertInside(outer, r);
            Assert.True(r.Y >= bannerTop - 0.01f, $"{name} {r} reaches into the banner below {bannerTop}");
        }
        for (var i = 1; i < rects.Length; i++)
            Assert.True(rects[i - 1].XMax <= rects[i].X, $"{names[i - 1]} overlaps {names[i]}");
    }

    private static void AssertPanel(AppHarness app, Rect window, float bannerTop, string dialog, string panelName, params string[] buttons)
    {
        Assert.True(app.Find(dialog).ActiveSelf, $"{dialog} is shown");
        var panel = Drawn(app.Find(dialog).Find($"area/{panelName}")!);
        AssertInside(window, panel);
        Assert.True(panel.Y >= bannerTop - 0.01f, $"{dialog}'s panel {panel} reaches into the banner below {bannerTop}");
        foreach (var name in buttons)
        {
            var button = app.Find(dialog).SelfAndDescendants().First(o => o.Name == name);
            AssertInside(panel, Drawn(button));
        }
    }

    /// <summary>A control's rectangle as drawn, its own and its parents' scales applied.</summary>
    private static Rect Drawn(GameObject obj)
    {
        var c = obj.Transform.GetWorldCorners();
        var minX = c.Min(p => p.X);
        var minY = c.Min(p => p.Y);
        return new Rect(minX, minY, c.Max(p => p.X) - minX, c.Max(p => p.Y) - minY);
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new Rect(x, y, Math.Max(0, Math.Min(a.XMax, b.XMax) - x), Math.Max(0, Math.Min(a.YMax, b.YMax) - y));
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private static void AssertInside(Rect outer, Rect inner)
    {
        const float SLACK = 0.01f;
        Assert.True(inner.X >= outer.X - SLACK && inner.Y >= outer.Y - SLACK && inner.XMax <= outer.XMax + SLACK && inner.YMax <= outer.YMax + SLACK,
            $"{inner} lies inside {outer}");
    }
}
