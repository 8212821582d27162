using Xunit.Abstractions;

namespace Quorbel.Tests.EndToEnd;

/// <summary>
/// The first start of an installation, seen as a user sees it: the splash, then the camera screen with the
/// built-in virtual camera running, and the mirror button cycling the four directions on real pixels, the
/// kept half moving in each.
/// </summary>
public class CameraScreenTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void FirstStartShowsTheSplashThenTheRunningCameraWhoseMirrorCyclesThroughFourDirections()
    {
        Needs.DisplayInputAndPictures();
        using var app = AppProcess.Start(args: ["--ads", "off"]);

        // The first command runs inside the first frame, before the splash can have handed over.
        var splash = app.Controls();
        Assert.Contains(splash, c => c.Path.StartsWith("SplashScene/", StringComparison.Ordinal) && c.Name == "title" && c.Text == "Quorbel");

        var idle = app.WaitForIdle("CameraScreenPresenter");
        Assert.Equal("MainScene", idle.Scene);
        Assert.Equal(["CameraScreenPresenter"], idle.Screens);
        Assert.Equal(0, idle.BlockingCount);
        app.WaitForLog("Started camera preview with resolution 1280x720");

        var bar = app.WaitFor("bottomView");
        var preview = app.WaitFor("previewImage");
        // Its pixels: those whose centres lie inside the control's (possibly fractional) rectangle.
        var (px, py) = ((int)Math.Round(preview.X), (int)Math.Round(preview.Y));
        var picture = new PixelRect(px, py, (int)Math.Round(preview.X + preview.W) - px, (int)Math.Round(preview.Y + preview.H) - py);
        // The camera's picture as shown above the bar (the window may be wider or taller than the picture).
        var window = app.Screenshot("window");
        var above = window.Clip(new PixelRect(picture.X, picture.Y, picture.Width, Math.Min(picture.Bottom, (int)bar.Y) - picture.Y));

        // In every direction the kept half moves: two frames half a second apart differ inside the preview.
        RgbImage ShotThatMoves(string name, string direction)
        {
            var first = app.Screenshot(name);
            var area = above;
            Thread.Sleep(500);
            var later = app.Screenshot(name + "-later");
            var moved = first.ChangedShare(later, area);
            output.WriteLine($"{direction}: {moved:P2} of the preview above the bar changed in 0.5 s");
            Assert.True(moved > 0.002, $"{direction}: only {moved:P3} of the preview changed in 0.5 s: the kept half does not move");
            return first;
        }

        var shots = new List<RgbImage> { ShotThatMoves("mirror-0", "Left") };
        var expected = new[] { "Top", "Right", "Bottom", "Left" };
        foreach (var direction in expected)
        {
            // the mirror button drops a second click within half a second
            Thread.Sleep(600);
            var logged = app.Log.Count(l => l.Message == $"Mode {direction}");
            app.Click("switchViewButton");
            app.WaitUntil(() => app.Log.Count(l => l.Message == $"Mode {direction}") > logged, what: $"mirror direction {direction}");
            // The mirror axis is drawn over the picture for a moment after each change; the symmetry is read after it.
            Thread.Sleep(Lumivex.UI.MirrorDirectionIndicator.AxisHintDuration + TimeSpan.FromMilliseconds(200));
            shots.Add(shots.Count < 4 ? ShotThatMoves($"mirror-{shots.Count}", direction) : app.Screenshot($"mirror-{shots.Count}"));
        }

        var directions = new[] { "Left", "Top", "Right", "Bottom", "Left" };
        for (var i = 0; i < shots.Count; i++)
        {
            var vertical = shots[i].AsymmetricShare(MirrorAxis.Vertical, picture, above);
            var horizontal = shots[i].AsymmetricShare(MirrorAxis.Horizontal, picture, above);
            var mean = shots[i].Mean(above);
            output.WriteLine($"{i} {directions[i]}: asymmetric about the vertical axis {vertical:P3}, about the horizontal {horizontal:P3}; mean RGB {mean.R:F0} {mean.G:F0} {mean.B:F0}");
            // Within one frame the reflected half is drawn from the same texels as the kept half, so the
            // mirror is exact; a few pixel pairs on the axis may round apart. The other axis shows the
            // check has teeth: the camera's picture is far from symmetric that way.
            var (own, other) = directions[i] is "Left" or "Right" ? (vertical, horizontal) : (horizontal, vertical);
            Assert.True(own <= 0.001, $"{directions[i]}: {own:P3} of the pixel pairs about its axis differ");
            Assert.True(other > 0.5, $"{directions[i]}: only {other:P3} of the pixel pairs about the other axis differ");
        }

        // The kept half, from the virtual camera's gradient (warm on the left, cool on the right, bright
        // at the top, dark at the bottom), read at the picture's outer edge, which shows the kept half's
        // edge on both sides of the axis.
        RgbImage Shot(string direction) => shots[Array.IndexOf(directions, direction)];
        var edge = new PixelRect(above.X, above.Y, above.Width / 10, above.Height);
        var topBand = new PixelRect(above.X, above.Y, above.Width, above.Height / 10);
        static double Warmth((double R, double G, double B) m) => m.R - m.B;
        static double Brightness((double R, double G, double B) m) => (m.R + m.G + m.B) / 3;
        var (left, right) = (Warmth(Shot("Left").Mean(edge)), Warmth(Shot("Right").Mean(edge)));
        Assert.True(left > 60, $"Left keeps the warm left half: red minus blue at the edge {left:F0}");
        Assert.True(right < -60, $"Right keeps the cool right half: red minus blue at the edge {right:F0}");
        var (top, bottom) = (Brightness(Shot("Top").Mean(topBand)), Brightness(Shot("Bottom").Mean(topBand)));
        Assert.True(top > bottom + 30, $"Top keeps the bright top half: brightness at the top {top:F0} against Bottom's {bottom:F0}");
        output.WriteLine($"kept halves: warmth at the edge Left {left:F0}, Right {right:F0}; brightness at the top Top {top:F0}, Bottom {bottom:F0}");

        for (var i = 0; i < 4; i++)
            for (var j = i + 1; j < 4; j++)
            {
                var difference = shots[i].MeanAbsoluteDifference(shots[j], above);
                Assert.True(difference > 20, $"{directions[i]} and {directions[j]} look alike (mean difference {difference:F1})");
            }

        // Back to Left after the fourth press: same axis (checked above), same kept half, and the same
        // picture but for what moved in the scene meanwhile (the ball, the eyes, the mouth, the hands).
        // How much moved depends on how long the presses took, so the fifth is held against the other
        // directions, each of which changes most blocks, rather than against a fixed share.
        var again = shots[4].ShareOfBlocksOver(shots[0], above, 20);
        var nearestOther = Enumerable.Range(1, 3).Min(i => shots[4].ShareOfBlocksOver(shots[i], above, 20));
        output.WriteLine($"the fifth differs from the first in {again:P1} of its blocks, from the nearest other direction in {nearestOther:P1}");
        Assert.True(again < nearestOther / 2, $"the fifth direction differs from the first in {again:P1} of its blocks, from another direction in {nearestOther:P1}");
        var fifth = Warmth(shots[4].Mean(edge));
        Assert.True(fifth > 60, $"the fifth keeps the left half: red minus blue at the edge {fifth:F0}");

        ExpectedLog.AssertOnlyExpected(app);
    }
}
