namespace Quorbel.Media;

/// <summary>
/// Encodes 8-bit RGBA pixels (rows from the top, alpha ignored) as a baseline JPEG with 4:2:0 chroma.
/// Safe to call from several threads at once.
/// </summary>
public interface IJpegEncoder
{
    /// <summary>Which encoder this is, for the log and the benchmark.</summary>
    string Name { get; }

    /// <param name="rgba">Width × height × 4 bytes; only read.</param>
    /// <param name="quality">1 to 100.</param>
    void Encode(ReadOnlyMemory<byte> rgba, int width, int height, int quality, Stream output);
}

public static class JpegEncoderExtensions
{
    public static byte[] EncodeToArray(this IJpegEncoder encoder, ReadOnlyMemory<byte> rgba, int width, int height, int quality)
    {
        using var buffer = new MemoryStream();
        encoder.Encode(rgba, width, height, quality, buffer);
        return buffer.ToArray();
    }

    internal static void CheckArguments(ReadOnlyMemory<byte> rgba, int width, int height, int quality)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is not positive.");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), $"JPEG quality {quality} is outside 1 to 100.");
    }
}
