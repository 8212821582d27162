/*
 * Run prepares the input of each case first and then hands Report only the work to be timed, so
 * building buffers and test pictures stays out of most figures. Report runs the action repeatedly
 * on the calling thread and prints one line. The webcam inputs are made in memory by Bitmap24,
 * Jpeg and WithoutHuffmanTables, so no camera is needed, and the decoding cases share one output
 * buffer that each run overwrites.
 */
using System.Diagnostics;
using Quorbel.Cameras;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Bench.Cameras;

/// <summary>
/// What a camera frame costs: the virtual camera's drawing (its worker thread), the window icon's drawing (once,
/// when the window opens), the main thread's copy of
/// a frame into the preview texture, and turning webcam frames (BMP from YUYV, MJPEG) into RGBA.
/// </summary>
public static class CameraFrameBench
{
    public static void Run()
    {
        Console.WriteLine("Camera frames (median of 200 runs after warm-up, ms):");

        foreach (var (w, h) in new[] { (CameraOptions.DEFAULT_VIRTUAL_WIDTH, CameraOptions.DEFAULT_VIRTUAL_HEIGHT), (720, 1280), (1920, 1080) })
        {
            var picture = new VirtualCameraPicture(w, h);
            var frame = new byte[w * h * 4];
            var t = DateTimeOffset.Now;
            // The assignment inside the call moves the captured time on by 33 ms per run, so
            // successive runs draw successive moments rather than one repeated picture.
            Report($"virtual camera draw {w}x{h}", () => picture.Render(frame, t = t.AddMilliseconds(33), (0.4f, 0.6f)));
            // The first frame also draws the fixed background (on the camera's thread, not the main one).
            Report($"virtual camera first frame {w}x{h}", () => new VirtualCameraPicture(w, h).Render(frame, t, null));
        }

        Report($"window icon, sizes {string.Join("/", Quorbel.Graphics.AppIcon.WindowSizes)} (main thread)",
            () => Array.ForEach(Quorbel.Graphics.AppIcon.WindowSizes, size => Quorbel.Graphics.AppIcon.Draw(size)));

        var source = new byte[1280 * 720 * 4];
        var texturePixels = new byte[source.Length];
        Report("main-thread copy of a 1280x720 frame", () => source.AsSpan().CopyTo(texturePixels));

        var slot = new FrameSlot(720, 1280);
        Report("slot publish + take (no pixel copy)", () =>
        {
            slot.Publish();
            slot.TryTake(out _);
        });

        var rgba = new byte[1280 * 720 * 4];
        var bmp = Bitmap24(1280, 720);
        var bitmaps = new WebcamFrameDecoder(FlashCap.PixelFormats.RGB24, 1280, 720);
        Report("webcam BMP 1280x720 BGR24 -> RGBA", () => bitmaps.Decode(bmp, rgba));

        // YUYV as the webcam library hands it over untranscoded: its bitmap header, then the raw frame.
        byte[] yuyv = [.. bmp.AsSpan(0, 54), .. new byte[1280 * 720 * 2]];
        // The fill starts after the 54 header bytes, which must stay as they were copied from the
        // bitmap.
        yuyv.AsSpan(54).Fill(0x80);
        var packed = new WebcamFrameDecoder(FlashCap.PixelFormats.YUYV, 1280, 720);
        Report("webcam YUYV 1280x720 -> RGBA", () => packed.Decode(yuyv, rgba));

        var jpeg = Jpeg(1280, 720);
        var mjpeg = WithoutHuffmanTables(jpeg);
        var jpegs = new WebcamFrameDecoder(FlashCap.PixelFormats.JPEG, 1280, 720);
        Report("webcam JPEG 1280x720 -> RGBA", () => jpegs.Decode(jpeg, rgba));
        Report("webcam MJPEG without tables 1280x720 -> RGBA", () => jpegs.Decode(mjpeg, rgba));
    }

    /// <summary>
    /// The 20 untimed runs let one-time costs such as JIT compilation pass first. After sorting the
    /// 200 times, index 100 is printed as the median and index 190 as the p95.
    /// </summary>
    private static void Report(string what, Action action)
    {
        for (var i = 0; i < 20; i++) action();
        var times = new double[200];
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"  {what,-48} {times[times.Length / 2],8:0.000}   (p95 {times[times.Length * 95 / 100]:0.000})");
    }

    private static byte[] Bitmap24(int width, int height)
    {
        // Bitmap rows are padded to a multiple of 4 bytes: a width of 3 needs 9 bytes and gets (72
        // + 31) / 32 * 4 = 12, while 1280 needs no padding and gets 3840.
        var stride = (width * 24 + 31) / 32 * 4;
        var data = new byte[54 + stride * height];
        data[0] = (byte)'B'; data[1] = (byte)'M';
        BitConverter.GetBytes(54).CopyTo(data, 10);
        BitConverter.GetBytes(40).CopyTo(data, 14);
        BitConverter.GetBytes(width).CopyTo(data, 18);
        BitConverter.GetBytes(height).CopyTo(data, 22);
        BitConverter.GetBytes((ushort)24).CopyTo(data, 28);
        // The fixed seed gives the same pixels on every run.
        new Random(1).NextBytes(data.AsSpan(54));
        return data;
    }

    private static byte[] Jpeg(int width, int height)
    {
        using var image = new Image<Rgba32>(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                image[x, y] = new Rgba32((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x * y) >> 6), 255);
        // SaveAsJpeg writes into memory, so no disk time or file is involved.
        var stream = new MemoryStream();
        image.SaveAsJpeg(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Walks the segments after the two-byte start marker and copies all but the Huffman tables
    /// (0xC4), up to the start of scan (0xDA). It relies on each segment before the scan carrying a
    /// length; without a scan marker the index would run off the array.
    /// </summary>
    private static byte[] WithoutHuffmanTables(byte[] jpeg)
    {
        var output = new List<byte> { 0xFF, 0xD8 };
        var i = 2;
        while (jpeg[i + 1] != 0xDA)
        {
            // The length is big-endian and counts its own two bytes but not the marker's, so 00 10
            // means 16 and the next segment begins 18 bytes on.
            var length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (jpeg[i + 1] != 0xC4) output.AddRange(jpeg[i..(i + 2 + length)]);
            i += 2 + length;
        }
        // From the scan marker on, the data is copied unparsed, since entropy-coded bytes have no
        // segment lengths to follow.
        output.AddRange(jpeg[i..]);
        return output.ToArray();
    }
}
