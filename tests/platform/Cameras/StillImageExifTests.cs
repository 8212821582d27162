using System.Buffers.Binary;
using Quorbel.Cameras;
using Quorbel.Tests.Support;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Cameras;

/// <summary>Camera images whose Exif data loops, and so says nothing a picture could be turned by.</summary>
public class StillImageExifTests : IDisposable
{
    private readonly string dir = CameraTestHost.TempDir();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A 16 × 16 JPEG with an Exif block (little-endian TIFF) whose first directory points through
    /// <paramref name="pointerTag"/> to a second one at offset 26, which points back to itself (or to the first).
    /// </summary>
    internal static byte[] JpegWithLoopingExif(ushort pointerTag, bool backToFirst)
    {
        var tiff = new byte[44];
        "II"u8.CopyTo(tiff);
        BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(2), 42);
        BinaryPrimitives.WriteUInt32LittleEndian(tiff.AsSpan(4), 8);
        WriteDirectory(tiff.AsSpan(8), pointerTag, 26);
        WriteDirectory(tiff.AsSpan(26), pointerTag, backToFirst ? 8u : 26u);
        byte[] app1 = [0xFF, 0xE1, 0, 0, .. "Exif\0\0"u8, .. tiff];
        BinaryPrimitives.WriteUInt16BigEndian(app1.AsSpan(2), (ushort)(app1.Length - 2));

        using var image = new Image<Rgba32>(16, 16, new Rgba32(200, 30, 30));
        using var memory = new MemoryStream();
        image.SaveAsJpeg(memory);
        var jpeg = memory.ToArray();
        return [.. jpeg.AsSpan(0, 2), .. app1, .. jpeg.AsSpan(2)];
    }

    /// <summary>One entry (a LONG offset to another directory), then no next directory: 2 + 12 + 4 bytes.</summary>
    private static void WriteDirectory(Span<byte> at, ushort tag, uint target)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(at, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(at[2..], tag);
        BinaryPrimitives.WriteUInt16LittleEndian(at[4..], 4);
        BinaryPrimitives.WriteUInt32LittleEndian(at[6..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(at[10..], target);
        BinaryPrimitives.WriteUInt32LittleEndian(at[14..], 0);
    }

    [Theory]
    [InlineData((ushort)0x8769, false)] // the Exif directory
    [InlineData((ushort)0x8769, true)]
    [InlineData((ushort)0x8825, false)] // the GPS directory
    public void AJpegWhoseExifDirectoriesLoopIsRefusedSayingSo(ushort pointerTag, bool backToFirst)
    {
        var path = Path.Combine(dir, "looping.jpg");
        File.WriteAllBytes(path, JpegWithLoopingExif(pointerTag, backToFirst));

        using var host = new TestHost();
        var error = Assert.Throws<CameraImageException>(() => new StillImageCamera(host.Engine, path));
        Assert.Contains("Exif", error.Reason);
        Assert.Contains("loop", error.Reason);
        Assert.DoesNotContain("Collection", error.Reason);
    }
}
