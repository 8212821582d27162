namespace Quorbel.Cameras;

/// <summary>
/// A camera's preview texture is black until its first picture arrives. Its pixels are fresh memory (3.7 MB
/// at 1280 × 720, 8 MB at 1920 × 1080), and touching them all costs a few milliseconds, so the first
/// camera's are made on a worker while the window opens rather than on the main thread at its start.
/// </summary>
internal static class PreviewPixels
{
    public static byte[] Black(int width, int height)
    {
        var rgba = GC.AllocateUninitializedArray<byte>(width * height * 4);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan()).Fill(PixelCanvas.Pack(0, 0, 0));
        return rgba;
    }

    public static Task<byte[]> BlackInBackground(int width, int height) => Task.Run(() => Black(width, height));

    /// <summary>Pixels made in the background for a picture of <paramref name="width"/> × <paramref name="height"/>, or null when there are none of that size (or making them failed).</summary>
    public static byte[]? Take(Task<byte[]>? prepared, int width, int height)
    {
        if (prepared is null) return null;
        try
        {
            var pixels = prepared.GetAwaiter().GetResult();
            return pixels.Length == width * height * 4 ? pixels : null;
        }
        catch (OutOfMemoryException)
        {
            return null;
        }
    }
}
