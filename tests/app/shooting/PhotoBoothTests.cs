/*
 * Checks what surrounds a shot: the countdown before it, the flash after it and the thumbnail of
 * the newest photo. Most tests drive the whole app through the harness and move its fake clock
 * with Wait or Step; the flash's fade is tested on a ScreenFlash built alone. CountStarted sets up
 * the countdown tests, and the small readers above it fetch the timer's state from named objects
 * in the scene. Settings and photos go into the fake stores before the app starts, as the start is
 * when they are picked up.
 */
using Lumivex;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.App;

/// <summary>The camera screen's self-timer, the flash after a shot and the last shot in the bar, on the headless engine.</summary>
public class PhotoBoothTests
{
    private static SelfTimer Timer(AppHarness app) => app.Find<SelfTimer>("selfTimer");
    private static string TimerLabel(AppHarness app) => app.Find("timerButton").Find("seconds")!.GetComponent<Text>()!.Value;
    private static Icon TimerIcon(AppHarness app) => app.Find<Image>("timerButton").Icon;
    private static bool CountShown(AppHarness app) => app.Find("countdown").ActiveInHierarchy;
    private static string Count(AppHarness app) => app.Find("countdown").Find("digits")!.GetComponent<Text>()!.Value;

    /// <summary>The camera screen with the self-timer at 3 s, past the second a start-up keeps the shutter closed, its count just started.</summary>
    private static AppHarness CountStarted(bool sound = true)
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("self_timer", 3);
        store.SetInt("shutter_sound", sound ? 1 : 0);
        var app = new AppHarness(preferences: store);
        app.StartToCameraScreen();
        app.Wait(1100);
        app.Click("shutterButton");
        return app;
    }

    [Fact]
    public void TheTimerButtonStepsOffThreeTenAndBackAndKeepsTheSetting()
    {
        var store = new MemoryPreferencesStore();
        using (var app = new AppHarness(preferences: store))
        {
            app.StartToCameraScreen();
            Assert.Equal((Icon.TimerOff, ""), (TimerIcon(app), TimerLabel(app)));
            var seen = new List<(int Stored, Icon Icon, string Label)>();
            for (var i = 0; i < 3; i++)
            {
                app.Wait(400);
                // The second step uses the T key, so the key and the button are shown to move
                // through the same cycle.
                if (i == 1) app.Press(Key.T);
                else app.Click("timerButton");
                seen.Add((store.GetInt("self_timer", -1), TimerIcon(app), TimerLabel(app)));
            }
            Assert.Equal([(3, Icon.Timer, "3"), (10, Icon.Timer, "10"), (0, Icon.TimerOff, "")], seen);
            // The loop ended on off, which is also the default. One more press leaves 3 in the
            // store, a value the second run can only have read from there.
            app.Wait(400);
            app.Click("timerButton");
        }
        // a new run of the same installation starts with the stored setting
        using var again = new AppHarness(preferences: store);
        again.StartToCameraScreen();
        Assert.Equal((Icon.Timer, "3"), (TimerIcon(again), TimerLabel(again)));
    }

    /// <summary>
    /// A stored number other than 0, 3 or 10 reads as 0, and the setter does the same on the way
    /// in: 7 is stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    public void OnlyOffThreeAndTenAreTimerSettings(int stored, int read)
    {
        var store = new MemoryPreferencesStore();
        store.SetInt("self_timer", stored);
        using var app = new AppHarness(preferences: store);
        // Preference is static and reads the store the harness was given, so the harness must
        // exist first, though no screen is opened.
        Assert.Equal(read, Preference.SelfTimer);
        Preference.SelfTimer = 7;
        Assert.Equal(0, store.GetInt("self_timer", -1));
    }

    /// <summary>
    /// With the sound on there is one tick for each number shown, 3, 2 and 1; with it off there is
    /// neither a tick nor a shutter sound.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void WithTheTimerOnTheShutterCountsDownThenRunsItsOwnClickPath(bool sound, int ticks)
    {
        using var app = CountStarted(sound);

        // held back: the bar stays, no capture, the count shows 3
        Assert.True(Timer(app).Counting);
        Assert.True(CountShown(app));
        Assert.Equal("3", Count(app));
        Assert.True(app.Find("bottomView").ActiveSelf);
        Assert.Equal(0, app.Sound.Plays);
        // The extra 100 ms puts the readings just after each change of number: 1.1 s into the
        // count shows 2, and 2.1 s shows 1.
        app.Wait(1100);
        Assert.Equal("2", Count(app));
        app.Wait(1000);
        Assert.Equal("1", Count(app));
        Assert.Null(app.ConfirmScreen);

        app.Host.StepUntil(() => app.ConfirmScreen is not null, what: "the confirm screen after the count");
        // the shutter's own path ran: the bar hidden before the capture, the sound when it is on
        Assert.False(CountShown(app));
        Assert.False(app.Find("bottomView").ActiveSelf);
        Assert.Equal(sound ? 1 : 0, app.Sound.Plays);
        Assert.Equal(ticks, app.Tick.Ticks);
        Assert.Empty(app.Unhandled);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("second press")]
    public void EscapeOrASecondPressCancelsTheCountAndNoShotIsTaken(string how)
    {
        using var app = CountStarted();
        app.Wait(1200);
        // other controls still work during the count
        app.Click("switchViewButton");
        Assert.Equal(1, app.Find<RawImage>("previewImage").Material!.GetInt("_Direction"));
        if (how == "escape") app.Press(Key.Escape);
        else app.Click("shutterButton");

        Assert.False(Timer(app).Counting);
        Assert.False(CountShown(app));
        // Longer than a whole count of 3 s, so a count that was only hidden would have ended and
        // taken its shot by now.
        app.Wait(4000);
        Assert.Null(app.ConfirmScreen);
        Assert.True(app.Find("bottomView").ActiveSelf);
        Assert.Contains("Self-timer cancelled", app.Host.Log.Messages);

        // the next press counts again
        app.Click("shutterButton");
        Assert.True(Timer(app).Counting);
    }

    /// <summary>
    /// Opening a dialog does not cancel the count. It runs out underneath, and the press it would
    /// make is dropped with a log message.
    /// </summary>
    [Fact]
    public void ACountThatEndsUnderADialogTakesNoShot()
    {
        using var app = CountStarted();
        app.Click("settingButton");
        app.Wait(3500);
        Assert.Null(app.ConfirmScreen);
        Assert.False(Timer(app).Counting);
        Assert.Contains(app.Host.Log.Messages, m => m.StartsWith("Self-timer ended while the shutter could not be pressed", StringComparison.Ordinal));
    }

    [Fact]
    public void ACountThatEndsInTheFrameADialogOpensTakesNoShot()
    {
        // the frame the count ends in, found on an undisturbed run of the same fake clock
        int framesToEnd;
        using (var dry = CountStarted())
        {
            // The counter starts at 1 and goes up after each step, so it leaves the loop one too
            // high; if the count ends in the 180th frame it reads 181, and the line below brings
            // it back to 180.
            for (framesToEnd = 1; Timer(dry).Counting; framesToEnd++) dry.Host.Step();
            framesToEnd--;
        }

        using var app = CountStarted();
        // Stops one frame short of the end, so that the frame stepped by the click is the one the
        // count ends in. This holds only while both runs step alike from CountStarted on.
        app.Host.Step(framesToEnd - 1);
        Assert.True(Timer(app).Counting);
        // the click's frame: its input opens the dialog, then the count ends in the same frame's update
        app.Click("settingButton");
        Assert.False(Timer(app).Counting);
        app.Wait(1000);
        Assert.Null(app.ConfirmScreen);
        Assert.True(app.Find("settingDialog").ActiveInHierarchy);
        Assert.Contains(app.Host.Log.Messages, m => m.StartsWith("Self-timer ended while the shutter could not be pressed", StringComparison.Ordinal));
    }

    [Fact]
    public void WithTheTimerOffThePressGoesStraightThrough()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        Assert.Equal(0, app.Flash.Flashes);
        app.Shoot();
        Assert.False(Timer(app).Counting);
        Assert.Equal(0, app.Tick.Ticks);
        // the flash starts once the frame has been read back
        Assert.Equal(1, app.Flash.Flashes);
    }

    [Fact]
    public void TheFlashIsWhiteOverTheWindowAndFadesOutInAQuarterSecond()
    {
        using var host = new TestHost(540, 960);
        // The flash needs only the engine's time, so moving the clock changes its opacity without
        // a frame being stepped.
        var flash = new ScreenFlash(host.Engine.Time);
        Assert.False(flash.Visible);
        flash.Start();
        Assert.Equal(1f, flash.Opacity, 0.01f);
        var painter = new RecordingPainter();
        flash.Draw(painter, 540, 960);
        Assert.Equal((0f, 0f, 540f, 960f), Assert.Single(painter.Rects));
        Assert.False(flash.BlocksAppInput);
        // False means the flash does not take the pointer event, so a press during the fade is
        // left for the app below.
        Assert.False(flash.HandlePointer(new PointerInput(PointerPhase.Down, new System.Numerics.Vector2(10, 10)), 540, 960));
        host.Clock.Advance(TimeSpan.FromMilliseconds(125));
        // Halfway through, an even fade would stand at 0.5. The range lies around 0.25, which fits
        // the square of the time left: 0.5 × 0.5.
        Assert.InRange(flash.Opacity, 0.2f, 0.3f);
        // 255 ms in total, just past the quarter second.
        host.Clock.Advance(TimeSpan.FromMilliseconds(130));
        Assert.False(flash.Visible);
        var after = new RecordingPainter();
        flash.Draw(after, 540, 960);
        Assert.Empty(after.Rects);
    }

    [Fact]
    public void TheThumbnailShowsTheNewestPhotoAndOpensItOrSaysWhenItCannot()
    {
        using var app = new AppHarness();
        app.PhotoRoll.Newest = "/home/ann/Pictures/Quorbel/Quorbel_1.jpg";
        app.StartToCameraScreen();
        app.Host.Step(2);
        var button = app.Find<Button>("thumbnailButton");
        Assert.True(button.Interactable);
        Assert.Equal("/home/ann/Pictures/Quorbel/Quorbel_1.jpg", app.Find("thumbnailButton").Find("picture")!.GetComponent<RawImage>()!.Texture!.Name);
        app.Click("thumbnailButton");
        Assert.Equal(["/home/ann/Pictures/Quorbel/Quorbel_1.jpg"], app.PhotoRoll.Opened);

        // each save replaces it; the old picture's GPU copy goes
        var first = app.Find("thumbnailButton").Find("picture")!.GetComponent<RawImage>()!.Texture!;
        app.PhotoRoll.Save("/home/ann/Pictures/Quorbel/Quorbel_2.jpg");
        app.Host.Step();
        Assert.False(first.HasGpuCopy);
        app.Wait(600);
        app.Press(Key.O);
        Assert.Equal("/home/ann/Pictures/Quorbel/Quorbel_2.jpg", app.PhotoRoll.Opened.Last());

        app.PhotoRoll.ViewerAvailable = false;
        app.Wait(600);
        app.Click("thumbnailButton");
        app.Host.Step(8);
        var dialog = app.Find("confirmDialog");
        Assert.True(dialog.ActiveSelf);
        Assert.Equal("写真を開けませんでした。", dialog.Find("area/frame/messageText")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The button stays in the bar but is not interactable, and only its picture is inactive.
    /// Neither a click nor the O key gets past that, and nothing is decoded.
    /// </summary>
    [Fact]
    public void WithoutAPhotoTheThumbnailKeepsItsPlaceAndTakesNoClick()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        app.Host.Step(2);
        Assert.False(app.Find<Button>("thumbnailButton").Interactable);
        Assert.False(app.Find("thumbnailButton").Find("picture")!.ActiveSelf);
        app.Click("thumbnailButton");
        app.Press(Key.O);
        Assert.Empty(app.PhotoRoll.Opened);
        Assert.Empty(app.PhotoRoll.Loaded);
    }

    /// <summary>
    /// Two races with one outcome: the photo saved last wins, whichever work finishes last.
    /// </summary>
    [Theory]
    [InlineData("an earlier save's thumbnail made last")]
    [InlineData("the album's newest photo found after a save")]
    public void TheThumbnailOfTheLastSaveStaysWhateverFinishesLater(string late)
    {
        const string OLDER = "/home/ann/Pictures/Quorbel/Quorbel_1.jpg", NEWER = "/home/ann/Pictures/Quorbel/Quorbel_2.jpg";
        using var app = new AppHarness();
        var roll = app.PhotoRoll;
        var held = new TaskCompletionSource();
        // Holds back the older photo's thumbnail in the first case and the search for the newest
        // photo in the second. In the second case the older photo is never saved here; it arrives
        // as the search's result.
        if (late.StartsWith("an earlier", StringComparison.Ordinal)) roll.Held[OLDER] = held;
        else roll.NewestGate = new TaskCompletionSource<string?>();
        app.StartToCameraScreen();
        app.Host.Step(2);
        if (roll.NewestGate is null) roll.Save(OLDER);
        roll.Save(NEWER);
        app.Host.Step();
        var picture = app.Find("thumbnailButton").Find("picture")!.GetComponent<RawImage>()!;
        Assert.Equal(NEWER, picture.Texture!.Name);

        // Lets the late work finish only now that the newer picture is showing, so a wrong
        // replacement would be seen in the frames that follow.
        if (roll.NewestGate is { } search) search.SetResult(OLDER);
        else held.SetResult();
        app.Host.Step(2);

        Assert.Equal(NEWER, picture.Texture!.Name);
        // a picture made too late is not kept on the GPU
        Assert.All(roll.Made.Where(t => t.Name == OLDER), t => Assert.False(t.HasGpuCopy));
        // a newest photo found after a save is not even decoded
        if (roll.NewestGate is not null) Assert.Equal([NEWER], roll.Loaded);
        // The key must open the same photo that the picture shows, so the late result may not
        // change the remembered path either.
        app.Press(Key.O);
        Assert.Equal([NEWER], roll.Opened);
    }
}
