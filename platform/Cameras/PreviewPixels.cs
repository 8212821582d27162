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
}
