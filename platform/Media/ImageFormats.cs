using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.Formats.Png;

namespace Quorbel.Media;

/// <summary>
/// The image library set up with the two formats the app reads and writes, PNG and JPEG. Every use goes
/// through it instead of the library's default set, so the other formats' code (BMP, GIF, TIFF, WebP, …)
/// is not part of the app: a still image in another format is refused by name, and the natively compiled
/// build does not carry decoders that rely on run-time reflection.
/// </summary>
public static class ImageFormats
{
    public static Configuration Configuration { get; } = new(new PngConfigurationModule(), new JpegConfigurationModule());
}
