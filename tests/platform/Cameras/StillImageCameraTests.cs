/*
 * Writes image files into a temporary folder and opens them as a still-image camera, checking both
 * the picture shown and the refusals. Good files go through the camera's start and are compared by
 * pixel in the preview texture. Unusable files must fail while loading, with a reason. Hand-edited
 * PNG chunks and headers, together with counts of allocated memory, check that a small file cannot
 * make the loader unpack or reserve far more than its picture needs.
 */
using Quorbel.Cameras;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Metadata.Profiles.Exif;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.Cameras;

public class StillImageCameraTests : IDisposable
{
    private static readonly Rgba32 red = new(220, 20, 20, 255);
    private static readonly Rgba32 blue = new(20, 20, 220, 255);
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder, which Dispose
    /// deletes with all its files.
    /// </summary>
    private readonly string dir = CameraTestHost.TempDir();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>32 × 16: the top half red, the bottom half blue.</summary>
    private static Image<Rgba32> TopRedBottomBlue()
    {
        var image = new Image<Rgba32>(32, 16);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 32; x++)
                image[x, y] = y < 8 ? red : blue;
        return image;
    }

    /// <summary>
    /// JPEG changes colours slightly, so the three channel differences may add up to 30. Red and
    /// blue are 200 + 0 + 200 = 400 apart, so they cannot be confused. Alpha must be exact.
    /// </summary>
    private static void Near(Rgba32 expected, Quorbel.Graphics.Color actual)
    {
        var (r, g, b, a) = actual.ToBytes();
        Assert.InRange(Math.Abs(r - expected.R) + Math.Abs(g - expected.G) + Math.Abs(b - expected.B), 0, 30);
        Assert.Equal(255, a);
    }

    [Theory]
    [InlineData("png", 0)]
    [InlineData("jpg", 0)]
    [InlineData("jpg", 6)] // stored sideways, to be turned a quarter clockwise
    public void TheImageIsShownUprightRowsFromTheTop(string extension, int exifOrientation)
    {
        var path = Path.Combine(dir, $"upright.{extension}");
        using (var image = TopRedBottomBlue())
        {
            // 0 means the file is written without an orientation tag.
            if (exifOrientation != 0)
            {
                image.Metadata.ExifProfile = new ExifProfile();
                image.Metadata.ExifProfile.SetValue(ExifTag.Orientation, (ushort)exifOrientation);
            }
            image.Save(path);
        }

        using var host = new TestHost();
        var camera = new StillImageCamera(host.Engine, path);
        var start = camera.StartAsync();
        host.StepUntilReal(() => start.IsCompleted, "image shown");
        var texture = CameraTestHost.ResultOf(start);
        // a picture that does not change is uploaded once, however many frames show it
        var uploads = ((CountingGpuDevice)host.Backend.Gpu).Uploads;
        host.Step(30);
        Assert.Equal(uploads, ((CountingGpuDevice)host.Backend.Gpu).Uploads);
        Assert.Equal(1, camera.FramesShown);

        if (exifOrientation == 0)
        {
            Assert.Equal((32, 16), (texture.Width, texture.Height));
            // Rows 2 and 13 each have five rows of their own colour between them and the edge at
            // row 8, away from any JPEG blur there.
            Near(red, texture.GetPixel(16, 2));
            Near(blue, texture.GetPixel(16, 13));
        }
        else
        {
            // Turned clockwise, the stored top (red) is on the right.
            Assert.Equal((16, 32), (texture.Width, texture.Height));
            // A quarter turn clockwise moves stored row y to column 15 - y: red row 2 lands in
            // column 13, blue row 13 in column 2.
            Near(red, texture.GetPixel(13, 16));
            Near(blue, texture.GetPixel(2, 16));
        }
    }

    public enum Damage { Missing, Truncated, NotAnImage, OtherFormat, Empty }

    [Theory]
    [InlineData(Damage.Missing, "does not exist")]
    [InlineData(Damage.Truncated, "damaged")]
    [InlineData(Damage.NotAnImage, "not a PNG or JPEG")]
    [InlineData(Damage.OtherFormat, "only PNG and JPEG")]
    [InlineData(Damage.Empty, "not a PNG or JPEG")]
    public void AnUnusableFileIsAClearErrorWithPathAndReason(Damage damage, string reason)
    {
        var path = Path.Combine(dir, "broken.png");
        using (var image = TopRedBottomBlue())
        {
            // Missing has no case, so nothing is written and the path names no file.
            switch (damage)
            {
                case Damage.Truncated:
                    var stream = new MemoryStream();
                    image.SaveAsPng(stream);
                    // The first 60 bytes hold the whole signature and header (8 + 25 = 33), so the
                    // file is still recognised as a PNG, but its data breaks off 27 bytes later.
                    File.WriteAllBytes(path, stream.ToArray()[..60]);
                    break;
                case Damage.NotAnImage: File.WriteAllText(path, "these are not the pixels you are looking for"); break;
                // A GIF under a .png name: the format must be told from the content, not from the
                // extension.
                case Damage.OtherFormat: image.SaveAsGif(path); break;
                case Damage.Empty: File.WriteAllBytes(path, []); break;
            }
        }

        using var host = new TestHost();
        // The constructor itself throws, so a bad file is reported before any start.
        var error = Assert.Throws<CameraImageException>(() => new StillImageCamera(host.Engine, path));
        Assert.Equal(path, error.ImagePath);
        Assert.Contains(reason, error.Reason);
        Assert.Equal($"Cannot use the camera image \"{path}\": {error.Reason}.", error.Message);
    }

    /// <summary>A PNG with one chunk of <paramref name="type"/> put right after the header.</summary>
    private static byte[] WithChunk(byte[] png, string type, byte[] payload)
    {
        // A chunk is 4 bytes of length, 4 of type, the payload and 4 of checksum, hence 12 +
        // payload.
        var chunk = new byte[12 + payload.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)payload.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        payload.CopyTo(chunk, 8);
        // The checksum covers type and payload but not the length field, so it starts at byte 4.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + payload.Length),
            Crc32(chunk.AsSpan(4, 4 + payload.Length)));
        // Signature 8, the header chunk's length, type and checksum 12, its data 13: the new chunk
        // goes in at byte 33.
        const int AFTER_HEADER = 8 + 12 + 13;
        return [.. png.AsSpan(0, AFTER_HEADER), .. chunk, .. png.AsSpan(AFTER_HEADER)];
    }

    /// <summary>
    /// The CRC-32 that PNG chunks carry, worked out bit by bit without a table. It starts with all
    /// bits set and is inverted at the end, so empty input gives 0.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void ACompressedTextChunkIsNotUnpacked()
    {
        using var small = new MemoryStream();
        using (var image = new Image<Rgba32>(2, 2, red)) image.SaveAsPng(small);
        // "Comment", its separator and method byte, then 256 MB of zeros packed into about 250 KB.
        using var packed = new MemoryStream();
        // Disposing the stream writes the last compressed data and the checksum, so the block must
        // end before packed is read.
        using (var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 256; i++) zlib.Write(zeros);
        }
        byte[] payload = [.. "Comment"u8, 0, 0, .. packed.ToArray()];
        var path = Path.Combine(dir, "bomb.png");
        File.WriteAllBytes(path, WithChunk(small.ToArray(), "zTXt", payload));

        using var host = new TestHost();
        // Counts what this thread has allocated in total, so a garbage collection in between
        // cannot hide anything. The host is made earlier to stay out of the figure.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var camera = new StillImageCamera(host.Engine, path);
        var used = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.True(used < 32 << 20, $"reading a 2 x 2 picture allocated {used >> 20} MB");
        var start = camera.StartAsync();
        host.StepUntilReal(() => start.IsCompleted, "image shown");
        var texture = CameraTestHost.ResultOf(start);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Near(red, texture.GetPixel(1, 1));
    }

    /// <summary>
    /// Small files with false sizes. 65535 x 1300 is 85,195,500 pixels, only just over the limit,
    /// while 100,000 x 100,000 is 10,000,000,000, more than a 32-bit product can hold.
    /// </summary>
    public static TheoryData<string, byte[], string> LyingImages => new()
    {
        { "huge.jpg", JpegFixtures.ClaimingSize(JpegFixtures.Tiny(), 20000, 20000), "20000x20000 pixels" },
        { "huge-progressive.jpg", JpegFixtures.ClaimingSize(JpegFixtures.Tiny(), 20000, 20000, marker: 0xC2), "20000x20000 pixels" },
        { "wide.jpg", JpegFixtures.ClaimingSize(JpegFixtures.Tiny(), 65535, 1300), "65535x1300 pixels" },
        { "huge.png", PngClaimingSize(100_000, 100_000), "100000x100000 pixels" },
    };

    /// <summary>A tiny PNG whose header says it is <paramref name="width"/> × <paramref name="height"/> (its checksum mended).</summary>
    private static byte[] PngClaimingSize(int width, int height)
    {
        using var image = new Image<Rgba32>(2, 2, red);
        var stream = new MemoryStream();
        image.SaveAsPng(stream);
        var png = stream.ToArray();
        // Width follows the 8-byte signature and the header chunk's length and type, 4 bytes each,
        // so it is at 16 and the height at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // The checksum at 29 covers the 4 type bytes and 13 data bytes from 12 on. Left as it was,
        // it could get the file refused as damaged instead of too large.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>The image library's allocator, counting what a decoder asks of it.</summary>
    private sealed class CountingAllocator : SixLabors.ImageSharp.Memory.MemoryAllocator
    {
        /// <summary>
        /// Supplies the real buffers, while this class only counts and limits.
        /// </summary>
        private readonly SixLabors.ImageSharp.Memory.MemoryAllocator inner = Create();
        private long requested;

        public long Requested => Interlocked.Read(ref requested);

        protected override int GetBufferCapacityInBytes() => 4 << 20;

        public override System.Buffers.IMemoryOwner<T> Allocate<T>(int length, SixLabors.ImageSharp.Memory.AllocationOptions options = SixLabors.ImageSharp.Memory.AllocationOptions.None)
        {
            // A running total that is not lowered when buffers are released, and includes a
            // request that is then refused. The cast to long comes before the multiplication:
            // 1,000,000,000 four-byte pixels would overflow an int.
            if (Interlocked.Add(ref requested, (long)length * System.Runtime.CompilerServices.Unsafe.SizeOf<T>()) > 64 << 20)
                throw new SixLabors.ImageSharp.Memory.InvalidMemoryOperationException("the test's allocator gives at most 64 MB");
            return inner.Allocate<T>(length, options);
        }
    }

    [Theory]
    [MemberData(nameof(LyingImages))]
    public void AFileWhoseHeaderClaimsMoreThanEightyMegapixelsIsRefusedBeforeAnythingIsDecoded(string name, byte[] data, string claimed)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, data);
        var allocator = new CountingAllocator();
        // A clone, so the counting allocator does not end up in the configuration shared with
        // other code.
        var decoding = Quorbel.Media.ImageFormats.Configuration.Clone();
        decoding.MemoryAllocator = allocator;

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<CameraImageException>(() => StillImage.Load(path, decoding));
        var managed = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal($"{claimed} is more than the 80 megapixels a camera image may have", error.Reason);
        // Not one buffer was asked for, so the refusal rests on the header alone.
        Assert.Equal(0, allocator.Requested);
        Assert.True(managed < 1 << 20, $"refusing {name} ({data.Length} bytes) allocated {managed} bytes");
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void ASpecialFileIsRefusedAtOnce(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix special files");
        // Opening a fifo without a writer can block, and the two devices never come to an end, so
        // reading any of them like a normal file would not finish.
        var path = kind == "fifo" ? Quorbel.Tests.Desktop.RegularFileTests.MakeFifo(Path.Combine(dir, "camera.png")) : kind;
        using var host = new TestHost();
        // Loaded on another thread so that a blocked read fails the test after ten seconds instead
        // of hanging it.
        var load = Task.Run(() => new StillImageCamera(host.Engine, path));
        Assert.True(SpinWait.SpinUntil(() => load.IsCompleted, TimeSpan.FromSeconds(10)), "reading the camera image blocked");
        var e = Assert.IsType<CameraImageException>(load.Exception!.InnerException);
        Assert.Contains("it is not a regular file", e.Message);
    }
}
