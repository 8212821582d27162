/*
 * Checks what DesktopCameraSystem offers: which cameras it lists and in what order, which one a
 * pick makes current, when permission is granted, and how unusable options are reported. Most
 * tests pass a FakeHardware whose webcams, device nodes and errors they set, so the result does
 * not depend on the machine; one test runs the real enumeration and adapts its checks to what it
 * finds. The list order matters throughout, since a DeviceQuery starts on the first device and a
 * numbered pick counts from zero in the order before the pick is applied.
 */
using System.Diagnostics;
using Quorbel.Cameras;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Cameras;

/// <summary>
/// xUnit makes a new instance for each test case, so each case has its own folder and image, and
/// Dispose removes them even when the test fails.
/// </summary>
public class DesktopCameraSystemTests : IDisposable
{
    private readonly string dir = CameraTestHost.TempDir();
    private readonly string imagePath;

    public DesktopCameraSystemTests()
    {
        imagePath = Path.Combine(dir, "shot.png");
        // The size is 8 by 6 because the device listing reports it, and a test below compares that
        // text.
        using var image = new Image<Rgba32>(8, 6, new Rgba32(200, 10, 10, 255));
        image.SaveAsPng(imagePath);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string[] Names(DesktopCameraSystem system) => system.EnumerateDevices().Select(d => d.Name).ToArray();

    [Fact]
    public void TheStillImageComesFirstThenTheWebcamsInTheirOrderThenTheVirtualCamera()
    {
        using var host = new TestHost();
        // The names are out of alphabetical order and one is repeated: the order must stay as the
        // hardware gives it, and the second "Cam A" must become "Cam A (2)".
        var hardware = new FakeHardware().WithWebcams("Cam B", "Cam A", "Cam A");
        using var system = new DesktopCameraSystem(new CameraOptions { ImagePath = imagePath }, host.Engine, hardware);

        Assert.Equal(["Still Image: shot.png", "Cam B", "Cam A", "Cam A (2)", "Virtual Camera"], Names(system));
        var devices = system.EnumerateDevices();
        Assert.IsType<StillImageCamera>(devices[0]);
        Assert.All(devices.Skip(1).Take(3), d => Assert.IsType<WebcamCamera>(d));
        Assert.All(devices.Take(4), d => Assert.False(d is INativeCameraDevice)); // the other kind: no focus
        Assert.IsType<VirtualCamera>(devices[4]);
        Assert.Same(devices, system.EnumerateDevices()); // the same device objects on every call

        var query = new DeviceQuery(system, DeviceQuery.IsCamera);
        // The filter accepts all five kinds of entry, so the query counts as many devices as the
        // system lists.
        Assert.Equal(5, query.Count);
        Assert.Same(devices[0], query.Current);
    }

    /// <summary>
    /// Before a pick the order is 0 still image, 1 Cam B, 2 Cam A, 3 virtual camera. A pick may be
    /// one of these numbers, with spaces around it, or a name or part of one in any case. Picking
    /// "2" gives Cam A, still image, Cam B, virtual camera; null leaves the order alone.
    /// </summary>
    [Theory]
    [InlineData(null, "Still Image: shot.png", "Cam B")]
    [InlineData("2", "Cam A", "Still Image: shot.png")]
    [InlineData("cam a", "Cam A", "Still Image: shot.png")]
    [InlineData("VIRTUAL CAMERA", "Virtual Camera", "Still Image: shot.png")]
    [InlineData("virt", "Virtual Camera", "Still Image: shot.png")]
    [InlineData(" 3 ", "Virtual Camera", "Still Image: shot.png")]
    public void APickMovesThatCameraToTheFrontAndKeepsTheOthersInOrder(string? pick, string first, string second)
    {
        using var host = new TestHost();
        var hardware = new FakeHardware().WithWebcams("Cam B", "Cam A");
        using var system = new DesktopCameraSystem(new CameraOptions { ImagePath = imagePath, Pick = pick }, host.Engine, hardware);

        var names = Names(system);
        // The picked camera is moved, not copied, so there are still four.
        Assert.Equal(4, names.Length);
        Assert.Equal(first, names[0]);
        Assert.Equal(second, names[1]);
        Assert.Equal(new DeviceQuery(system, DeviceQuery.IsCamera).Current!.Name, first);
    }

    /// <summary>
    /// "4" is one past the last number, 3. "cam" fits both Cam B and Cam A and is refused rather
    /// than settled by order. An empty pick is a name that is not found, unlike null, which means
    /// no pick.
    /// </summary>
    [Theory]
    [InlineData("4", "no camera number 4")]
    [InlineData("cam", "matches more than one camera")]
    [InlineData("Front", "No camera is called \"Front\"")]
    [InlineData("", "No camera is called \"\"")]
    public void AnUnknownPickIsAnErrorThatListsTheCameras(string pick, string problem)
    {
        using var host = new TestHost();
        var hardware = new FakeHardware().WithWebcams("Cam B", "Cam A");
        var options = new CameraOptions { ImagePath = imagePath, Pick = pick };

        var error = Assert.Throws<CameraSelectionException>(() => new DesktopCameraSystem(options, host.Engine, hardware));
        Assert.Contains(problem, error.Message);
        foreach (var name in new[] { "0: Still Image: shot.png", "1: Cam B", "2: Cam A", "3: Virtual Camera" })
            Assert.Contains(name, error.Message);
        Assert.Equal(4, error.DeviceLines.Count);
        // Code that catches the general setup error also handles a bad pick.
        Assert.IsAssignableFrom<CameraSetupException>(error);
        // The listing applies the pick as well, to mark the current camera, so it fails in the
        // same way.
        Assert.Throws<CameraSelectionException>(() => DesktopCameraSystem.ListDevices(options, hardware));
    }

    [Fact]
    public void TheListingNumbersTheCamerasInTheirNaturalOrderAndMarksTheCurrentOne()
    {
        using var host = new TestHost();
        var hardware = new FakeHardware().WithWebcams("Cam B");
        // The pick moves the virtual camera to the front of the system's list, but here it keeps
        // number 2 and only gets the mark. The numbers shown are thus the ones that a pick
        // accepts.
        Assert.Equal(
            [
                "0: Still Image: shot.png (still image, 8x6)",
                "1: Cam B (webcam, 640x480 YUYV 30 fps)",
                "2: Virtual Camera (virtual, 1280x720, focus point) [current]",
            ],
            DesktopCameraSystem.ListDevices(new CameraOptions { ImagePath = imagePath, Pick = "virtual" }, hardware));
        // With no image and no webcams the virtual camera is alone, so it is current without a
        // pick, and its line shows the size from the options.
        Assert.Equal(
            ["0: Virtual Camera (virtual, 400x300, focus point) [current]"],
            DesktopCameraSystem.ListDevices(new CameraOptions { VirtualWidth = 400, VirtualHeight = 300 }, new FakeHardware()));
    }

    public static TheoryData<DesktopSystem, string[]> Systems => new()
    {
        { DesktopSystem.Linux, ["Still Image: shot.png", "Cam B", "Virtual Camera"] },
        { DesktopSystem.Windows, ["Still Image: shot.png", "Cam B", "Virtual Camera"] },
        { DesktopSystem.MacOS, ["Still Image: shot.png", "Cam B", "Virtual Camera"] },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void EachSystemListsItsWebcamsBetweenTheStillImageAndTheVirtualCamera(DesktopSystem os, string[] cameras)
    {
        using var host = new TestHost();
        var hardware = new FakeHardware().WithWebcams("Cam B");
        var options = new CameraOptions { System = os, ImagePath = imagePath };
        using var system = new DesktopCameraSystem(options, host.Engine, hardware);
        // The list is asked for here and again through Names, yet the count below must stay at
        // one: the hardware is enumerated once and the result is kept.
        system.EnumerateDevices();

        Assert.Equal(cameras, Names(system));
        Assert.Equal(1, hardware.EnumerationCalls);
        // The fake has no device nodes, so there is nothing that could refuse the permission.
        Assert.True(CameraTestHost.ResultOf(system.RequestPermissionAsync()));
        Assert.Empty(host.Log.Lines);

        // The real hardware for another system: only Linux has camera device nodes that could refuse the
        // permission.
        var real = new SystemCameraHardware(os);
        // On Linux the nodes depend on the machine, so nothing is checked about them there.
        if (os != DesktopSystem.Linux) Assert.Empty(real.DeviceNodes());
    }

    [Fact]
    public void TheSystemIsTheOneThisProcessRunsOnUnlessATestSaysOtherwise()
    {
        Assert.Equal(DesktopSystem.Current, new CameraOptions().System);
        if (OperatingSystem.IsLinux()) Assert.Equal(DesktopSystem.Linux, DesktopSystem.Current);
    }

    [Fact]
    public void WebcamsThatCannotBeListedLeaveTheVirtualCameraWithAWarning()
    {
        using var host = new TestHost();
        // A failing enumeration must not fail the constructor: the error's text goes to the log
        // and the list goes on without webcams.
        var hardware = new FakeHardware { EnumerationError = new InvalidOperationException("no video subsystem") };
        using var system = new DesktopCameraSystem(new CameraOptions(), host.Engine, hardware);
        Assert.Equal(["Virtual Camera"], Names(system));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no video subsystem"));
    }

    [Fact]
    public void OnThisMachineTheRealEnumerationRunsAndWithoutAWebcamTheVirtualCameraIsCurrent()
    {
        using var host = new TestHost();
        // No hardware is passed, so the system uses the real one.
        using var system = new DesktopCameraSystem(new CameraOptions(), host.Engine);
        var query = new DeviceQuery(system, DeviceQuery.IsCamera);

        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info); // FlashCap listed without trouble
        // The virtual camera is last whatever webcams the machine has, so this holds everywhere.
        Assert.IsType<VirtualCamera>(query.Devices[^1]);
        var hasVideoNodes = OperatingSystem.IsLinux() && Directory.EnumerateFiles("/dev", "video*").Any();
        // With a video node present the list depends on the machine, so the exact list is checked
        // only without one.
        if (!hasVideoNodes)
        {
            Assert.Equal(1, query.Count);
            Assert.IsType<VirtualCamera>(query.Current);
            Assert.Equal(["0: Virtual Camera (virtual, 1280x720, focus point) [current]"], DesktopCameraSystem.ListDevices(new CameraOptions()));
        }
    }

    /// <summary>
    /// What the fake shows under /dev: no nodes, two that cannot be opened, or two of which the
    /// second can.
    /// </summary>
    public enum Nodes { None, AllLocked, OneOpenable }

    /// <summary>
    /// No nodes at all counts as granted, since nothing refuses, and one node that opens is enough
    /// even when another is locked. A forced refusal wins over both.
    /// </summary>
    [Theory]
    [InlineData(false, Nodes.None, true)]
    [InlineData(false, Nodes.OneOpenable, true)]
    [InlineData(false, Nodes.AllLocked, false)]
    [InlineData(true, Nodes.None, false)]
    [InlineData(true, Nodes.OneOpenable, false)]
    public void PermissionIsRefusedWhenForcedOrWhenNoCameraNodeCanBeOpened(bool deny, Nodes nodes, bool granted)
    {
        using var host = new TestHost();
        var hardware = new FakeHardware();
        if (nodes != Nodes.None) hardware.Nodes.AddRange(["/dev/video0", "/dev/video1"]);
        if (nodes == Nodes.OneOpenable) hardware.Openable.Add("/dev/video1");
        using var system = new DesktopCameraSystem(new CameraOptions { DenyPermission = deny }, host.Engine, hardware);

        // The early start asks the same question, silently, and starts the first camera only on a grant.
        system.StartFirstCameraEarly();
        // The fake has no webcams, so the first device is the virtual camera, and whether it runs
        // shows what the early start decided.
        Assert.Equal(granted, ((ICameraDevice)system.EnumerateDevices()[0]).IsRunning);
        Assert.Empty(host.Log.Lines);

        var answer = system.RequestPermissionAsync();
        host.StepUntil(() => answer.IsCompleted, 5);
        Assert.Equal(granted, CameraTestHost.ResultOf(answer));
        if (!granted)
        {
            // The question was asked twice but warned about once, because only the explicit
            // request writes to the log. When the nodes are the cause, the warning names each of
            // them.
            var line = Assert.Single(host.Log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            if (!deny) Assert.Contains("/dev/video0, /dev/video1", line.Message);
        }
        else Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// NotShown means that the system's prompt must not be asked for; the other two are the user's
    /// answers to it.
    /// </summary>
    public enum Prompt { NotShown, Allow, DontAllow }

    /// <summary>
    /// macOS keeps the camera permission itself: its record decides, an undecided one is asked for through
    /// the prompt (whose answer comes on another thread), and a forced refusal still wins without asking.
    /// </summary>
    [Theory]
    [InlineData(CameraAuthorizationStatus.Authorized, false, Prompt.NotShown, true)]
    [InlineData(CameraAuthorizationStatus.Denied, false, Prompt.NotShown, false)]
    [InlineData(CameraAuthorizationStatus.Restricted, false, Prompt.NotShown, false)]
    [InlineData(CameraAuthorizationStatus.NotDetermined, false, Prompt.Allow, true)]
    [InlineData(CameraAuthorizationStatus.NotDetermined, false, Prompt.DontAllow, false)]
    [InlineData(CameraAuthorizationStatus.NotDetermined, true, Prompt.NotShown, false)]
    public void OnMacOSTheSystemsCameraPermissionDecides(CameraAuthorizationStatus status, bool deny, Prompt prompt, bool granted)
    {
        using var host = new TestHost();
        // For NotShown the fake would refuse, so a needless prompt could not pass for a grant.
        var authorization = new FakeAuthorization(status, prompt == Prompt.Allow);
        using var system = new DesktopCameraSystem(new CameraOptions { System = DesktopSystem.MacOS, DenyPermission = deny },
            host.Engine, new FakeHardware(), authorization: authorization);
        var before = host.Log.Lines.Count; // the camera list's own lines

        // The task is not waited on by blocking, because its continuation needs the frames that
        // this same thread steps. The loop gives up after ten seconds.
        var answer = system.RequestPermissionAsync();
        // The prompt answers on a thread of its own, in real time; the continuation runs in a frame.
        for (var waited = Stopwatch.StartNew(); !answer.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(10); Thread.Sleep(5)) host.Step();
        Assert.Equal(granted, CameraTestHost.ResultOf(answer));
        // Only an undecided status without a forced refusal leads to a prompt, and then to exactly
        // one.
        Assert.Equal(prompt == Prompt.NotShown ? 0 : 1, authorization.Prompts);
        var lines = host.Log.Lines.Skip(before).ToArray();
        if (granted) Assert.Empty(lines);
        else Assert.Equal(LogLevel.Warning, Assert.Single(lines).Level);
        // The reason tells a refusal forced by the options from one by the system. In the case
        // where the status is undecided and the refusal is forced, Forced is reported.
        Assert.Equal(granted ? CameraRefusal.None : deny ? CameraRefusal.Forced : CameraRefusal.SystemPermission, system.LastRefusal);
    }

    /// <summary>
    /// Plays the system's permission record. The status parameter is kept as changeable state, so
    /// once the prompt is answered Status reports that answer.
    /// </summary>
    private sealed class FakeAuthorization(CameraAuthorizationStatus status, bool userAllows) : ICameraAuthorization
    {
        public int Prompts;

        public CameraAuthorizationStatus Status() => status;

        public Task<bool> RequestAccessAsync()
        {
            // Counted before the task starts, on the caller's thread, so the count does not depend
            // on when the answer arrives.
            Prompts++;
            return Task.Run(async () =>
            {
                // The delay keeps the task from being complete when it is returned, so the caller
                // has to cope with an answer that comes later from another thread.
                await Task.Delay(20);
                status = userAllows ? CameraAuthorizationStatus.Authorized : CameraAuthorizationStatus.Denied;
                return userAllows;
            });
        }
    }

    [Fact]
    public void PermissionIsCheckedAfreshOnEachRequest()
    {
        using var host = new TestHost();
        var hardware = new FakeHardware();
        hardware.Nodes.Add("/dev/video0");
        using var system = new DesktopCameraSystem(new CameraOptions(), host.Engine, hardware);
        // The only node cannot be opened yet. The refusal must not be kept: the second request
        // uses the same system and sees the changed rights without a restart.
        Assert.False(CameraTestHost.ResultOf(system.RequestPermissionAsync()));
        hardware.Openable.Add("/dev/video0"); // the user was given the rights meanwhile
        Assert.True(CameraTestHost.ResultOf(system.RequestPermissionAsync()));
    }

    /// <summary>
    /// Each row breaks one limit: a width of zero, a height of 15, and a width of 9000. Both width
    /// and height are checked, at the low and the high end between them.
    /// </summary>
    [Theory]
    [InlineData(0, 1280)]
    [InlineData(720, 15)]
    [InlineData(9000, 1280)]
    public void AVirtualCameraSizeOutOfRangeIsASetupError(int width, int height)
    {
        using var host = new TestHost();
        var error = Assert.Throws<CameraSetupException>(() =>
            new DesktopCameraSystem(new CameraOptions { VirtualWidth = width, VirtualHeight = height }, host.Engine, new FakeHardware()));
        Assert.Contains($"{width}x{height}", error.Message);
    }

    [Fact]
    public void AnUnusableImageIsReportedWhenTheSystemIsBuilt()
    {
        using var host = new TestHost();
        var missing = Path.Combine(dir, "missing.jpg");
        // The image is read while the system is built, so a missing file shows up here and not
        // when the camera is first started. The exception carries the path for the caller to show.
        var error = Assert.Throws<CameraImageException>(() =>
            new DesktopCameraSystem(new CameraOptions { ImagePath = missing }, host.Engine, new FakeHardware()));
        Assert.Equal(missing, error.ImagePath);
        Assert.Contains(missing, error.Message);
    }

    [Fact]
    public void DisposingTheSystemStopsItsCameras()
    {
        using var host = new TestHost();
        // Not declared with using, because the disposal is what the test looks at.
        var system = new DesktopCameraSystem(new CameraOptions(), host.Engine, new FakeHardware().WithWebcams("Cam B"));
        var devices = system.EnumerateDevices().Cast<ICameraDevice>().ToList();
        // The tasks are not awaited and no frame is stepped: a camera counts as running as soon as
        // StartAsync has returned.
        foreach (var device in devices) device.StartAsync();
        Assert.All(devices, d => Assert.True(d.IsRunning));
        system.Dispose();
        Assert.All(devices, d => Assert.False(d.IsRunning));
    }

    [Fact]
    public void TheCameraStartedLastIsKnownAfterItStopsAndAWebcamKeepsTheSystemsNameAsItsModel()
    {
        using var host = new TestHost();
        var hardware = new FakeHardware().WithWebcams("Cam A");
        // A second webcam with the same name, this time with a maker, to show that the number
        // added in the list does not reach the model.
        hardware.Webcams.Add(new WebcamInfo("Cam A", "640x480 YUYV 30 fps", () => new FakeFrameSource()) { Key = "second", Maker = "Acme" });
        using var system = new DesktopCameraSystem(new CameraOptions(), host.Engine, hardware);
        Assert.Null(system.LastStarted);
        var devices = system.EnumerateDevices().Cast<DesktopCamera>().ToList();
        Assert.Equal(["Cam A", "Cam A (2)", "Virtual Camera"], devices.Select(d => d.Name));

        devices[1].StartAsync();
        devices[2].StartAsync();
        // Both cameras are running now; the later start decides, not the place in the list.
        Assert.Same(devices[2], system.LastStarted);
        devices[2].Stop();
        Assert.Same(devices[2], system.LastStarted);
        devices[1].Stop();
        // Starting a camera again after a stop makes it the last one started, ahead of the virtual
        // camera.
        devices[1].StartAsync();
        var webcam = Assert.IsType<WebcamCamera>(system.LastStarted);
        // told apart by a number in the list, but the photo names the model as the system does
        Assert.Equal(("Cam A (2)", "Cam A", "Acme"), (webcam.Name, webcam.Model, webcam.Maker));
        // A webcam whose information has no maker gives null, not an empty text.
        Assert.Null(((WebcamCamera)devices[0]).Maker);
    }
}
