using System.Buffers.Binary;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Media;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats;
using SixLabors.ImageSharp.Memory;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

namespace Quorbel.Cameras;

/// <summary>A camera of the other kind that shows one picture from a PNG or JPEG file.</summary>
public sealed class StillImageCamera : DesktopCamera
{
    private StillImageCamera(GameEngine engine, string name, StillImage image) : base(engine, name, new StillImageSource(image)) =>
        ImagePath = image.Path;

    /// <summary>Reads and decodes the file now. Throws <see cref="CameraImageException"/> with the path and the reason.</summary>
    public StillImageCamera(GameEngine engine, string path) : this(engine, StillImage.Load(path)) { }

    internal StillImageCamera(GameEngine engine, StillImage image) : this(engine, NameFor(image.Path), image) { }

    public string ImagePath { get; }

    internal static string NameFor(string path) => $"Still Image: {System.IO.Path.GetFileName(path)}";
}

/// <summary>A decoded picture: RGBA rows from the top, upright as its EXIF orientation says.</summary>
internal sealed class StillImage
{
    /// <summary>Larger pictures are scaled down to this long side: a bigger texture shows nothing more.</summary>
    public const int MAX_SIDE = 4096;
    /// <summary>Pictures with more pixels are refused before decoding, so a tiny file cannot ask for gigabytes.</summary>
    public const long MAX_DECODED_PIXELS = 80_000_000;
    /// <summary>A camera image's file may not be bigger: an 80-megapixel JPEG or PNG photo stays well below.</summary>
    public const long MAX_FILE_BYTES = 200L * 1024 * 1024;
    /// <summary>The one ancillary PNG chunk the decoder is given besides transparency: the orientation, when small.</summary>
    private const int MAX_EXIF_CHUNK_BYTES = 64 * 1024;

    /// <summary>
    /// The decoder's own allocator, capped per buffer just above an 80-megapixel picture, so a file that
    /// lies about what it holds fails instead of taking the machine's memory.
    /// </summary>
    private static readonly Configuration decoding = CreateDecoding();

    private static Configuration CreateDecoding()
    {
        // PNG and JPEG only, as everywhere in the app
        var configuration = ImageFormats.Configuration.Clone();
        configuration.MemoryAllocator = MemoryAllocator.Create(new MemoryAllocatorOptions
        {
            AllocationLimitMegabytes = (int)(MAX_DECODED_PIXELS * 4 / (1024 * 1024)) + 64,
        });
        return configuration;
    }

    private StillImage(string path, int width, int height, byte[] rgba)
    {
        Path = path;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static StillImage Load(string path) => Load(path, decoding);

    /// <param name="decoding">The image library's set-up; tests give one that counts what the decoder allocates.</param>
    internal static StillImage Load(string path, Configuration decoding)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] data;
        try
        {
            data = RegularFile.ReadAllBytes(path, MAX_FILE_BYTES);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new CameraImageException(path, "the file does not exist", e);
        }
        catch (NotARegularFileException e)
        {
            throw new CameraImageException(path, "it is not a regular file", e);
        }
        catch (FileTooLargeException e)
        {
            throw new CameraImageException(path, $"the file is larger than the {MAX_FILE_BYTES / (1024 * 1024)} MB a camera image may have", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CameraImageException(path, $"the file cannot be read ({e.Message})", e);
        }

        // The size its header claims comes first: a file of a few hundred bytes may claim gigapixels, and no
        // decoder (not even the library's identification) is handed what claims too much.
        if (ImageHeader.TryReadSize(data, out var claimedWidth, out var claimedHeight))
            RequireWithinLimit(path, claimedWidth, claimedHeight);

        // Text and colour-profile chunks of a PNG are compressed and may unpack to gigabytes from a few
        // kilobytes; the picture needs none of them.
        if (IsPng(data)) data = WithoutPngMetadata(data);
        if (ExifDirectories.Loop(data)) throw new CameraImageException(path, ExifDirectories.LOOP_REASON);

        IImageInfo? info;
        IImageFormat? format;
        try
        {
            info = Image.Identify(decoding, data, out format);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new CameraImageException(path, $"the image is damaged ({e.Message})", e);
        }
        // Only PNG and JPEG are known to the library as it is set up, so any other format lands here too.
        if (info is null || format is null) throw new CameraImageException(path, "it is not a PNG or JPEG image (only PNG and JPEG are supported)");
        RequireWithinLimit(path, info.Width, info.Height);

        try
        {
            using var image = Image.Load<Rgba32>(decoding, data);
            image.Mutate(x => x.AutoOrient());
            if (Math.Max(image.Width, image.Height) > MAX_SIDE)
            {
                var scale = MAX_SIDE / (double)Math.Max(image.Width, image.Height);
                var (w, h) = (Math.Max(1, (int)Math.Round(image.Width * scale)), Math.Max(1, (int)Math.Round(image.Height * scale)));
                Log.Info("Camera image {0} is {1}x{2}; shown at {3}x{4}.", path, image.Width, image.Height, w, h);
                image.Mutate(x => x.Resize(w, h));
            }
            var rgba = new byte[image.Width * image.Height * 4];
            image.CopyPixelDataTo(rgba);
            return new StillImage(path, image.Width, image.Height, rgba);
        }
        catch (InvalidMemoryOperationException e)
        {
            throw new CameraImageException(path, "decoding it would take more memory than a camera image may", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoders of outside data fail in many ways; whatever the way, the file is what is wrong.
            throw new CameraImageException(path, $"the image is damaged ({e.Message})", e);
        }
    }

    private static void RequireWithinLimit(string path, int width, int height)
    {
        if ((long)width * height > MAX_DECODED_PIXELS)
            throw new CameraImageException(path, $"{width}x{height} pixels is more than the {MAX_DECODED_PIXELS / 1_000_000} megapixels a camera image may have");
    }

    private static readonly byte[] pngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    internal static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(pngSignature);

    /// <summary>
    /// The PNG with only the chunks the picture is made of (header, palette, transparency, image data, end)
    /// and a small eXIf for the orientation; chunks are copied whole, their checksums unchanged. A chunk
    /// that runs past the end is left as it is, for the decoder to report the damage.
    /// </summary>
    internal static byte[] WithoutPngMetadata(byte[] data)
    {
        using var output = new MemoryStream(data.Length);
        output.Write(pngSignature);
        var position = pngSignature.Length;
        while (position + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(position));
            if (length > int.MaxValue || position + 12 + (long)length > data.Length) break;
            var type = System.Text.Encoding.ASCII.GetString(data, position + 4, 4);
            var whole = 12 + (int)length;
            var keep = type is "IHDR" or "PLTE" or "tRNS" or "IDAT" or "IEND" || (type == "eXIf" && length <= MAX_EXIF_CHUNK_BYTES);
            if (keep) output.Write(data, position, whole);
            position += whole;
            if (type == "IEND") return output.ToArray();
        }
        output.Write(data, position, data.Length - position);
        return output.ToArray();
    }
}

/// <summary>Publishes its one picture at each start; nothing changes afterwards.</summary>
internal sealed class StillImageSource(StillImage image) : FrameSource
{
    public override int Width => image.Width;
    public override int Height => image.Height;

    public override Task RunAsync(CaptureSession session) => Task.Run(() =>
    {
        image.Rgba.CopyTo(session.Slot.WriteBuffer, 0);
        session.Slot.Publish();
    });
}
