using Quorbel.Engine;
using Quorbel.Media;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats;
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
    public const int MaxSide = 4096;
    /// <summary>Pictures with more pixels are refused before decoding, so a tiny file cannot ask for gigabytes.</summary>
    public const long MaxDecodedPixels = 80_000_000;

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

    public static StillImage Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new CameraImageException(path, "the file does not exist", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CameraImageException(path, $"the file cannot be read ({e.Message})", e);
        }

        IImageInfo? info;
        IImageFormat? format;
        try
        {
            info = Image.Identify(ImageFormats.Configuration, data, out format);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new CameraImageException(path, $"the image is damaged ({e.Message})", e);
        }
        // Only PNG and JPEG are known to the library as it is set up, so any other format lands here too.
        if (info is null || format is null) throw new CameraImageException(path, "it is not a PNG or JPEG image (only PNG and JPEG are supported)");
        if ((long)info.Width * info.Height > MaxDecodedPixels)
            throw new CameraImageException(path, $"{info.Width}x{info.Height} pixels is more than the {MaxDecodedPixels / 1_000_000} megapixels a camera image may have");

        try
        {
            using var image = Image.Load<Rgba32>(ImageFormats.Configuration, data);
            image.Mutate(x => x.AutoOrient());
            if (Math.Max(image.Width, image.Height) > MaxSide)
            {
                var scale = MaxSide / (double)Math.Max(image.Width, image.Height);
                var (w, h) = (Math.Max(1, (int)Math.Round(image.Width * scale)), Math.Max(1, (int)Math.Round(image.Height * scale)));
                Log.Info("Camera image {0} is {1}x{2}; shown at {3}x{4}.", path, image.Width, image.Height, w, h);
                image.Mutate(x => x.Resize(w, h));
            }
            var rgba = new byte[image.Width * image.Height * 4];
            image.CopyPixelDataTo(rgba);
            return new StillImage(path, image.Width, image.Height, rgba);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoders of outside data fail in many ways; whatever the way, the file is what is wrong.
            throw new CameraImageException(path, $"the image is damaged ({e.Message})", e);
        }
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
