using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.Graphics;

public class OffscreenMirrorTests
{
    // wider than the 540 × 960 window and of another shape, so nothing of the window's size can fit it by chance
    private const int WIDTH = 800, HEIGHT = 300;

    /// <summary>Every pixel differs from every other, so any symmetry in the result comes from the mirror.</summary>
    private static Color Asymmetric(int x, int y) =>
        Color.FromBytes((byte)(x & 255), (byte)(y & 255), (byte)((x >> 8) * 60 + (y >> 8) * 20 + 10));

    /// <summary>The pixel of an unfiltered picture the mirror shows at (x, y): the kept half as it is, the other half its reflection.</summary>
    private static (int X, int Y) Source(int x, int y, int direction) => direction switch
    {
        0 => (x < WIDTH / 2 ? x : WIDTH - 1 - x, y),
        1 => (x, y < HEIGHT / 2 ? y : HEIGHT - 1 - y),
        2 => (x >= WIDTH / 2 ? x : WIDTH - 1 - x, y),
        _ => (x, y >= HEIGHT / 2 ? y : HEIGHT - 1 - y),
    };

    private static void AssertMirrored(ReadOnlySpan<byte> rgba, int direction)
    {
        Assert.Equal(WIDTH * HEIGHT * 4, rgba.Length);
        for (var y = 0; y < HEIGHT; y++)
            for (var x = 0; x < WIDTH; x++)
            {
                var (sx, sy) = Source(x, y, direction);
                var expected = Asymmetric(sx, sy).ToBytes();
                var i = (y * WIDTH + x) * 4;
                var actual = (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
                if (Math.Abs(actual.Item1 - expected.R) > 1 || Math.Abs(actual.Item2 - expected.G) > 1 || Math.Abs(actual.Item3 - expected.B) > 1 || actual.Item4 != 255)
                    Assert.Fail($"direction {direction}: ({x},{y}) is {actual}, expected the source's ({sx},{sy}) {expected}");
            }
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheSyncReadIsThePictureMirroredAtItsOwnSizeWithNothingOfTheWindow(int direction)
    {
        using var host = new WindowHost();
        var texture = WindowHost.Texture(WIDTH, HEIGHT, Asymmetric);
        // a control over the whole window, and the window's own picture drawn through the same shader: neither reaches the pass
        var canvas = host.NewCanvas();
        host.Place<Image>(canvas.GameObject, "cover", 0, 0, host.Width, host.Height).Color = new Color(1, 0, 0, 0.5f);
        var pixels = new byte[WIDTH * HEIGHT * 4];
        var windowAfter = new byte[4];
        var reader = new GameObject("reader");
        reader.AddComponent<Camera>();
        reader.AddComponent(new AfterRender(() =>
        {
            host.Backend.OffscreenMirror.Read(texture.GpuHandle!.Value, WIDTH, HEIGHT, direction, pixels);
            // the window's frame is still the one read after the pass: its framebuffer and viewport came back
            host.Backend.ReadFrame(10, 10, 1, 1, windowAfter);
        }));
        host.Step();

        AssertMirrored(pixels, direction);
        Assert.True(windowAfter[0] > 100 && windowAfter[1] < 20 && windowAfter[2] < 20, $"the window's frame after the pass is {windowAfter[0]},{windowAfter[1]},{windowAfter[2]}");
        Assert.Equal((WIDTH, HEIGHT), host.Backend.Offscreen.TargetSize);
    }

    /// <summary>The texel index a fold shows at output index <paramref name="i"/> of <paramref name="size"/>, for a kept part of <paramref name="kept"/> whole texels.</summary>
    private static int Folded(int i, int size, KeptSide side, int kept)
    {
        if (side == KeptSide.None) return i;
        var from = side == KeptSide.First ? i : size - 1 - i;
        var r = from % (2 * kept);
        var texel = r < kept ? r : 2 * kept - 1 - r;
        return side == KeptSide.First ? texel : size - 1 - texel;
    }

    /// <summary>
    /// A fold off the middle, and the kaleidoscope, at the picture's size: every pixel is the source texel the
    /// fold maps it to, the kept part as it is and the rest its reflections. Shares of whole texels keep each
    /// pixel's sample at a texel centre, so the comparison is exact.
    /// </summary>
    [WindowTheory]
    [InlineData(0, 0.3f, false)]
    [InlineData(2, 0.3f, false)]
    [InlineData(1, 0.8f, false)]
    [InlineData(3, 0.1f, false)]
    [InlineData(0, 0.5f, true)]
    [InlineData(1, 0.3f, true)]
    [InlineData(2, 0.8f, true)]
    [InlineData(3, 0.2f, true)]
    public void AFoldOffTheMiddleAndTheKaleidoscopeReachTheSyncRead(int direction, float share, bool kaleidoscope)
    {
        using var host = new WindowHost();
        var texture = WindowHost.Texture(WIDTH, HEIGHT, Asymmetric);
        var fold = new MirrorFold(direction, share, kaleidoscope);
        var pixels = new byte[WIDTH * HEIGHT * 4];
        var reader = new GameObject("reader");
        reader.AddComponent<Camera>();
        reader.AddComponent(new AfterRender(() => host.Backend.OffscreenMirror.Read(texture.GpuHandle!.Value, WIDTH, HEIGHT, fold, pixels)));
        host.Step();

        var (keptX, keptY) = ((int)MathF.Round(share * WIDTH), (int)MathF.Round(share * HEIGHT));
        var wrong = 0;
        string? first = null;
        for (var y = 0; y < HEIGHT; y++)
            for (var x = 0; x < WIDTH; x++)
            {
                var (sx, sy) = (Folded(x, WIDTH, fold.AcrossWidth, keptX), Folded(y, HEIGHT, fold.DownHeight, keptY));
                var expected = Asymmetric(sx, sy).ToBytes();
                var i = (y * WIDTH + x) * 4;
                if (Math.Abs(pixels[i] - expected.R) <= 1 && Math.Abs(pixels[i + 1] - expected.G) <= 1 && Math.Abs(pixels[i + 2] - expected.B) <= 1) continue;
                wrong++;
                first ??= $"({x},{y}) is {pixels[i]},{pixels[i + 1]},{pixels[i + 2]}, expected the source's ({sx},{sy}) {expected}";
            }
        Assert.True(wrong == 0, $"{fold}: {wrong} pixels differ, the first {first}");
    }

    /// <summary>Both ways of a read that does not wait: through the pixel buffers (GPUs) and straight once drawn (software renderers).</summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AsyncReadsComeOutInOrderWithTheSyncBytesAndKeepThePictureOfTheirStart(bool throughPixelBuffers)
    {
        using var host = new WindowHost();
        host.Backend.Offscreen.ThroughPixelBuffers = throughPixelBuffers;
        var mirror = host.Backend.OffscreenMirror;
        var texture = WindowHost.Texture(WIDTH, HEIGHT, Asymmetric);
        var handle = texture.GpuHandle!.Value;
        var expected = new byte[4][];
        for (var d = 0; d < 4; d++)
        {
            expected[d] = new byte[WIDTH * HEIGHT * 4];
            mirror.Read(handle, WIDTH, HEIGHT, d, expected[d]);
        }

        var tickets = new List<long>();
        int[] directions = [2, 0, 3];
        foreach (var d in directions)
        {
            Assert.True(mirror.TryBeginRead(handle, WIDTH, HEIGHT, d, out var ticket));
            tickets.Add(ticket);
        }
        Assert.Equal([tickets[0], tickets[0] + 1, tickets[0] + 2], tickets);
        // the ring is full until a frame is taken: the read is refused, nothing waits
        Assert.False(mirror.TryBeginRead(handle, WIDTH, HEIGHT, 1, out _));
        Assert.Equal(3, mirror.PendingReads);

        // a new picture after the reads started changes none of them
        for (var i = 0; i < texture.Pixels.Length; i++) texture.Pixels[i] = 0;
        texture.Apply();

        var frames = new List<MirrorFrame>();
        for (var step = 0; step < 50 && frames.Count < 3; step++)
        {
            host.Step();
            while (mirror.TryTakeFrame(out var frame)) frames.Add(frame!);
        }
        Assert.Equal(tickets, frames.Select(f => f.Ticket));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal((WIDTH, HEIGHT, directions[i]), (frames[i].Width, frames[i].Height, frames[i].Direction));
            Assert.True(frames[i].Pixels.SequenceEqual(expected[directions[i]]), $"frame {i} differs from the sync read of direction {directions[i]}");
            frames[i].Dispose();
        }
        AssertMirrored(expected[1], 1);
        Assert.False(mirror.TryTakeFrame(out _));
        Assert.Equal(0, mirror.PendingReads);

        // the ring is free again, and a read of another size gets a target and buffer of its size
        var small = WindowHost.Texture(64, 48, (x, y) => Color.FromBytes((byte)(x * 4), (byte)(y * 5), 90));
        Assert.True(mirror.TryBeginRead(small.GpuHandle!.Value, 64, 48, 0, out var next));
        Assert.Equal(tickets[2] + 1, next);
        MirrorFrame? last = null;
        for (var step = 0; step < 50 && last is null; step++)
        {
            host.Step();
            mirror.TryTakeFrame(out last);
        }
        Assert.NotNull(last);
        using (last)
        {
            Assert.Equal((64, 48), (last.Width, last.Height));
            var p = ((last.Width * 0) + 63) * 4; // (63, 0) shows (0, 0) reflected
            Assert.Equal((0, 0, 90), (last.Pixels[p], last.Pixels[p + 1], last.Pixels[p + 2]));
        }
    }

    [WindowFact]
    public void APictureOverTheLimitOrAGoneTextureIsRefusedWithTheReason()
    {
        using var host = new WindowHost();
        var mirror = host.Backend.OffscreenMirror;
        Assert.True(mirror.MaxSize >= 2048, $"the GPU's texture limit reads as {mirror.MaxSize}");
        var texture = WindowHost.Texture(64, 48, (x, y) => Color.White);
        var handle = texture.GpuHandle!.Value;

        var wrongSize = Assert.Throws<InvalidOperationException>(() => mirror.Read(handle, 48, 64, 0, new byte[48 * 64 * 4]));
        Assert.Contains("64x48, not 48x64", wrongSize.Message, StringComparison.Ordinal);
        host.Backend.Offscreen.MaxSize = 63;
        var over = Assert.Throws<ArgumentOutOfRangeException>(() => mirror.TryBeginRead(handle, 64, 48, 0, out _));
        Assert.Contains("each side 1 to 63", over.Message, StringComparison.Ordinal);
        Assert.Equal(0, mirror.PendingReads);
        texture.Destroy();
        host.Backend.Offscreen.MaxSize = 4096;
        Assert.Throws<InvalidOperationException>(() => mirror.Read(handle, 64, 48, 0, new byte[64 * 48 * 4]));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreToldFromGpus(string renderer, bool software) =>
        Assert.Equal(software, Quorbel.Graphics.Raylib.OffscreenMirror.IsSoftwareRenderer(renderer));

    private sealed class AfterRender(Action action) : Component
    {
        protected internal override void OnAfterRender() => action();
    }
}
