namespace Quorbel.Graphics.Raylib;

/// <summary>
/// glReadPixels from the system's GL library, called directly: raylib's own screen read allocates twice,
/// reads RGBA and flips byte by byte, which costs about twenty times as much for a full frame.
/// </summary>
internal static unsafe class GlReadPixels
{
    public const int GL_RGBA = 0x1908;
    public const int GL_BGRA = 0x80E1;
    private const int GL_UNSIGNED_BYTE = 0x1401;

    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;

    /// <summary>Reads rows from the bottom (GL's order) of the current read buffer. Needs the GL context current.</summary>
    public static void Read(int x, int yFromBottom, int width, int height, int format, void* destination)
    {
        if (readPixels == null) readPixels = Resolve();
        readPixels(x, yFromBottom, width, height, format, GL_UNSIGNED_BYTE, destination);
    }

    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> Resolve() =>
        GlLibrary.TryExport("glReadPixels", out var address)
            ? (delegate* unmanaged<int, int, int, int, int, int, void*, void>)address
            : throw new DllNotFoundException($"No GL library exporting glReadPixels was found (tried {string.Join(", ", GlLibrary.Names())}).");
}
