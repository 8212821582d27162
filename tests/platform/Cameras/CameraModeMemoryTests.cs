/*
 * Checks how a webcam's chosen mode carries over from one run of the app to the next, and how the
 * list of selectable modes is made. A MemoryPreferencesStore shared between several TestHosts
 * plays the part of the saved preferences, with each host being one run. Info describes webcams
 * that need no hardware, so a test varies only their identity and sizes.
 */
using Quorbel.Cameras;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Cameras;

/// <summary>A webcam's chosen mode kept in the preferences by the camera's identity.</summary>
public class CameraModeMemoryTests
{
    /// <summary>
    /// The first size is also the webcam's automatic mode, so at least one must be given. Each
    /// size, the first included, becomes an option at 30 fps, and its position is the number that
    /// ChooseMode takes.
    /// </summary>
    private static WebcamInfo Info(string identity, params (int W, int H)[] sizes) =>
        new("Cam", $"{sizes[0].W}x{sizes[0].H} YUYV 30 fps", () => new FakeFrameSource(sizes[0].W, sizes[0].H))
        {
            Identity = identity,
            Width = sizes[0].W,
            Height = sizes[0].H,
            Options = sizes.Select(s => new WebcamModeOption(new CameraMode(s.W, s.H, 30), $"{s.W}x{s.H} YUYV 30 fps", () => new FakeFrameSource(s.W, s.H))).ToList(),
        };

    [Fact]
    public void AChosenModeIsRememberedForTheSameCameraOnlyAndFoundByItsModeNotItsPlace()
    {
        var store = new MemoryPreferencesStore();
        using (var host = new TestHost(preferences: store))
        {
            var first = new WebcamCamera(host.Engine, Info("Cam|V4L2:/dev/video0", (1280, 720), (640, 480)));
            // Minus one means that nothing is chosen and the camera picks its mode itself.
            Assert.Equal(-1, first.ChosenMode);
            first.ChooseMode(1);
            Assert.Equal((640, 480), (first.Width, first.Height));
            Assert.StartsWith("640x480", first.Mode);
        }
        using (var host = new TestHost(preferences: store))
        {
            // The same camera, its modes listed in another order: the remembered mode is found by what it is.
            var again = new WebcamCamera(host.Engine, Info("Cam|V4L2:/dev/video0", (1920, 1080), (640, 480), (1280, 720)));
            Assert.Equal(1, again.ChosenMode);
            Assert.Equal((640, 480), (again.Width, again.Height));
            // Only the identity differs from the camera above, not the name, so the remembered
            // 640x480 must not apply here.
            var other = new WebcamCamera(host.Engine, Info("Cam|V4L2:/dev/video1", (1280, 720), (640, 480)));
            Assert.Equal(-1, other.ChosenMode);
            Assert.Equal((1280, 720), (other.Width, other.Height));

            // Forgotten: the automatic choice again at the next run.
            again.ChooseMode(-1);
            Assert.Equal((1920, 1080), (again.Width, again.Height));
        }
        using (var host = new TestHost(preferences: store))
            Assert.Equal(-1, new WebcamCamera(host.Engine, Info("Cam|V4L2:/dev/video0", (1280, 720), (640, 480))).ChosenMode);
    }

    [Fact]
    public void ARememberedModeThatTheCameraNoLongerOffersGivesTheAutomaticChoice()
    {
        var store = new MemoryPreferencesStore();
        // Writes the preference directly, as a key made from the identity and a hash of the mode's
        // label. No option below is 320x240 at 15 fps, so the stored hash matches none of them.
        store.SetInt(CameraModeMemory.Key("Cam|x"), CameraModeMemory.Hash(new CameraMode(320, 240, 15).Label));
        using var host = new TestHost(preferences: store);
        var camera = new WebcamCamera(host.Engine, Info("Cam|x", (1280, 720), (640, 480)));
        Assert.Equal(-1, camera.ChosenMode);
        // The mode in use is still a real position in the options, the first one, although nothing
        // is chosen.
        Assert.Equal(0, camera.ModeInUse);
    }

    [Fact]
    public void TheSelectableModesAreOnePerSizeAndRateLargestFirstInTheCheaperFormat()
    {
        static FlashCap.VideoCharacteristics M(FlashCap.PixelFormats f, int w, int h, int fps) => new(f, w, h, FlashCap.Utilities.Fraction.Create(fps));
        // Five formats become three modes. At 640x480 and 30 fps YUYV is kept over JPEG, but at
        // 1280x720 and 10 fps JPEG is kept over YUYV, so the preferred format depends on the mode.
        // For one size the higher rate comes first.
        var modes = WebcamFormats.Selectable([
            M(FlashCap.PixelFormats.YUYV, 640, 480, 30), M(FlashCap.PixelFormats.JPEG, 640, 480, 30),
            M(FlashCap.PixelFormats.YUYV, 1280, 720, 10), M(FlashCap.PixelFormats.JPEG, 1280, 720, 30),
            M(FlashCap.PixelFormats.JPEG, 1280, 720, 10),
        ]);
        Assert.Equal(["1280x720 JPEG 30 fps", "1280x720 JPEG 10 fps", "640x480 YUYV 30 fps"], modes.Select(WebcamFormats.Describe));
    }
}
