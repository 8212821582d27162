using Lumivex.Plugin;

namespace Lumivex;

/// <summary>
/// The seam to the operating system's shutter sound and camera permission. The implementation is fixed
/// when the build is made: Android builds talk to Android, every other build uses the desktop one.
/// Main thread only.
/// </summary>
public static class NativePlugin
{
    private static readonly INativePlugin implementation =
#if ANDROID
        new NativePluginAndroid();
#else
        new NativePluginDesktop();
#endif

    public static void PlayShutterSound() => implementation.PlayShutterSound();

    public static bool HasCameraPermission() => implementation.HasCameraPermission();

    public static void RequstCameraPermission() => implementation.RequestCameraPermission();
}
