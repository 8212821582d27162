using Quorbel.Engine;
using Quorbel.Services;

namespace Lumivex.Plugin;

/// <summary>Android through the bridge to the Java runtime and the runtime-permission service.</summary>
public sealed class NativePluginAndroid : INativePlugin
{
    private const string CAMERA_PERMISSION = "android.permission.CAMERA";

    private static PlatformServices Services =>
        (GameEngine.Current ?? throw new InvalidOperationException("No engine is running.")).Services;

    /// <summary>
    /// Every press makes its own sound object and leaves it to the Java runtime's collector. A failure
    /// anywhere on the way (no Java runtime, a missing class, field or method) costs the click only.
    /// </summary>
    public void PlayShutterSound()
    {
        try
        {
            var bridge = PlatformServices.Require(Services.JavaBridge, "Java bridge");
            var mediaActionSound = bridge.CreateObject("android.media.MediaActionSound");
            var shutterClick = bridge.GetStaticInt(mediaActionSound, "SHUTTER_CLICK");
            bridge.Call(mediaActionSound, "play", shutterClick);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public bool HasCameraPermission() =>
        PlatformServices.Require(Services.RuntimePermissions, "runtime permissions").HasPermission(CAMERA_PERMISSION);

    /// <summary>Asks even when the permission is held; the answer shows in a later <see cref="HasCameraPermission"/>.</summary>
    public void RequestCameraPermission() =>
        PlatformServices.Require(Services.RuntimePermissions, "runtime permissions").RequestPermission(CAMERA_PERMISSION);
}
