namespace Quorbel.Tests;

/// <summary>JPEG files cut the way cameras send them; shared by the decoder tests and the emulated webcams.</summary>
internal static class JpegSegments
{
    /// <summary>The JPEG without its DHT segments, as many webcams send MJPEG frames.</summary>
    public static byte[] WithoutHuffmanTables(byte[] jpeg)
    {
        var output = new List<byte> { 0xFF, 0xD8 };
        var i = 2;
        while (jpeg[i + 1] != 0xDA)
        {
            var length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (jpeg[i + 1] != 0xC4) output.AddRange(jpeg[i..(i + 2 + length)]);
            i += 2 + length;
        }
        output.AddRange(jpeg[i..]);
        return output.ToArray();
    }
}
