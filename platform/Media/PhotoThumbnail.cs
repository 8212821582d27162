using Quorbel.Desktop;
using Quorbel.Engine;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Memory;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

namespace Quorbel.Media;

/// <summary>
/// The small square picture of a photo in the album. The folder is the user's, so its files may be anything:
/// only a regular file up to <see cref="MAX_FILE_BYTES"/> is read, only a JPEG whose header claims at most
/// <see cref="MAX_SOURCE_PIXELS"/> is decoded, and it is decoded scaled down where libjpeg-turbo is at hand.
/// A few hundred bytes can claim 20000 × 20000 pixels, which would take gigabytes to decode in full.
/// </summary>
public static class PhotoThumbnail
{
    /// <summary>Photos with more pixels get no thumbnail: every photo this app takes, and a large camera's, stays well below.</summary>
    public const long MAX_SOURCE_PIXELS = 50_000_000;

    /// <summary>A bigger file is no photo worth reading for a thumbnail.</summary>
    public const long MAX_FILE_BYTES = 100L * 1024 * 1024;

    /// <summary>
    /// ImageSharp, where libjpeg-turbo is missing, decodes at full size: its own allocator is capped just above
    /// the largest picture accepted, so a file that lies about what it holds fails instead of taking memory.
    /// </summary>
    private static readonly Configuration fallbackDecoding = CreateFallbackDecoding();

    private static Configuration CreateFallbackDecoding()
    {
        var configuration = ImageFormats.Configuration.Clone();
        configuration.MemoryAllocator = MemoryAllocator.Create(new MemoryAllocatorOptions
        {
            AllocationLimitMegabytes = (int)(MAX_SOURCE_PIXELS * 4 / (1024 * 1024)) + 64,
        });
        return configuration;
    }

    /// <summary>
    /// The centre square of the photo, at most <paramref name="side"/> pixels, as RGBA rows from the top; null
    /// with a warning saying why when the file cannot be shown.
    /// </summary>
    public static (byte[] Rgba, int Side)? Load(string path, int side, TurboJpegDecoder? turbo)
    {
        try
        {
            return CentreSquare(Decode(RegularFile.ReadAllBytes(path, MAX_FILE_BYTES), side, turbo), side);
        }
        catch (NotARegularFileException)
        {
            return Refuse(path, "it is not a regular file");
        }
        catch (FileTooLargeException)
        {
            return Refuse(path, $"the file is larger than the {MAX_FILE_BYTES / (1024 * 1024)} MB a photo may have here");
        }
        catch (ThumbnailRefusedException e)
        {
            return Refuse(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(path, e.Message);
        }
        catch (InvalidMemoryOperationException)
        {
            return Refuse(path, "decoding it would take more memory than a thumbnail may");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoders of outside data fail in many ways; whatever the way, the file is what is wrong.
            return Refuse(path, $"the image is damaged ({e.Message})");
        }
    }

    private static (byte[] Rgba, int Side)? Refuse(string path, string reason)
    {
        Log.Warning("The photo {0} cannot be shown as a thumbnail: {1}.", path, reason);
        return null;
    }

    /// <summary>
    /// Decodes the JPEG no larger than needed for a <paramref name="side"/>-pixel square (libjpeg-turbo) or
    /// whole (ImageSharp); throws <see cref="ThumbnailRefusedException"/> before decoding when it is no JPEG
    /// or claims too many pixels.
    /// </summary>
    internal static (byte[] Rgba, int Width, int Height) Decode(byte[] jpeg, int side, TurboJpegDecoder? turbo)
    {
        if (JpegHeader.TryRead(jpeg) is not { } frame) throw new ThumbnailRefusedException("it is not a JPEG image");
        if (frame.Width == 0 || frame.Height == 0) throw new ThumbnailRefusedException("its header gives no picture size");
        if (frame.Pixels > MAX_SOURCE_PIXELS)
            throw new ThumbnailRefusedException($"{frame.Width}x{frame.Height} pixels is more than the {MAX_SOURCE_PIXELS / 1_000_000} megapixels a thumbnail is made from");
        if (turbo is not null) return turbo.Decode(jpeg, side);
        // ImageSharp reads the Exif data too (libjpeg-turbo does not), and fails on a loop with no useful reason
        if (ExifDirectories.Loop(jpeg)) throw new ThumbnailRefusedException(ExifDirectories.LOOP_REASON);
        using var image = Image.Load<Rgba32>(fallbackDecoding, jpeg);
        var rgba = new byte[image.Width * image.Height * 4];
        image.CopyPixelDataTo(rgba);
        return (rgba, image.Width, image.Height);
    }

    /// <summary>The centre square of a decoded picture, scaled to at most <paramref name="side"/>.</summary>
    internal static (byte[] Rgba, int Side) CentreSquare((byte[] Rgba, int Width, int Height) picture, int side)
    {
        using var image = Image.LoadPixelData<Rgba32>(ImageFormats.Configuration, picture.Rgba, picture.Width, picture.Height);
        var square = Math.Min(image.Width, image.Height);
        var target = Math.Min(side, square);
        image.Mutate(x => x
            .Crop(new Rectangle((image.Width - square) / 2, (image.Height - square) / 2, square, square))
            .Resize(target, target));
        var rgba = new byte[target * target * 4];
        image.CopyPixelDataTo(rgba);
        return (rgba, target);
    }
}

/// <summary>A photo that is not decoded for a thumbnail, and why.</summary>
internal sealed class ThumbnailRefusedException(string reason) : Exception(reason);
