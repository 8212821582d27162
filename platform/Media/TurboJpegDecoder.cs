using System.Runtime.InteropServices;

namespace Quorbel.Media;

/// <summary>
/// libjpeg-turbo's decompressor through its TurboJPEG API, for pictures wanted smaller than the photo: it
/// decodes at 1/2, 1/4 or 1/8 of the size directly (scaled inverse DCT), so a thumbnail of a large photo never
/// holds the photo's full-size pixels. Loaded at run time like <see cref="TurboJpegEncoder"/>.
/// </summary>
public sealed unsafe class TurboJpegDecoder
{
    // TurboJPEG constants as documented for its API.
    private const int PIXEL_FORMAT_RGBA = 7;
    private const int NO_FLAGS = 0;
    private const int ERROR_FATAL = 1;

    /// <summary>The scales the decompressor is asked for, largest reduction first.</summary>
    private static readonly int[] scaleDenominators = [8, 4, 2];

    private readonly delegate* unmanaged[Cdecl]<nint> initDecompress;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, CULong, int*, int*, int*, int*, int> decompressHeader3;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, CULong, byte*, int, int, int, int, int, int> decompress2;
    private readonly delegate* unmanaged[Cdecl]<nint, int> destroy;
    private readonly delegate* unmanaged[Cdecl]<nint, int> errorCode;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*> errorText;

    private TurboJpegDecoder(string libraryName, nint library)
    {
        LibraryName = libraryName;
        initDecompress = (delegate* unmanaged[Cdecl]<nint>)NativeLibrary.GetExport(library, "tjInitDecompress");
        decompressHeader3 = (delegate* unmanaged[Cdecl]<nint, byte*, CULong, int*, int*, int*, int*, int>)NativeLibrary.GetExport(library, "tjDecompressHeader3");
        decompress2 = (delegate* unmanaged[Cdecl]<nint, byte*, CULong, byte*, int, int, int, int, int, int>)NativeLibrary.GetExport(library, "tjDecompress2");
        destroy = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "tjDestroy");
        errorCode = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "tjGetErrorCode");
        errorText = (delegate* unmanaged[Cdecl]<nint, byte*>)NativeLibrary.GetExport(library, "tjGetErrorStr2");
    }

    public string LibraryName { get; }

    private static readonly Lazy<TurboJpegDecoder?> shared = new(() => TryLoad(out _));

    /// <summary>This system's decoder, loaded once; null when the library is missing.</summary>
    public static TurboJpegDecoder? Shared => shared.Value;

    /// <summary>The first of <paramref name="libraryNames"/> (default: this system's, as for the encoder) that loads; null with the reason otherwise.</summary>
    public static TurboJpegDecoder? TryLoad(out string failure, IEnumerable<string>? libraryNames = null)
        => TurboJpegLibrary.TryLoad(libraryNames ?? TurboJpegEncoder.DefaultLibraryNames, (name, handle) => new TurboJpegDecoder(name, handle), out failure);

    /// <summary>
    /// Decodes the JPEG at the smallest of full, 1/2, 1/4 and 1/8 size whose shorter side is still at least
    /// <paramref name="minShortSide"/> (full size when the photo is smaller); RGBA rows from the top. A file
    /// cut short decodes as far as it goes, as other decoders do; throws <see cref="JpegDecodingException"/>
    /// when the data is no JPEG the library can decode.
    /// </summary>
    public (byte[] Rgba, int Width, int Height) Decode(ReadOnlySpan<byte> jpeg, int minShortSide)
    {
        var handle = initDecompress();
        if (handle == 0) throw new JpegDecodingException("libjpeg-turbo could not create a decompressor.");
        try
        {
            fixed (byte* source = jpeg)
            {
                var size = new CULong((nuint)jpeg.Length);
                int width, height, subsampling, colourSpace;
                if (decompressHeader3(handle, source, size, &width, &height, &subsampling, &colourSpace) != 0)
                    throw new JpegDecodingException($"libjpeg-turbo could not read the JPEG header: {ErrorText(handle)}");
                var denominator = ScaleFor(Math.Min(width, height), minShortSide);
                var (scaledWidth, scaledHeight) = (Scaled(width, denominator), Scaled(height, denominator));
                var rgba = new byte[checked(scaledWidth * scaledHeight * 4)];
                fixed (byte* destination = rgba)
                {
                    if (decompress2(handle, source, size, destination, scaledWidth, scaledWidth * 4, scaledHeight, PIXEL_FORMAT_RGBA, NO_FLAGS) != 0
                        && errorCode(handle) == ERROR_FATAL)
                        throw new JpegDecodingException($"libjpeg-turbo could not decode the JPEG: {ErrorText(handle)}");
                }
                return (rgba, scaledWidth, scaledHeight);
            }
        }
        finally
        {
            destroy(handle);
        }
    }

    /// <summary>A decompressor for one thread's stream of frames (a webcam's), to be given to <see cref="DecodeFrame"/> and then <see cref="CloseFrames"/>.</summary>
    public nint OpenFrames()
    {
        var handle = initDecompress();
        return handle != 0 ? handle : throw new JpegDecodingException("libjpeg-turbo could not create a decompressor.");
    }

    public void CloseFrames(nint frames)
    {
        if (frames != 0) destroy(frames);
    }

    /// <summary>
    /// Decodes a JPEG that must be <paramref name="width"/> × <paramref name="height"/> at full size straight
    /// into <paramref name="rgba"/> (RGBA rows from the top), with a decompressor from <see cref="OpenFrames"/>.
    /// Damage the library can decode past (a frame cut short) is decoded as far as it goes; throws
    /// <see cref="JpegDecodingException"/> for data it cannot decode or of another size.
    /// </summary>
    public void DecodeFrame(nint frames, ReadOnlySpan<byte> jpeg, int width, int height, Span<byte> rgba)
    {
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException($"{rgba.Length} bytes cannot hold {width}x{height} RGBA.", nameof(rgba));
        fixed (byte* source = jpeg)
        fixed (byte* destination = rgba)
        {
            var size = new CULong((nuint)jpeg.Length);
            int w, h, subsampling, colourSpace;
            if (decompressHeader3(frames, source, size, &w, &h, &subsampling, &colourSpace) != 0)
                throw new JpegDecodingException($"libjpeg-turbo could not read the JPEG header: {ErrorText(frames)}");
            if (w != width || h != height) throw new JpegDecodingException($"the JPEG is {w}x{h}, not {width}x{height}");
            if (decompress2(frames, source, size, destination, width, width * 4, height, PIXEL_FORMAT_RGBA, NO_FLAGS) != 0
                && errorCode(frames) == ERROR_FATAL)
                throw new JpegDecodingException($"libjpeg-turbo could not decode the JPEG: {ErrorText(frames)}");
        }
    }

    private static int ScaleFor(int shortSide, int minShortSide)
    {
        foreach (var denominator in scaleDenominators)
            if (Scaled(shortSide, denominator) >= minShortSide) return denominator;
        return 1;
    }

    /// <summary>A side at 1/<paramref name="denominator"/>, rounded up as the decompressor does.</summary>
    private static int Scaled(int side, int denominator) => (side + denominator - 1) / denominator;

    private string ErrorText(nint handle)
    {
        var text = errorText(handle);
        return text is null ? "unknown error" : Marshal.PtrToStringUTF8((nint)text) ?? "unknown error";
    }
}

public sealed class JpegDecodingException(string message) : Exception(message);
