using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>How the frame is read from GL and turned into RGBA rows from the top.</summary>
public enum ReadBackPath
{
    /// <summary>BGRA (the framebuffer's own order, no driver swizzle) into a reused buffer, then swizzle and flip in one pass.</summary>
    BgraSwizzleFlip,
    /// <summary>RGBA (the driver swizzles) into a reused buffer, then flip rows.</summary>
    RgbaFlip,
    /// <summary>RGBA straight into the destination, then swap rows in place.</summary>
    RgbaInPlace,
}

/// <summary>
/// Reads the back buffer of the window with one glReadPixels call. GL delivers rows from the bottom;
/// callers want rows from the top, as the user saw them. Main thread only.
/// </summary>
internal sealed unsafe class FrameReader
{
    private byte[] scratch = [];

    public ReadBackPath Path { get; set; } = ReadBackPath.BgraSwizzleFlip;

    /// <summary>
    /// Reads a rectangle (x, y from the top-left of a window <paramref name="screenHeight"/> pixels high)
    /// as RGBA rows from the top. Flushes raylib's batch first: draws still queued there are not in the
    /// framebuffer yet.
    /// </summary>
    public void Read(int x, int y, int width, int height, int screenHeight, Span<byte> destination)
    {
        var rowBytes = width * 4;
        var bytes = rowBytes * height;
        if (destination.Length < bytes) throw new ArgumentException($"The destination holds {destination.Length} bytes; {width}x{height} RGBA needs {bytes}.", nameof(destination));
        if (width == 0 || height == 0) return;
        Rlgl.DrawRenderBatchActive();
        var glY = screenHeight - y - height;
        switch (Path)
        {
            case ReadBackPath.BgraSwizzleFlip:
                ReadIntoScratch(x, glY, width, height, GlReadPixels.GL_BGRA, bytes);
                for (var row = 0; row < height; row++)
                    SwizzleRow(scratch.AsSpan((height - 1 - row) * rowBytes, rowBytes), destination.Slice(row * rowBytes, rowBytes));
                break;
            case ReadBackPath.RgbaFlip:
                ReadIntoScratch(x, glY, width, height, GlReadPixels.GL_RGBA, bytes);
                for (var row = 0; row < height; row++)
                    scratch.AsSpan((height - 1 - row) * rowBytes, rowBytes).CopyTo(destination.Slice(row * rowBytes, rowBytes));
                break;
            case ReadBackPath.RgbaInPlace:
                fixed (byte* d = destination) GlReadPixels.Read(x, glY, width, height, GlReadPixels.GL_RGBA, d);
                FlipInPlace(destination[..bytes], rowBytes, height);
                break;
        }
    }

    private void ReadIntoScratch(int x, int glY, int width, int height, int format, int bytes)
    {
        if (scratch.Length < bytes) scratch = GC.AllocateUninitializedArray<byte>(bytes, pinned: true);
        fixed (byte* s = scratch) GlReadPixels.Read(x, glY, width, height, format, s);
    }

    /// <summary>BGRA to RGBA: swaps the first and third byte of every pixel.</summary>
    internal static void SwizzleRow(ReadOnlySpan<byte> bgra, Span<byte> rgba)
    {
        var source = MemoryMarshal.Cast<byte, uint>(bgra);
        var target = MemoryMarshal.Cast<byte, uint>(rgba);
        var i = 0;
        if (Vector.IsHardwareAccelerated && source.Length >= Vector<uint>.Count)
        {
            var keep = new Vector<uint>(0xFF00FF00u);
            var low = new Vector<uint>(0x000000FFu);
            var sourceVectors = MemoryMarshal.Cast<uint, Vector<uint>>(source);
            var targetVectors = MemoryMarshal.Cast<uint, Vector<uint>>(target);
            for (var v = 0; v < sourceVectors.Length; v++)
            {
                var p = sourceVectors[v];
                targetVectors[v] = (p & keep) | (Vector.ShiftRightLogical(p, 16) & low) | Vector.ShiftLeft(p & low, 16);
            }
            i = sourceVectors.Length * Vector<uint>.Count;
        }
        for (; i < source.Length; i++)
        {
            var p = source[i];
            target[i] = (p & 0xFF00FF00u) | ((p >> 16) & 0xFFu) | ((p & 0xFFu) << 16);
        }
    }

    private static void FlipInPlace(Span<byte> rows, int rowBytes, int height)
    {
        Span<byte> temp = rowBytes <= 16384 ? stackalloc byte[rowBytes] : new byte[rowBytes];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = rows.Slice(top * rowBytes, rowBytes);
            var b = rows.Slice(bottom * rowBytes, rowBytes);
            a.CopyTo(temp);
            b.CopyTo(a);
            temp.CopyTo(b);
        }
    }
}
