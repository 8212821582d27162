using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>How the frame is read from GL and turned into RGBA rows from the top.</summary>
public enum ReadBackPath
{
    /// <summary>
    /// BGRA straight into the destination with the driver handing rows over from the top (Mesa's pack
    /// invert), then swizzled in place; where the driver cannot, as <see cref="BgraInPlace"/>.
    /// </summary>
    BgraTopDown,
    /// <summary>BGRA (the framebuffer's own order, no driver swizzle) into a reused buffer, then swizzle and flip in one pass.</summary>
    BgraSwizzleFlip,
    /// <summary>BGRA straight into the destination, then swap rows in place, swizzling them on the way.</summary>
    BgraInPlace,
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
    // BGRA to RGBA (and back) within each pixel: the first and third byte trade places
    private static readonly Vector256<byte> swizzle256 = Vector256.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15, 18, 17, 16, 19, 22, 21, 20, 23, 26, 25, 24, 27, 30, 29, 28, 31);
    private static readonly Vector128<byte> swizzle128 = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);

    private byte[] scratch = [];

    public ReadBackPath Path { get; set; } = ReadBackPath.BgraTopDown;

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
        var path = Path == ReadBackPath.BgraTopDown && !GlReadPixels.CanInvertRows ? ReadBackPath.BgraInPlace : Path;
        switch (path)
        {
            case ReadBackPath.BgraTopDown:
                fixed (byte* d = destination) GlReadPixels.ReadTopDown(x, glY, width, height, GlReadPixels.GL_BGRA, d);
                SwizzleRow(destination[..bytes], destination[..bytes]);
                break;
            case ReadBackPath.BgraSwizzleFlip:
                ReadIntoScratch(x, glY, width, height, GlReadPixels.GL_BGRA, bytes);
                fixed (byte* d = destination) SwizzleFlip(scratch, (nint)d, rowBytes, height);
                break;
            case ReadBackPath.BgraInPlace:
                fixed (byte* d = destination) GlReadPixels.Read(x, glY, width, height, GlReadPixels.GL_BGRA, d);
                SwizzleFlipInPlace(destination[..bytes], rowBytes, height);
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

    /// <summary>Bottom-up BGRA rows to top-down RGBA.</summary>
    private static void SwizzleFlip(byte[] source, nint destination, int rowBytes, int height)
    {
        var target = new Span<byte>((void*)destination, rowBytes * height);
        for (var row = 0; row < height; row++)
            SwizzleRow(source.AsSpan((height - 1 - row) * rowBytes, rowBytes), target.Slice(row * rowBytes, rowBytes));
    }

    /// <summary>
    /// Bottom-up BGRA rows to top-down RGBA within one buffer: rows are swapped pairwise and swizzled on the
    /// way, each pixel read and written once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SwizzleFlipInPlace(Span<byte> rows, int rowBytes, int height)
    {
        int top = 0, bottom = height - 1;
        for (; top < bottom; top++, bottom--)
            SwizzleSwapRows(rows.Slice(top * rowBytes, rowBytes), rows.Slice(bottom * rowBytes, rowBytes));
        if (top == bottom)
        {
            var middle = rows.Slice(top * rowBytes, rowBytes);
            SwizzleRow(middle, middle);
        }
    }

    /// <summary>Swaps two rows of whole pixels, turning BGRA into RGBA (or back) in both.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void SwizzleSwapRows(Span<byte> a, Span<byte> b)
    {
        var length = Math.Min(a.Length, b.Length) & ~3;
        var i = 0;
        if (Vector256.IsHardwareAccelerated && length >= 32)
        {
            var order = swizzle256;
            var va = MemoryMarshal.Cast<byte, Vector256<byte>>(a[..length]);
            var vb = MemoryMarshal.Cast<byte, Vector256<byte>>(b[..length]);
            for (var v = 0; v < va.Length; v++) (va[v], vb[v]) = (Vector256.Shuffle(vb[v], order), Vector256.Shuffle(va[v], order));
            i = va.Length * 32;
        }
        else if (Vector128.IsHardwareAccelerated && length >= 16)
        {
            var order = swizzle128;
            var va = MemoryMarshal.Cast<byte, Vector128<byte>>(a[..length]);
            var vb = MemoryMarshal.Cast<byte, Vector128<byte>>(b[..length]);
            for (var v = 0; v < va.Length; v++) (va[v], vb[v]) = (Vector128.Shuffle(vb[v], order), Vector128.Shuffle(va[v], order));
            i = va.Length * 16;
        }
        for (; i < length; i += 4)
        {
            (a[i], a[i + 1], a[i + 2], a[i + 3], b[i], b[i + 1], b[i + 2], b[i + 3]) =
                (b[i + 2], b[i + 1], b[i], b[i + 3], a[i + 2], a[i + 1], a[i], a[i + 3]);
        }
    }

    private void ReadIntoScratch(int x, int glY, int width, int height, int format, int bytes)
    {
        if (scratch.Length < bytes) scratch = GC.AllocateUninitializedArray<byte>(bytes, pinned: true);
        fixed (byte* s = scratch) GlReadPixels.Read(x, glY, width, height, format, s);
    }

    /// <summary>
    /// BGRA to RGBA: swaps the first and third byte of every pixel, 32 or 16 bytes at a time where the CPU
    /// can. The two spans may be the same memory. Compiled fully optimized from the first call: a capture runs it rarely, and unoptimized
    /// vector code is several times slower than the copy it stands for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void SwizzleRow(ReadOnlySpan<byte> bgra, Span<byte> rgba)
    {
        var length = Math.Min(bgra.Length, rgba.Length) & ~3;
        var i = 0;
        if (Vector256.IsHardwareAccelerated && length >= 32)
        {
            var order = swizzle256;
            var source = MemoryMarshal.Cast<byte, Vector256<byte>>(bgra[..length]);
            var target = MemoryMarshal.Cast<byte, Vector256<byte>>(rgba[..length]);
            for (var v = 0; v < source.Length; v++) target[v] = Vector256.Shuffle(source[v], order);
            i = source.Length * 32;
        }
        else if (Vector128.IsHardwareAccelerated && length >= 16)
        {
            var order = swizzle128;
            var source = MemoryMarshal.Cast<byte, Vector128<byte>>(bgra[..length]);
            var target = MemoryMarshal.Cast<byte, Vector128<byte>>(rgba[..length]);
            for (var v = 0; v < source.Length; v++) target[v] = Vector128.Shuffle(source[v], order);
            i = source.Length * 16;
        }
        for (; i < length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (bgra[i + 2], bgra[i + 1], bgra[i], bgra[i + 3]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
