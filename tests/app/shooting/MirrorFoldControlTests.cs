/*
 * Runs the app in a 1080 × 1920 window and checks how the pointer and the keys move the mirror's
 * fold line and switch the kaleidoscope. Started brings a harness to the camera screen in a chosen
 * direction, At and Drag turn shares of the picture into pointer events, and Mirror and Share read
 * the outcome back from the preview's material. Tests about remembering hand one preferences store
 * to two harnesses in turn and close the first before opening the second.
 */
using System.Numerics;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.App;

public class MirrorFoldControlTests
{
    private const float W = 1080, H = 1920;

    private static Material Mirror(AppHarness app) => app.Find<RawImage>("previewImage").Material!;

    private static float Share(AppHarness app) => MirrorFold.Of(Mirror(app)).Share;

    /// <summary>
    /// Reaches a direction by pressing M that many times from 0, then checks the number in the
    /// material. The picture must fill the window exactly, or the pixels from At would miss the
    /// shares they stand for. The caller disposes the harness.
    /// </summary>
    private static AppHarness Started(int direction = 0, IPreferencesStore? preferences = null)
    {
        var app = new AppHarness(preferences: preferences);
        app.StartToCameraScreen();
        Assert.Equal(new Rect(0, 0, W, H), app.Find("previewImage").Transform.WorldRect);
        for (var i = 0; i < direction; i++)
        {
            app.Press(Key.M);
            app.Wait(600);
        }
        Assert.Equal(direction, Mirror(app).GetInt(Shaders.MIRROR_DIRECTION));
        return app;
    }

    /// <summary>Window pixels from the top-left of a point given as shares of the picture from its top-left.</summary>
    private static Vector2 At(float x, float y) => new(x * W, y * H);

    /// <summary>
    /// Only queues the event: the app sees it in the next stepped frame, so several events can
    /// share one frame.
    /// </summary>
    private static void Pointer(AppHarness app, PointerPhase phase, Vector2 topLeft) =>
        app.Host.Backend.InjectPointer(new PointerInput(phase, topLeft));

    /// <summary>Down at the picture's middle, moves to <paramref name="to"/>, then the release; a frame after each.</summary>
    private static void Drag(AppHarness app, Vector2 to, Action? whileHeld = null)
    {
        var from = At(0.5f, 0.5f);
        Pointer(app, PointerPhase.Down, from);
        app.Host.Step();
        Pointer(app, PointerPhase.Move, Vector2.Lerp(from, to, 0.5f));
        Pointer(app, PointerPhase.Move, to);
        app.Host.Step();
        whileHeld?.Invoke();
        Pointer(app, PointerPhase.Up, to);
        app.Host.Step();
    }

    /// <summary>
    /// With left or top kept, the share is the line's distance from the left or top; with right or
    /// bottom kept, it is 1 minus that. The result is held between 0.1 and 0.9: direction 2 with
    /// the line at 0.02 would keep 0.98 and gets 0.9.
    /// </summary>
    [Theory]
    // direction, where the drag ends (shares of the picture from the top-left), the kept side's share
    [InlineData(0, 0.3f, 0.5f, 0.3f)]    // left kept: the vertical line at 30 % keeps 30 %
    [InlineData(2, 0.3f, 0.5f, 0.7f)]    // right kept: the same line keeps 70 %
    [InlineData(1, 0.5f, 0.25f, 0.25f)]  // top kept: a horizontal line; the sideways part of the drag plays no part
    [InlineData(3, 0.9f, 0.25f, 0.75f)]
    [InlineData(0, 0.02f, 0.5f, 0.1f)]   // past the edge: 10 %
    [InlineData(2, 0.02f, 0.5f, 0.9f)]   // 90 %
    [InlineData(1, 0.5f, 0.99f, 0.9f)]
    public void ADragPlacesTheLineAlongTheDirectionsAxisAndIsRemembered(int direction, float x, float y, float share)
    {
        var preferences = new MemoryPreferencesStore();
        using var app = Started(direction, preferences);
        var vertical = MirrorFold.IsVerticalLine(direction);
        var line = app.Find(vertical ? "verticalAxis" : "horizontalAxis");
        Drag(app, At(x, y), () =>
        {
            // while held, the line shows where the fold is (anchors from the lower-left)
            Assert.True(line.ActiveSelf, "the line shows during the drag");
            // The anchor's Y counts from the bottom and the fold's line from the top, so Y is
            // turned round: a line a quarter down has anchor 0.75 and gives 0.25.
            var along = vertical ? line.Transform.AnchorMin.X : 1 - line.Transform.AnchorMin.Y;
            Assert.Equal(MirrorFold.Of(Mirror(app)).LineAt(vertical ? MirrorFold.Of(Mirror(app)).AcrossWidth : MirrorFold.Of(Mirror(app)).DownHeight)!.Value, along, 3);
        });
        Assert.Equal(share, Share(app), 3);
        Assert.Equal(MirrorFold.ToStored(share), preferences.GetInt("mirror_fold", -1));
        Assert.Null(app.ConfirmScreen);
        app.Wait(1000);
        Assert.False(line.ActiveSelf, "the line fades after the drag");

        // the next run starts with it
        app.Dispose();
        // The store is all that the two runs share. The first app is closed by now, and its using
        // disposes it once more at the end, so Dispose has to stand a second call.
        using var again = new AppHarness(preferences: preferences);
        again.StartToCameraScreen();
        Assert.Equal(share, Share(again), 3);
    }

