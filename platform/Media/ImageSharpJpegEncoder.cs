using System.Runtime.InteropServices;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Media;

/// <summary>The managed encoder: always there, about three times slower than libjpeg-turbo.</summary>
public sealed class ImageSharpJpegEncoder : IJpegEncoder
{
    public string Name => "ImageSharp";

    public void Encode(ReadOnlyMemory<byte> rgba, int width, int height, int quality, Stream output)
    {
        JpegEncoderExtensions.CheckArguments(rgba, width, height, quality);
        // Wrapping instead of loading spares a copy of the whole frame; the encoder only reads the pixels.
        using var image = Image.WrapMemory<Rgba32>(ImageFormats.Configuration, MemoryMarshal.AsMemory(rgba), width, height);
        image.SaveAsJpeg(output, new JpegEncoder { Quality = quality, ColorType = JpegColorType.YCbCrRatio420 });
    }
}
