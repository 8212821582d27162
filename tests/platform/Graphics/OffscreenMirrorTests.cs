using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Quorbel.Tests.Graphics;

public class OffscreenMirrorTests
{
    // wider than the 540 × 960 window and of another shape, so nothing of the window's size can fit it by chance
    private const int Width = 800, Height = 300;

    /// <summary>Every pixel differs from every other, so any symmetry in the result comes from the mirror.</summary>
    private static Color Asymmetric(int x, int y) =>
        Color.FromBytes((byte)(x & 255), (byte)(y & 255), (byte)((x >> 8) * 60 + (y >> 8) * 20 + 10));

    /// <summary>The pixel of an unfiltered picture the mirror shows at (x, y): the kept half as it is, the other half its reflection.</summary>
    private static (int X, int Y) Source(int x, int y, int direction) => direction switch
    {
        0 => (x < Width / 2 ? x : Width - 1 - x, y),
        1 => (x, y < Height / 2 ? y : Height - 1 - y),
        2 => (x >= Width / 2 ? x : Width - 1 - x, y),
        _ => (x, y >= Height / 2 ? y : Height - 1 - y),
    };

    private static void AssertMirrored(ReadOnlySpan<byte> rgba, int direction)
    {
        Assert.Equal(Width * Height * 4, rgba.Length);
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (sx, sy) = Source(x, y, direction);
                var expected = Asymmetric(sx, sy).ToBytes();
                var i = (y * Width + x) * 4;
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
        var texture = WindowHost.Texture(Width, Height, Asymmetric);
        // a control over the whole window, and the window's own picture drawn through the same shader: neither reaches the pass
        var canvas = host.NewCanvas();
        host.Place<Image>(canvas.GameObject, "cover", 0, 0, host.Width, host.Height).Color = new Color(1, 0, 0, 0.5f);
        var pixels = new byte[Width * Height * 4];
        var windowAfter = new byte[4];
        var reader = new GameObject("reader");
        reader.AddComponent<Camera>();
        reader.AddComponent(new AfterRender(() =>
        {
            host.Backend.OffscreenMirror.Read(texture.GpuHandle!.Value, Width, Height, direction, pixels);
            // the window's frame is still the one read after the pass: its framebuffer and viewport came back
            host.Backend.ReadFrame(10, 10, 1, 1, windowAfter);
        }));
        host.Step();

        AssertMirrored(pixels, direction);
        Assert.True(windowAfter[0] > 100 && windowAfter[1] < 20 && windowAfter[2] < 20, $"the window's frame after the pass is {windowAfter[0]},{windowAfter[1]},{windowAfter[2]}");
        Assert.Equal((Width, Height), host.Backend.Offscreen.TargetSize);
    }

    [WindowFact]
    public void AsyncReadsComeOutInOrderWithTheSyncBytesAndKeepThePictureOfTheirStart()
    {
        using var host = new WindowHost();
        var mirror = host.Backend.OffscreenMirror;
        var texture = WindowHost.Texture(Width, Height, Asymmetric);
        var handle = texture.GpuHandle!.Value;
        var expected = new byte[4][];
        for (var d = 0; d < 4; d++)
        {
            expected[d] = new byte[Width * Height * 4];
            mirror.Read(handle, Width, Height, d, expected[d]);
        }

        var tickets = new List<long>();
        int[] directions = [2, 0, 3];
        foreach (var d in directions)
        {
            Assert.True(mirror.TryBeginRead(handle, Width, Height, d, out var ticket));
            tickets.Add(ticket);
        }
        Assert.Equal([tickets[0], tickets[0] + 1, tickets[0] + 2], tickets);
        // the ring is full until a frame is taken: the read is refused, nothing waits
        Assert.False(mirror.TryBeginRead(handle, Width, Height, 1, out _));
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
            Assert.Equal((Width, Height, directions[i]), (frames[i].Width, frames[i].Height, frames[i].Direction));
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

    private sealed class AfterRender(Action action) : Component
    {
        protected internal override void OnAfterRender() => action();
    }
}
