using Lumivex.Plugin;

namespace Lumivex;

/// <summary>
/// The seam to the operating system's shutter sound and camera permission. The implementation is fixed
/// when the build is made: Android builds talk to Android, every other build uses the desktop one.
/// Main thread only.
/// </summary>
public static class NativePlugin
{
    private static readonly INativePlugin Implementation =
#if ANDROID
        new NativePluginAndroid();
#else
        new NativePluginDesktop();
#endif

    public static void PlayShutterSound() => Implementation.PlayShutterSound();

    public static bool HasCameraPermission() => Implementation.HasCameraPermission();

    public static void RequstCameraPermission() => Implementation.RequestCameraPermission();
}
