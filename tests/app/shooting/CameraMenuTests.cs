/*
 * Runs the camera menu inside the app harness: opening it by key, reading its rows, picking a
 * camera or a mode, and recovering when the picked mode does not start. Rows gathers the visible
 * row texts that the assertions compare. ModeCamera plays a device with selectable modes and
 * records each start that works, so the second test can follow the automatic start, the refused
 * pick and the automatic restart.
 */
using Lumivex.UI;
using Quorbel.Cameras;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.App;

/// <summary>The camera menu on the camera screen, and the fall back from a chosen mode that does not open.</summary>
public class CameraMenuTests
{
    /// <summary>A camera with modes whose start fails in <see cref="FailingMode"/>.</summary>
    private sealed class ModeCamera(string name) : ISelectableModes
    {
        private Texture2D? texture;
        public string Name { get; } = name;
        public bool IsRunning { get; private set; }
        public IReadOnlyList<CameraMode> Modes { get; } = [new(1280, 720, 30), new(640, 480, 30)];
        public int AutomaticMode => 0;
        /// <summary>
        /// -1 means that no mode is chosen, and ModeInUse then gives AutomaticMode.
        /// </summary>
        public int ChosenMode { get; private set; } = -1;
        public int ModeInUse => ChosenMode >= 0 ? ChosenMode : AutomaticMode;
        /// <summary>
        /// ModeInUse is never below 0, so the default of -2 matches no mode and every start
        /// succeeds.
        /// </summary>
        public int FailingMode { get; init; } = -2;
        public List<int> StartedIn { get; } = new();

        public void ChooseMode(int index)
        {
            Assert.False(IsRunning, "a mode is chosen only while the camera is stopped");
            ChosenMode = index;
        }

        public Task<Texture2D> StartAsync()
        {
            // A refusal comes back as a faulted task and leaves IsRunning and StartedIn as they
            // were, so StartedIn lists only the starts that worked.
            if (ModeInUse == FailingMode) return Task.FromException<Texture2D>(new CameraDeviceException(Name, "the device refused the mode"));
            StartedIn.Add(ModeInUse);
            IsRunning = true;
            texture ??= new Texture2D(Modes[ModeInUse].Width, Modes[ModeInUse].Height);
            return Task.FromResult(texture);
        }

        public void Stop() => IsRunning = false;
    }

    /// <summary>
    /// Goes through every row the layout allows and keeps the active ones; Trim drops the blanks
    /// around a text, so marked and unmarked rows compare alike.
    /// </summary>
    private static List<string> Rows(AppHarness app) =>
        Enumerable.Range(0, CameraMenuLayout.MAX_ROWS)
            .Select(i => app.Find($"cameraMenuRow{i}"))
            .Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponentInChildren<Text>(includeInactive: false)!.Value.Trim())
            .ToList();

    [Fact]
    public void LOpensTheMenuWithTheShownCameraMarkedAPickSwitchesAndWhileOpenTheBarTakesNoKeys()
    {
        using var app = new AppHarness(cameraCount: 2);
        app.StartToCameraScreen();
        app.Press(Key.L);
        Assert.True(app.Find("cameraMenu").ActiveInHierarchy);
        Assert.Equal(["● Camera 0", "Camera 1"], Rows(app));

        // The backdrop covers the bar: the shutter's and the next camera's keys do nothing.
        app.Press(Key.Space);
        app.Press(Key.C);
        app.Wait(100);
        Assert.Null(app.ConfirmScreen);
        Assert.Equal(0, app.CameraView.Query!.CurrentIndex);

        app.Click("cameraMenuRow1");
        app.Wait(100);
        Assert.False(app.Find("cameraMenu").ActiveInHierarchy);
        var cameras = app.CameraDevices.ToArray();
        Assert.Same(cameras[1], app.CameraView.Query.Current);
        Assert.True(cameras[1].IsRunning);
        Assert.False(cameras[0].IsRunning);

        app.Press(Key.L);
        Assert.Equal(["Camera 0", "● Camera 1"], Rows(app));
        app.Press(Key.Escape);
        Assert.False(app.Find("cameraMenu").ActiveInHierarchy);
        Assert.True(app.InputOn);
    }

    [Fact]
    public void APickedModeIsUsedAndOneThatFailsFallsBackToTheAutomaticChoiceWithANotice()
    {
        using var app = new AppHarness(cameraCount: 1);
        var webcam = new ModeCamera("Desk Cam") { FailingMode = 1 };
        app.Cameras.Devices.Insert(1, webcam);
        app.StartToCameraScreen();
        Assert.Equal([0], webcam.StartedIn);

        app.Press(Key.L);
        Assert.Equal(["● Desk Cam", "● 1280 × 720, 30 fps (自動)", "640 × 480, 30 fps", "Camera 0"], Rows(app));
        // Row 0 is the camera and its modes follow, so row 2 is mode 1, the one set to fail.
        app.Click("cameraMenuRow2");
        app.Wait(100);

        // The refused start leaves no entry: the first 0 is from opening the screen, the second
        // from the fallback.
        Assert.Equal([0, 0], webcam.StartedIn);
        Assert.Equal(-1, webcam.ChosenMode);
        Assert.True(webcam.IsRunning);
        Assert.Contains(app.Host.Log.Messages, m => m.Contains("could not start in the chosen mode", StringComparison.Ordinal));
        Assert.True(app.Find<ModeFallbackNotice>("modeFallbackNotice").IsShown);
        // Waits 100 ms beyond the notice's display time, so that it is due to be hidden when
        // checked.
        app.Wait(ModeFallbackNotice.ShownFor.TotalMilliseconds + 100);
        Assert.False(app.Find<ModeFallbackNotice>("modeFallbackNotice").IsShown);
        Assert.True(app.InputOn);
    }
}
