using Quorbel.Cameras;
using Quorbel.Desktop;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Cameras;

/// <summary>Webcams that come and go while the app runs: the list, the device query on it, and a lost camera's return.</summary>
public class CameraHotPlugTests
{
    private static readonly CameraOptions linux = new() { System = DesktopSystem.Linux };

    [Fact]
    public void APluggedInWebcamJoinsAfterTheOthersAndTheQueryReachesItAnUnpluggedOneLeavesAndComesBackAsTheSameDevice()
    {
        using var host = new TestHost();
        var hardware = new FakeHardware().WithWebcams("Cam A");
        hardware.Nodes.Add("/dev/video0");
        using var system = new DesktopCameraSystem(linux, host.Engine, hardware);
        var query = new DeviceQuery(system, DeviceQuery.IsCamera);
        Assert.Equal(["Cam A", "Virtual Camera"], query.Devices.Select(d => d.Name));

        // Nothing changed under /dev: the webcam library is not asked again (its listing opens every device).
        var calls = hardware.EnumerationCalls;
        system.Rescan();
        Assert.Equal(calls, hardware.EnumerationCalls);

        hardware.WithWebcams("Cam B");
        hardware.Nodes.Add("/dev/video2");
        system.Rescan();
        Assert.Equal(["Cam A", "Cam B", "Virtual Camera"], query.Devices.Select(d => d.Name));
        Assert.Equal(3, query.Count);
        query.Advance();
        Assert.Equal("Cam B", query.Current!.Name);
        var camB = query.Current;

        // Cam A goes; Cam B, the current one, stays current.
        hardware.Webcams.RemoveAt(0);
        hardware.Nodes.Remove("/dev/video0");
        system.Rescan();
        Assert.Equal(["Cam B", "Virtual Camera"], system.EnumerateDevices().Select(d => d.Name));
        Assert.Same(camB, query.Current);

        // Cam B goes while current: it stays current (its last picture is shown) until advanced from.
        var camBInfo = hardware.Webcams[0];
        hardware.Webcams.Clear();
        hardware.Nodes.Clear();
        system.Rescan();
        Assert.Equal(["Virtual Camera"], system.EnumerateDevices().Select(d => d.Name));
        Assert.Same(camB, query.Current);
        Assert.Equal(["Cam B", "Virtual Camera"], query.Devices.Select(d => d.Name));

        // Back again: the same device object, under its name.
        hardware.Webcams.Add(camBInfo);
        hardware.Nodes.Add("/dev/video2");
        system.Rescan();
        Assert.Same(camB, system.EnumerateDevices()[0]);
        query.Advance();
        Assert.Equal("Virtual Camera", query.Current!.Name);
        query.Advance();
        Assert.Same(camB, query.Current);
    }

    [Fact]
    public void ALostCameraKeepsItsPictureUntilItsDeviceReturnsThenRestartsByItself()
    {
        using var host = new TestHost();
        var source = new FakeFrameSource(4, 2) { Stall = TimeSpan.FromSeconds(5) };
        var camera = new FakeSourceCamera(host.Engine, source);
        var start = camera.StartAsync();
        source.Publish(9);
        host.StepUntilReal(() => start.IsCompleted, "the first picture");

        source.Gone = "/dev/video0 is gone";
        host.StepUntil(() => camera.IsLost, 60, "the loss");
        Assert.False(camera.IsRunning);
        Assert.All(camera.PreviewTexture!.Pixels, b => Assert.Equal(9, b));
        Assert.Single(host.Log.Lines, l => l.Level == Quorbel.Engine.LogLevel.Error && l.Message.Contains("was lost (/dev/video0 is gone)", StringComparison.Ordinal));
        host.Step(30);
        Assert.Equal(1, source.Runs); // no restart while the device is away

        source.Gone = null;
        camera.DeviceReturned();
        host.StepUntilReal(() => source.Runs == 2, "the restart");
        Assert.False(camera.IsLost);
        Assert.True(camera.IsRunning);
        var first = source.Session;
        source.Publish(3);
        host.StepUntilReal(() => camera.PreviewTexture!.Pixels[0] == 3, "a new picture after the return");

        // Stopping a lost camera ends its wait for the device: a later return does not restart it.
        source.Gone = "gone again";
        host.StepUntil(() => camera.IsLost, 60, "the second loss");
        camera.Stop();
        Assert.False(camera.IsLost);
        camera.DeviceReturned();
        host.Step(5);
        Assert.False(camera.IsRunning);
        Assert.Equal(2, source.Runs);
        Assert.NotNull(first);
    }

    [Fact]
    public void AWebcamUnpluggedAndBackBetweenTwoLooksUnderDevIsFoundBackByTheNextLook()
    {
        using var host = new TestHost();
        var source = new FakeFrameSource(4, 2) { Stall = TimeSpan.FromSeconds(5) };
        var hardware = new FakeHardware();
        hardware.Webcams.Add(new WebcamInfo("Cam A", "4x2 YUYV 30 fps", () => source) { Width = 4, Height = 2 });
        hardware.Nodes.Add("/dev/video0");
        using var system = new DesktopCameraSystem(linux, host.Engine, hardware);
        var camera = (DesktopCamera)system.EnumerateDevices()[0];
        var start = camera.StartAsync();
        source.Publish(9);
        host.StepUntilReal(() => start.IsCompleted, "the first picture");

        // its own probe finds it gone, and it is back before a look sees the nodes change
        source.Gone = "/dev/video0 is gone";
        host.StepUntil(() => camera.IsLost, 60, "the loss");
        source.Gone = null;
        system.Rescan();
        host.StepUntilReal(() => source.Runs == 2, "the restart");
        Assert.False(camera.IsLost);
        Assert.Contains(host.Log.Lines, l => l.Message == "Camera \"Cam A\" is back; restarting it.");

        // once back, a look at unchanged nodes asks the webcam library nothing
        var calls = hardware.EnumerationCalls;
        system.Rescan();
        Assert.Equal(calls, hardware.EnumerationCalls);
    }
}