    [Fact]
    public void AClickWithoutADragSetsTheFocusAndLeavesTheFoldAndADragEndingOnTheShutterTakesNoShot()
    {
        using var app = Started();
        var camera = (FakeNativeCamera)app.CameraDevices.Single();
        // a press that moves less than the threshold is still a click
        Pointer(app, PointerPhase.Down, At(0.25f, 0.25f));
        Pointer(app, PointerPhase.Move, At(0.25f, 0.25f) + new Vector2(2, 1));
        Pointer(app, PointerPhase.Up, At(0.25f, 0.25f) + new Vector2(2, 1));
        app.Host.Step();
        // The focus point counts Y from the bottom: a click 0.25 down the picture arrives as 0.75.
        Assert.Equal((0.25f, 0.75f), camera.FocusPoint);
        Assert.Equal(0.5f, Share(app), 3);

        app.Ui.Layout();
        var shutter = app.Find("shutterButton").Transform.WorldRect;
        var dragged = false;
        // WorldRect counts from the lower-left and the pointer from the top-left, hence H minus
        // the button's middle. Dragging is read while the button is still held, since the release
        // clears it.
        Drag(app, new Vector2(shutter.X + shutter.Width / 2, H - (shutter.Y + shutter.Height / 2)),
            () => dragged = app.Find<MirrorFoldControl>("previewImage").Dragging);
        Assert.True(dragged, "the press became a drag");
        app.Wait(1200);
        Assert.Null(app.ConfirmScreen);
        Assert.True(app.Find("bottomView").ActiveSelf, "the shutter did not hide the bar");
        Assert.False(app.Find<MirrorFoldControl>("previewImage").Dragging, "the drag ended with its release");
    }

    [Fact]
    public void ADoubleClickOrZeroPutsTheLineBackInTheMiddleAndTwoSlowClicksDoNot()
    {
        var preferences = new MemoryPreferencesStore();
        using var app = Started(preferences: preferences);
        Drag(app, At(0.2f, 0.5f));
        Assert.Equal(0.2f, Share(app), 3);

        // Two clicks on the same spot 700 ms apart count as two single clicks, so the fold stays
        // at 0.2.
        app.Tap(new Vector2(300, 900));
        app.Wait(700);
        app.Tap(new Vector2(300, 900));
        Assert.Equal(0.2f, Share(app), 3);

        // Keeps the next tap from pairing with the last slow click. The two taps that follow come
        // without a wait and a few pixels apart, and still make a double click.
        app.Wait(700);
        app.Tap(new Vector2(300, 900));
        app.Tap(new Vector2(304, 903));
        Assert.Equal(0.5f, Share(app), 3);
        Assert.Equal(5000, preferences.GetInt("mirror_fold", -1));

        Drag(app, At(0.7f, 0.5f));
        Assert.Equal(0.7f, Share(app), 3);
        app.Press(Key.Zero);
        Assert.Equal(0.5f, Share(app), 3);
    }

    [Theory]
    // direction, key, the kept side's share after one press (from the middle)
    [InlineData(0, Key.Right, 0.52f)]
    [InlineData(0, Key.Left, 0.48f)]
    [InlineData(0, Key.Up, 0.5f)]      // a vertical line ignores up and down
    [InlineData(2, Key.Right, 0.48f)]  // the right side kept: moving the line right makes it smaller
    [InlineData(1, Key.Down, 0.52f)]
    [InlineData(3, Key.Down, 0.48f)]
    [InlineData(3, Key.Left, 0.5f)]
    public void TheArrowKeysMoveTheLineAStepOnScreen(int direction, Key key, float share)
    {
        using var app = Started(direction);
        app.Press(key);
        Assert.Equal(share, Share(app), 3);
        var line = MirrorFold.IsVerticalLine(direction) ? "verticalAxis" : "horizontalAxis";
        if (share != 0.5f) Assert.True(app.Find(line).ActiveSelf, "the line shows after a key moves it");
    }

