using System.Runtime.InteropServices;
using Quorbel.Desktop;

namespace Quorbel.Media;

/// <summary>
/// libjpeg-turbo through its TurboJPEG API (the system's libturbojpeg, with SIMD): about three times faster
/// than the managed encoder. Loaded at run time, so a machine without the library is told apart from a
/// broken one instead of crashing at the first call.
/// </summary>
public sealed unsafe class TurboJpegEncoder : IJpegEncoder
{
    // TurboJPEG constants (pixel formats, chroma subsampling) as documented for its API.
    private const int PIXEL_FORMAT_RGBA = 7;
    private const int SUBSAMPLING420 = 2;
    private const int NO_FLAGS = 0;

    private readonly delegate* unmanaged[Cdecl]<nint> initCompress;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int, int, int, int, byte**, CULong*, int, int, int, int> compress2;
    private readonly delegate* unmanaged[Cdecl]<nint, int> destroy;
    private readonly delegate* unmanaged[Cdecl]<byte*, void> free;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*> errorText;

    private TurboJpegEncoder(string libraryName, nint library)
    {
        LibraryName = libraryName;
        initCompress = (delegate* unmanaged[Cdecl]<nint>)NativeLibrary.GetExport(library, "tjInitCompress");
        compress2 = (delegate* unmanaged[Cdecl]<nint, byte*, int, int, int, int, byte**, CULong*, int, int, int, int>)NativeLibrary.GetExport(library, "tjCompress2");
        destroy = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "tjDestroy");
        free = (delegate* unmanaged[Cdecl]<byte*, void>)NativeLibrary.GetExport(library, "tjFree");
        errorText = (delegate* unmanaged[Cdecl]<nint, byte*>)NativeLibrary.GetExport(library, "tjGetErrorStr2");
    }

    /// <summary>The names tried, in order, on this system.</summary>
    public static IReadOnlyList<string> DefaultLibraryNames => LibraryNamesFor(DesktopSystem.Current);

    /// <summary>
    /// Where each system keeps the library: the distribution's package on Linux (the unversioned name only
    /// comes with the development package); Homebrew's prefix on macOS, which the loader does not search
    /// (Apple silicon, then Intel); the app's own folder or System32 on Windows.
    /// </summary>
    public static IReadOnlyList<string> LibraryNamesFor(DesktopSystem system) => system switch
    {
        DesktopSystem.Windows => ["turbojpeg.dll"],
        DesktopSystem.MacOS => ["libturbojpeg.0.dylib", "libturbojpeg.dylib",
            "/opt/homebrew/opt/jpeg-turbo/lib/libturbojpeg.0.dylib", "/usr/local/opt/jpeg-turbo/lib/libturbojpeg.0.dylib"],
        _ => ["libturbojpeg.so.0", "libturbojpeg.so"],
    };

    public string LibraryName { get; }
    public string Name => $"libjpeg-turbo ({LibraryName})";

    /// <summary>
    /// Loads the first library of <paramref name="libraryNames"/> that exists and has the TurboJPEG entry
    /// points; null, with the reason, when none does. The library stays loaded for the rest of the run.
    /// </summary>
    public static TurboJpegEncoder? TryLoad(out string failure, IEnumerable<string>? libraryNames = null)
        => TurboJpegLibrary.TryLoad(libraryNames ?? DefaultLibraryNames, (name, handle) => new TurboJpegEncoder(name, handle), out failure);

    public void Encode(ReadOnlyMemory<byte> rgba, int width, int height, int quality, Stream output)
    {
        JpegEncoderExtensions.CheckArguments(rgba, width, height, quality);
        // A handle per call keeps concurrent encodes apart; creating one costs microseconds next to the encode.
        var handle = initCompress();
        if (handle == 0) throw new JpegEncodingException("libjpeg-turbo could not create a compressor.");
        byte* jpeg = null;
        try
        {
            CULong size = default;
            int status;
            fixed (byte* source = rgba.Span)
                status = compress2(handle, source, width, width * 4, height, PIXEL_FORMAT_RGBA, &jpeg, &size, SUBSAMPLING420, quality, NO_FLAGS);
            if (status != 0) throw new JpegEncodingException($"libjpeg-turbo could not encode the image: {ErrorText(handle)}");
            output.Write(new ReadOnlySpan<byte>(jpeg, checked((int)size.Value)));
        }
        finally
        {
            if (jpeg is not null) free(jpeg);
            destroy(handle);
        }
    }

    private string ErrorText(nint handle)
    {
        var text = errorText(handle);
        return text is null ? "unknown error" : Marshal.PtrToStringUTF8((nint)text) ?? "unknown error";
    }
}

public sealed class JpegEncodingException(string message) : Exception(message);
