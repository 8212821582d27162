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
    private const int GL_NO_ERROR = 0;
    /// <summary>Mesa's pixel-store switch that makes a read hand rows over from the top.</summary>
    private const int GL_PACK_INVERT_MESA = 0x8758;

    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;
    private static delegate* unmanaged<int, int, void> pixelStore;
    private static bool? canInvertRows;

    /// <summary>
    /// Whether the driver can hand rows over from the top itself (Mesa's drivers can), which saves the
    /// caller a pass over the frame to flip it. Asked once, with the GL context current.
    /// </summary>
    public static bool CanInvertRows => canInvertRows ??= ProbeInvert();

    /// <summary>As <see cref="Read"/>, but the rows come from the top. Only where <see cref="CanInvertRows"/>.</summary>
    public static void ReadTopDown(int x, int yFromBottom, int width, int height, int format, void* destination)
    {
        pixelStore(GL_PACK_INVERT_MESA, 1);
        try
        {
            Read(x, yFromBottom, width, height, format, destination);
        }
        finally
        {
            pixelStore(GL_PACK_INVERT_MESA, 0);
        }
    }

    /// <summary>A driver without the switch refuses its name; its error is taken so that it is not left for anyone else.</summary>
    private static bool ProbeInvert()
    {
        if (!GlLibrary.TryExport("glPixelStorei", out var store) || !GlLibrary.TryExport("glGetError", out var error)) return false;
        pixelStore = (delegate* unmanaged<int, int, void>)store;
        var getError = (delegate* unmanaged<int>)error;
        // Errors from earlier calls would read as a refusal; GL keeps one per kind, so a few reads clear them.
        for (var i = 0; i < 8 && getError() != GL_NO_ERROR; i++) { }
        pixelStore(GL_PACK_INVERT_MESA, 1);
        if (getError() != GL_NO_ERROR) return false;
        pixelStore(GL_PACK_INVERT_MESA, 0);
        return true;
    }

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
