using System.Reflection;
using System.Runtime.InteropServices;
using FlashCap;
using Quorbel.Engine;

namespace Quorbel.Cameras;

/// <summary>
/// Where the webcam code's C library calls go. Normally to libc. With QUORBEL_WEBCAM_LIBC naming a shared
/// library, the webcam library's "libc" imports (open, ioctl, mmap, poll, ...) and the camera layer's own
/// (access) resolve in that library instead, and through it in libc for what it does not define: the test
/// runs use this to put an emulated V4L2 device under the webcam library's unchanged code.
/// </summary>
internal static class WebcamNativeLibrary
{
    public const string VARIABLE = "QUORBEL_WEBCAM_LIBC";

    private static readonly object gate = new();
    private static bool installed;

    /// <summary>Installs the redirection once, before the webcam library makes its first call; a no-op without the variable.</summary>
    public static void InstallFromEnvironment()
    {
        lock (gate)
        {
            if (installed) return;
            installed = true;
            var path = Environment.GetEnvironmentVariable(VARIABLE);
            if (string.IsNullOrEmpty(path)) return;
            if (!Path.IsPathFullyQualified(path) || !File.Exists(path))
            {
                Log.Warning("{0} names \"{1}\", which is not an existing absolute path; webcams use the system's C library.", VARIABLE, path);
                return;
            }

            IntPtr handle;
            try
            {
                handle = NativeLibrary.Load(path);
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
            {
                Log.Warning("{0}: \"{1}\" cannot be loaded ({2}); webcams use the system's C library.", VARIABLE, path, e.Message);
                return;
            }

            IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
                name is "libc" or "libc.so.6" ? handle : IntPtr.Zero;
            NativeLibrary.SetDllImportResolver(typeof(CaptureDevices).Assembly, Resolve);
            NativeLibrary.SetDllImportResolver(typeof(WebcamNativeLibrary).Assembly, Resolve);
            Log.Info("Webcam C library calls go to {0}.", path);
        }
    }
}
