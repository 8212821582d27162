using Quorbel.Engine;

namespace Quorbel.Media;

/// <summary>Chooses the JPEG encoder for this machine.</summary>
public static class JpegEncoders
{
    /// <summary>The quality photos and shared images are written with unless a setting says otherwise.</summary>
    public const int DefaultQuality = 92;

    /// <summary>
    /// libjpeg-turbo when the system has it, else ImageSharp; <see cref="IJpegEncoder.Name"/> tells which.
    /// A fallback is logged as a warning with the reason, since saving becomes slower.
    /// </summary>
    public static IJpegEncoder CreateDefault(IEnumerable<string>? turboLibraryNames = null)
    {
        if (TurboJpegEncoder.TryLoad(out var failure, turboLibraryNames) is { } turbo) return turbo;
        Log.Warning("libjpeg-turbo is not available ({0}); JPEG images are encoded with ImageSharp, which is slower. Installing libturbojpeg (Debian: libturbojpeg0) speeds saving up.", failure);
        return new ImageSharpJpegEncoder();
    }
}
