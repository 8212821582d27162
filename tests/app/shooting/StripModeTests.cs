using System.Numerics;
using Lumivex;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.App;

/// <summary>The four-shot strip: its grid, and the strip on the camera screen of the headless engine.</summary>
public class StripModeTests
{
    private static readonly Color[] shotColours =
    [
        new(1f, 0f, 0f, 1f), new(0f, 1f, 0f, 1f), new(0f, 0f, 1f, 1f), new(1f, 1f, 0f, 1f),
    ];

    private static StripMode Strip(AppHarness app) => app.Find<StripMode>("stripMode");
    private static bool BadgeShown(AppHarness app) => app.Find("stripBadge").ActiveInHierarchy;
    private static bool CounterShown(AppHarness app) => app.Find("stripCounter").ActiveInHierarchy;
    private static string Counter(AppHarness app) => app.Find("stripCounter").Find("digits")!.GetComponent<Text>()!.Value;

    /// <summary>A press and release of the pointer's right button on the named control, then one frame.</summary>
    private static void RightClick(AppHarness app, string name)
    {
        app.Ui.Layout();
        var rect = app.Find(name).Transform.WorldRect;
        var at = new Vector2(rect.X + rect.Width / 2, app.Host.Backend.ScreenHeight - (rect.Y + rect.Height / 2));
        app.Host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, at, 1));
        app.Host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, at, 1));
        app.Host.Step();
    }

    [Theory]
    [InlineData(1920, 1080, false, int.MaxValue, 2, 2, 1920, 1080, 8, 3848, 2168)]
    [InlineData(1920, 1080, true, int.MaxValue, 1, 4, 1920, 1080, 8, 1920, 4344)]
    [InlineData(1280, 720, false, int.MaxValue, 2, 2, 1280, 720, 5, 2565, 1445)]
    [InlineData(720, 1280, true, int.MaxValue, 1, 4, 720, 1280, 5, 720, 5135)]
    [InlineData(640, 480, true, int.MaxValue, 1, 4, 640, 480, 4, 640, 1932)]
    [InlineData(160, 120, false, int.MaxValue, 2, 2, 160, 120, 2, 322, 242)]      // the gap never goes under 2
    [InlineData(1, 1, false, int.MaxValue, 2, 2, 1, 1, 2, 4, 4)]
    [InlineData(1920, 1080, true, 4096, 1, 4, 1810, 1018, 8, 1810, 4096)]        // over the GPU's limit: smaller cells, same ratio
    [InlineData(1920, 1080, false, 3848, 2, 2, 1920, 1080, 8, 3848, 2168)]       // exactly at the limit: untouched
    [InlineData(1920, 1080, false, 2000, 2, 2, 997, 561, 4, 1998, 1126)]
    public void TheGridHasTwoByTwoOrOneByFourCellsOfTheShotsSizeWithGapsOfItsShorterSide(
        int shotWidth, int shotHeight, bool portrait, int maxSide,
        int columns, int rows, int cellWidth, int cellHeight, int gap, int width, int height)
    {
        var grid = StripGrid.For(shotWidth, shotHeight, portrait, maxSide);
        Assert.Equal((columns, rows, cellWidth, cellHeight, gap), (grid.Columns, grid.Rows, grid.CellWidth, grid.CellHeight, grid.Gap));
        Assert.Equal((width, height), (grid.Width, grid.Height));
        // the last cell ends at the picture's far corner: no border around the grid
        var (x, y) = grid.Cell(StripGrid.SHOTS - 1);
        Assert.Equal((width, height), (x + cellWidth, y + cellHeight));
        Assert.Equal((0, 0), grid.Cell(0));
        Assert.Equal(portrait ? (0, cellHeight + gap) : (cellWidth + gap, 0), grid.Cell(1));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void AShotWithoutPixelsHasNoGrid(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => StripGrid.For(width, height, false));

    [Fact]
    public void TheComposedPictureHasEachShotInItsCellInOrderOnWhiteAndAShotOfAnotherSizeScaledIntoItsCell()
    {
        using var host = new Support.TestHost();
        var grid = StripGrid.For(40, 30, portrait: false);
        var shots = shotColours.Select((c, i) =>
        {
            // the last shot is twice the size, as after the camera went away and the window was read
            var t = i == 3 ? new Texture2D(80, 60) : new Texture2D(40, 30);
            for (var y = 0; y < t.Height; y++)
                for (var x = 0; x < t.Width; x++) t.SetPixel(x, y, c);
            return t;
        }).ToList();
        // a mark in the first shot's top-left pixel, to see it is not mirrored or shifted
        shots[0].SetPixel(0, 0, Color.Black);

        var picture = grid.Compose(shots);

        Assert.Equal((82, 62, 2), (picture.Width, picture.Height, grid.Gap));
        Assert.Equal(Color.Black, picture.GetPixel(0, 0));
        Assert.Equal(shotColours[0], picture.GetPixel(39, 29));
        Assert.Equal(shotColours[1], picture.GetPixel(42, 0));
        Assert.Equal(shotColours[1], picture.GetPixel(81, 29));
        Assert.Equal(shotColours[2], picture.GetPixel(0, 32));
        Assert.Equal(shotColours[3], picture.GetPixel(42, 32));
        Assert.Equal(shotColours[3], picture.GetPixel(81, 61));
        foreach (var (x, y) in new[] { (40, 0), (41, 61), (0, 30), (81, 31), (40, 30), (41, 31) })
            Assert.Equal(Color.White, picture.GetPixel(x, y));
        Assert.Throws<ArgumentException>(() => grid.Compose(shots.Take(3).ToList()));
    }

    [Fact]
    public void FourAndARightClickOnTheShutterSwitchTheStripShownByItsMarkButNotInVideoMode()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        Assert.False(Strip(app).IsOn);
        Assert.False(BadgeShown(app));

        app.Press(Key.Digit4);
        Assert.True(Strip(app).IsOn);
        Assert.True(BadgeShown(app));
        Assert.Equal(StripMode.BADGE, app.Find("stripBadge").Find("label")!.GetComponent<Text>()!.Value);
        RightClick(app, "shutterButton");
        Assert.False(Strip(app).IsOn);
        Assert.False(BadgeShown(app));
        RightClick(app, "shutterButton");
        Assert.True(Strip(app).IsOn);
        // neither the key nor the right-click took a shot
        Assert.Equal(0, app.Sound.Plays);
        Assert.Null(app.ConfirmScreen);

        // video mode turns the strip off, and the switch does nothing in it
        app.Press(Key.V);
        app.Host.Step();
        Assert.Equal((false, false, Icon.Record), (Strip(app).IsOn, BadgeShown(app), app.Find<Image>("shutterButton").Icon));
        app.Press(Key.Digit4);
        RightClick(app, "shutterButton");
        Assert.Equal((false, false), (Strip(app).IsOn, BadgeShown(app)));
        Assert.Contains("Four-shot strip: not in video mode", app.Host.Log.Messages);
        app.Wait(400);
        app.Press(Key.V);
        app.Press(Key.Digit4);
        Assert.True(Strip(app).IsOn);
    }

    /// <summary>The strip switched on, the shutter pressed; each shot gets its own colour from the offscreen pass.</summary>
    private static List<double> RunStrip(AppHarness app, List<string> counts)
    {
        if (!Strip(app).IsOn) app.Press(Key.Digit4);
        app.Wait(1100);
        var clock = app.Host.Clock;
        var start = clock.GetTimestamp();
        var flashes = app.Flash.Flashes;
        var times = new List<double>();
        app.Host.Backend.Mirror.Fill = shotColours[0];
        app.Click("shutterButton");
        app.Host.StepUntil(() =>
        {
            // a flash for every shot read back
            if (app.Flash.Flashes - flashes > times.Count)
            {
                times.Add(clock.GetElapsedTime(start).TotalSeconds);
                if (Strip(app).Running) counts.Add(Counter(app));
                if (times.Count < StripGrid.SHOTS) app.Host.Backend.Mirror.Fill = shotColours[times.Count];
            }
            return app.ConfirmScreen is not null && app.InputOn;
        }, what: "the strip's confirm screen");
        app.Host.Step();
        return times;
    }

    [Theory]
    [InlineData(1920, 1080, 2, 2)]  // landscape window: 2 × 2
    [InlineData(1080, 1920, 1, 4)]  // portrait window: a column of four
    public void APressTakesFourShotsASecondApartAndTheConfirmScreenGetsOnePictureOfThemCountedOnce(int width, int height, int columns, int rows)
    {
        using var app = new AppHarness(width: width, height: height);
        app.StartToCameraScreen();
        var gpu = app.Engine.Backend.Gpu;
        var texturesBefore = gpu.LiveTextureCount;
        var flashes = app.Flash.Flashes;
        var counts = new List<string>();

        var times = RunStrip(app, counts);

        Assert.Equal(4, times.Count);
        for (var i = 1; i < 4; i++)
            Assert.InRange(times[i] - times[i - 1], 0.95, 1.1);
        Assert.Equal(["1/4", "2/4", "3/4"], counts);
        Assert.Equal((4, 4), (app.Sound.Plays, app.Flash.Flashes - flashes));
        Assert.False(CounterShown(app));

        // one shot counted, one interstitial, one confirm screen
        Assert.Equal(1, Preference.NumberOfShot);
        Assert.Equal(1, app.Ads.InterstitialShows);
        Assert.Equal(0, app.Review.Requests);
        Assert.Equal([app.CameraScreen!, app.ConfirmScreen!], app.MainWindow!.ScreenPresenterStacks);
        AssertPictureOfTheFourShots(app, columns, rows);
        // only the strip's picture is on the GPU, and it goes with the confirm screen
        Assert.Equal(texturesBefore + 1, gpu.LiveTextureCount);
        app.Cancel();
        Assert.Equal(texturesBefore, gpu.LiveTextureCount);
        Assert.True(app.Find("bottomView").ActiveSelf);
        Assert.True(Strip(app).IsOn);

        // the next strip is the installation's second shot
        RunStrip(app, counts);
        Assert.Equal((2, 2), (Preference.NumberOfShot, app.Ads.InterstitialShows));
    }

    [Fact]
    public void AStripThatIsTheThirdShotAsksForTheReviewOnceAndShowsNoInterstitial()
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("number_of_shot", 2);
        using var app = new AppHarness(width: 1920, height: 1080, preferences: store);
        app.StartToCameraScreen();
        RunStrip(app, new List<string>());
        app.Wait(500);
        Assert.Equal((3, 1, 0), (Preference.NumberOfShot, app.Review.Requests, app.Ads.InterstitialShows));
    }

    /// <summary>The confirm screen's picture: the four shots' colours in their cells, white between them.</summary>
    /// A method of its own, so that no local of the test keeps the picture alive past the confirm screen.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AssertPictureOfTheFourShots(AppHarness app, int columns, int rows)
    {
        var picture = app.ConfirmScreen!.Model!.OriginalTexture!;
        // the fake camera's 720 × 1280 picture, per shot, gap 5
        var grid = StripGrid.For(720, 1280, portrait: rows == 4);
        Assert.Equal((columns, rows), (grid.Columns, grid.Rows));
        Assert.Equal((grid.Width, grid.Height), (picture.Width, picture.Height));
        Assert.Same(picture, app.Find("previewArea").Find("previewImage")!.GetComponent<RawImage>()!.Texture);
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = grid.Cell(i);
            Assert.Equal(shotColours[i], picture.GetPixel(x + 360, y + 640));
        }
        var (gx, gy) = grid.Cell(1);
        Assert.Equal(Color.White, rows == 4 ? picture.GetPixel(360, gy - 1) : picture.GetPixel(gx - 1, 640));
    }

    [Fact]
    public void EscapeDuringTheStripKeepsNothingAndGivesTheCameraScreenBack()
    {
        using var app = new AppHarness(width: 1920, height: 1080);
        app.StartToCameraScreen();
        var gpu = app.Engine.Backend.Gpu;
        var texturesBefore = gpu.LiveTextureCount;
        app.Press(Key.Digit4);
        app.Wait(1100);
        app.Click("shutterButton");
        app.Host.StepUntil(() => Strip(app).Taken == 2, what: "two shots");
        Assert.True(CounterShown(app));
        Assert.False(app.Find("bottomView").ActiveSelf);

        app.Press(Key.Escape);
        Assert.False(Strip(app).Running);
        Assert.False(CounterShown(app));
        app.Wait(3000);
        app.Host.Step(3);

        Assert.Null(app.ConfirmScreen);
        Assert.Equal(2, app.Sound.Plays);
        Assert.Equal(0, Preference.NumberOfShot);
        Assert.Equal(0, app.Ads.InterstitialShows);
        Assert.True(app.InputOn);
        Assert.True(app.Find("bottomView").ActiveSelf);
        Assert.True(app.Find<Button>("shutterButton").Interactable);
        Assert.Equal(texturesBefore, gpu.LiveTextureCount);
        Assert.Contains("Four-shot strip cancelled after 2 of 4 shots", app.Host.Log.Messages);
        Assert.Empty(app.Unhandled);

        // the strip is still on, and the next press takes a whole one
        var counts = new List<string>();
        Assert.Equal(4, RunStrip(app, counts).Count);
        Assert.NotNull(app.ConfirmScreen);
    }

    [Theory]
    [InlineData(1080, 1920)]  // the fake camera's 720 × 1280 picture fills the window
    [InlineData(1920, 1080)]  // far wider than tall: most of the picture is cut off
    public void TheCounterLiesOnThePartOfThePictureTheWindowShows(int width, int height)
    {
        using var app = new AppHarness(width: width, height: height);
        app.StartToCameraScreen();
        app.Press(Key.Digit4);
        app.Wait(1100);
        app.Click("shutterButton");
        app.Host.StepUntil(() => Strip(app).Taken == 1, what: "the first shot");
        app.Host.Step(2);
        app.Ui.Layout();
        var counter = app.Find("stripCounter").Transform.WorldRect;
        var picture = app.Find("previewImage").Transform.WorldRect;
        Assert.True(counter.Y >= 0 && counter.YMax <= height && counter.X >= 0 && counter.XMax <= width, $"the counter at {counter} leaves the {width}x{height} window");
        Assert.True(counter.Y >= picture.Y && counter.YMax <= picture.YMax && counter.X >= picture.X && counter.XMax <= picture.XMax, $"the counter at {counter} is not on the picture at {picture}");
        // just under the shown top, not somewhere in the middle
        Assert.InRange(height - counter.YMax, 1, height / 10);
    }

    [Fact]
    public void AShotThatCannotBeTakenDropsTheStripAndBringsTheBarBack()
    {
        using var app = new AppHarness(width: 1920, height: 1080);
        app.StartToCameraScreen();
        app.Press(Key.Digit4);
        app.Wait(1100);
        app.Click("shutterButton");
        app.Host.StepUntil(() => Strip(app).Taken == 1, what: "the first shot");
        // the picture can no longer be drawn off screen and the window cannot be read either
        app.Host.Backend.Mirror.Failure = new InvalidOperationException("target refused");
        app.Host.Backend.ReadFrameFailure = new InvalidOperationException("read refused");
        app.Wait(1500);

        Assert.False(Strip(app).Running);
        Assert.Null(app.ConfirmScreen);
        Assert.True(app.Find("bottomView").ActiveSelf);
        Assert.True(app.InputOn);
        Assert.Contains("Shot 2 of the four-shot strip could not be taken; the strip is dropped", app.Host.Log.Messages);
    }

    [Fact]
    public void WithTheSelfTimerTheStripStartsWhenTheCountEnds()
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("self_timer", 3);
        using var app = new AppHarness(width: 1920, height: 1080, preferences: store);
        app.StartToCameraScreen();
        app.Press(Key.Digit4);
        app.Wait(1100);
        app.Click("shutterButton");
        app.Wait(2500);
        Assert.Equal((false, 0), (Strip(app).Running, app.Sound.Plays));
        app.Host.StepUntil(() => Strip(app).Taken == 1, what: "the first shot after the count");
        app.Host.StepUntil(() => app.ConfirmScreen is not null && app.InputOn, what: "the strip's confirm screen");
        Assert.Equal(4, app.Sound.Plays);
    }
}
