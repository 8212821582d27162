using Quorbel.Desktop;
using Quorbel.Engine;

namespace Quorbel.Media;

/// <summary>Chooses the JPEG encoder for this machine.</summary>
public static class JpegEncoders
{
    /// <summary>The quality photos and shared images are written with unless a setting says otherwise.</summary>
    public const int DEFAULT_QUALITY = 92;

    /// <summary>
    /// libjpeg-turbo when the system has it, else ImageSharp; <see cref="IJpegEncoder.Name"/> tells which.
    /// A fallback is logged as a warning with the reason and how to get the library on that system, since
    /// saving becomes slower. <paramref name="system"/> picks the library names (default: this system's).
    /// </summary>
    public static IJpegEncoder CreateDefault(IEnumerable<string>? turboLibraryNames = null, DesktopSystem? system = null)
    {
        var os = system ?? DesktopSystem.Current;
        if (TurboJpegEncoder.TryLoad(out var failure, turboLibraryNames ?? TurboJpegEncoder.LibraryNamesFor(os)) is { } turbo) return turbo;
        Log.Warning("libjpeg-turbo is not available ({0}); JPEG images are encoded with ImageSharp, which is slower. {1} speeds saving up.", failure, os switch
        {
            DesktopSystem.Windows => "turbojpeg.dll from libjpeg-turbo in the app's folder",
            DesktopSystem.MacOS => "Installing jpeg-turbo (Homebrew: brew install jpeg-turbo)",
            _ => "Installing libturbojpeg (Debian: libturbojpeg0)",
        });
        return new ImageSharpJpegEncoder();
    }
}
