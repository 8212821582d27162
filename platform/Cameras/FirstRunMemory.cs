namespace Quorbel.Cameras;

/// <summary>
/// The large buffers of the first camera's first run, made on a worker while the window opens: the black
/// preview pixels (see <see cref="PreviewPixels"/>) and the frame slot's three buffers, 15 MB at 1280 × 720.
/// Made at the camera's start instead, they cost the main thread their allocation, and the full collection
/// that much new large-object memory sets off stops the main thread in the first frames; while the window
/// opens, the main thread waits in native code, which a collection does not stop.
/// </summary>
internal sealed class FirstRunMemory
{
    private FirstRunMemory(int width, int height)
    {
        Width = width;
        Height = height;
        Preview = PreviewPixels.Black(width, height);
        // the producer writes a whole frame into a buffer before it is ever read, so they need no clearing
        SlotBuffers = [.. Enumerable.Range(0, FrameSlot.BUFFER_COUNT).Select(_ => GC.AllocateUninitializedArray<byte>(width * height * 4))];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Preview { get; }
    public byte[][] SlotBuffers { get; }

    public static FirstRunMemory Make(int width, int height) => new(width, height);

    public static Task<FirstRunMemory> InBackground(int width, int height) => Task.Run(() => Make(width, height));

    /// <summary>The memory made in the background for a picture of <paramref name="width"/> × <paramref name="height"/>, or null when it is for another size (or making it failed).</summary>
    public static FirstRunMemory? Take(Task<FirstRunMemory>? prepared, int width, int height)
    {
        if (prepared is null) return null;
        try
        {
            var memory = prepared.GetAwaiter().GetResult();
            return memory.Width == width && memory.Height == height ? memory : null;
        }
        catch (OutOfMemoryException)
        {
            return null;
        }
    }
}