    [Fact]
    public void TheArrowKeysStopAtTheEnds()
    {
        using var app = Started();
        // From 0.5 the lower end is 20 steps of 0.02 away and the upper end 40 steps from there,
        // so 30 and 50 presses both run on past the stop.
        for (var i = 0; i < 30; i++) app.Press(Key.Left);
        Assert.Equal(0.1f, Share(app), 3);
        for (var i = 0; i < 50; i++) app.Press(Key.Right);
        Assert.Equal(0.9f, Share(app), 3);
    }

    [Fact]
    public void KAndTheRightClickSwitchTheKaleidoscopeWhichTheIconShowsAndTheCycleKeepsItsFourSteps()
    {
        var preferences = new MemoryPreferencesStore();
        using var app = Started(preferences: preferences);
        var icon = (Image)app.Find("switchViewButton").GetComponent<Button>()!.TargetGraphic!;
        app.Press(Key.K);
        Assert.True(MirrorFold.Of(Mirror(app)).Kaleidoscope);
        Assert.Equal(1, preferences.GetInt("kaleidoscope", -1));
        app.Host.Step();
        Assert.Equal(Icon.KaleidoscopeTopLeft, icon.Icon);
        Assert.True(app.Find("verticalAxis").ActiveSelf && app.Find("horizontalAxis").ActiveSelf, "both lines show");

        // M still steps through the same four directions; the icon now names a corner instead of a
        // side. After four presses the corner is top left and the direction 0 again.
        var corners = new[] { Icon.KaleidoscopeTopRight, Icon.KaleidoscopeBottomRight, Icon.KaleidoscopeBottomLeft, Icon.KaleidoscopeTopLeft };
        foreach (var corner in corners)
        {
            app.Wait(600);
            app.Press(Key.M);
            app.Host.Step();
            Assert.Equal(corner, icon.Icon);
        }
        Assert.Equal(0, Mirror(app).GetInt(Shaders.MIRROR_DIRECTION));

        // the right-click on the mirror button switches it off again, and the cycle is the plain one
        app.Ui.Layout();
        var button = app.Find("switchViewButton").Transform.WorldRect;
        var centre = new Vector2(button.X + button.Width / 2, H - (button.Y + button.Height / 2));
        app.Host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, centre, 1));
        app.Host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, centre, 1));
        app.Host.Step();
        app.Host.Step();
        Assert.False(MirrorFold.Of(Mirror(app)).Kaleidoscope);
        Assert.Equal(0, preferences.GetInt("kaleidoscope", -1));
        Assert.Equal(Icon.MirrorLeft, icon.Icon);
        Assert.Equal(0, Mirror(app).GetInt(Shaders.MIRROR_DIRECTION));
    }

    [Fact]
    public void TheKaleidoscopeIsRememberedAcrossRunsAndTheDirectionIsNot()
    {
        var preferences = new MemoryPreferencesStore();
        // The block closes the first app before the second opens on the same store. Right moves
        // the line from 0.5 to 0.48, as the right side is kept; the new run has that share and the
        // kaleidoscope, but direction 0.
        using (var app = Started(2, preferences))
        {
            app.Press(Key.K);
            app.Press(Key.Right);
        }
        using var again = new AppHarness(preferences: preferences);
        again.StartToCameraScreen();
        var fold = MirrorFold.Of(Mirror(again));
        // The whole fold is compared by exact equality, so its share is first rounded to three
        // places to drop float noise.
        Assert.Equal(new MirrorFold(0, 0.48f, true), fold with { Share = MathF.Round(fold.Share, 3) });
        Assert.Equal(Icon.KaleidoscopeTopLeft, ((Image)again.Find("switchViewButton").GetComponent<Button>()!.TargetGraphic!).Icon);
    }

    [Fact]
    public void APhotoIsReadWithTheFoldThePreviewShows()
    {
        using var app = Started(1);
        Drag(app, At(0.5f, 0.3f));
        app.Press(Key.K);
        app.Wait(600);
        app.Shoot();
        // Single also proves that the picture was drawn for capture just once.
        var fold = Assert.Single(app.Host.Backend.Mirror.Folds);
        Assert.Equal(new MirrorFold(1, 0.3f, true), fold with { Share = MathF.Round(fold.Share, 3) });
    }
}
