/*
 * Checks the shutter sound and camera permission calls of the Android plugin, the null plugin and
 * the static NativePlugin facade. The Host helper installs fake platform services, the plugins
 * find them without being handed them, and the tests then read what the fakes recorded and what
 * was logged. A host must therefore exist before a plugin is used.
 */
using Lumivex;
using Lumivex.Plugin;
using Quorbel.Engine;
using Quorbel.Services;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Services;

public class NativePluginTests
{
    /// <summary>
    /// A service that is not passed stays null, which is how the tests present a platform without
    /// it.
    /// </summary>
    private static TestHost Host(FakeJavaBridge? bridge = null, FakePermissions? permissions = null, FakeShutterSound? sound = null) =>
        new(services: new PlatformServices { JavaBridge = bridge, RuntimePermissions = permissions, ShutterSound = sound });

    [Fact]
    public void EachShutterClickUsesItsOwnSoundObject()
    {
        var bridge = new FakeJavaBridge();
        using var host = Host(bridge);
        var plugin = new NativePluginAndroid();
        plugin.PlayShutterSound();
        plugin.PlayShutterSound();

        Assert.Equal(2, bridge.Created.Count);
        Assert.All(bridge.Created, o => Assert.Equal("android.media.MediaActionSound", o.ClassName));
        Assert.NotSame(bridge.Created[0], bridge.Created[1]);
        // One call per object, in the order of creation: the second click does not reuse the first
        // object.
        Assert.Equal(bridge.Created, bridge.Calls.Select(c => c.Target));
        Assert.All(bridge.Calls, c =>
        {
            Assert.Equal("play", c.Method);
            Assert.Equal([FakeJavaBridge.SHUTTER_CLICK], c.Args);
        });
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// The first three rows make the fake fail at successive steps, creating the object, reading
    /// the constant and calling the method; the last has no bridge at all.
    /// </summary>
    [Theory]
    [InlineData("create", "ClassNotFoundException")]
    [InlineData("field", "NoSuchFieldError")]
    [InlineData("call", "NoSuchMethodError")]
    [InlineData("no bridge", "Java bridge")]
    public void FailingBridgeCostsOneErrorLineAndNoSound(string failAt, string inMessage)
    {
        var bridge = failAt == "no bridge" ? null : new FakeJavaBridge { FailAt = failAt };
        using var host = Host(bridge);

        new NativePluginAndroid().PlayShutterSound();

        var line = Assert.Single(host.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(inMessage, line.Message);
        // Without a bridge there are no calls to inspect, so an empty list stands in and only the
        // log assertions count.
        Assert.Empty(bridge?.Calls ?? []);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AndroidPermissionGoesToTheRuntimeServiceAndIsRequestedEvenWhenHeld(bool granted)
    {
        var permissions = new FakePermissions(granted);
        using var host = Host(permissions: permissions);
        var plugin = new NativePluginAndroid();
        Assert.Equal(granted, plugin.HasCameraPermission());
        plugin.RequestCameraPermission();
        // A single entry in Asked shows that requesting does not check first, so the request goes
        // out even when the permission is held.
        Assert.Equal(["android.permission.CAMERA"], permissions.Asked);
        Assert.Equal(["android.permission.CAMERA"], permissions.Requested);
    }

    [Fact]
    public void NullPluginPermitsAndDoesNothingElse()
    {
        var bridge = new FakeJavaBridge();
        // The service would refuse, so the permission reported below can only be the plugin's own
        // answer.
        var permissions = new FakePermissions(false);
        using var host = Host(bridge, permissions);
        var plugin = new NativePluginNull();
        plugin.PlayShutterSound();
        plugin.RequestCameraPermission();
        Assert.True(plugin.HasCameraPermission());
        Assert.Empty(bridge.Created);
        Assert.Empty(permissions.Requested);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void DesktopBuildPlaysThePlatformClickAndPermits()
    {
        var sound = new FakeShutterSound();
        // Refused here as well: on desktop the facade must permit without consulting this service.
        var permissions = new FakePermissions(false);
        using var host = Host(permissions: permissions, sound: sound);
        NativePlugin.PlayShutterSound();
        NativePlugin.PlayShutterSound();
        NativePlugin.RequstCameraPermission();
        Assert.Equal(2, sound.Plays);
        Assert.True(NativePlugin.HasCameraPermission());
        Assert.Empty(permissions.Requested);
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void DesktopBuildWithoutASoundServiceLogsOneLineAndGoesOn()
    {
        using var host = Host();
        // The missing service must not throw into the caller, since taking the picture goes on
        // after the click.
        NativePlugin.PlayShutterSound();
        var line = Assert.Single(host.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("shutter sound", line.Message);
    }
}
