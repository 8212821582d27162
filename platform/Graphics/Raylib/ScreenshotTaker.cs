using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Screenshots of the window as shown: requests wait for the end of the frame, when the finished frame
/// (overlays included) is read once for all of them; each PNG is written off the main thread and its
/// caller told on the main thread. Requests are taken on the main thread only.
/// </summary>
internal sealed class ScreenshotTaker(FrameReader reader)
{
    private readonly List<(string Path, Action<Exception?> Completed)> pending = new();

    public bool HasPending => pending.Count > 0;

    public void Request(string path, Action<Exception?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (string.IsNullOrWhiteSpace(path))
        {
            completed(new ArgumentException("The screenshot path is empty.", nameof(path)));
            return;
        }
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            completed(e);
            return;
        }
        pending.Add((fullPath, completed));
    }

    /// <summary>
    /// Reads the finished frame and writes each pending PNG off the main thread; <paramref name="context"/>
    /// (the main thread's) gets the completions, or they run on the writing thread without one.
    /// </summary>
    public void TakeAll(int width, int height, SynchronizationContext? context)
    {
        var requests = pending.ToArray();
        pending.Clear();
        byte[] pixels;
        try
        {
            pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
            reader.Read(0, 0, width, height, height, pixels);
        }
        catch (Exception e)
        {
            foreach (var (_, completed) in requests) completed(e);
            return;
        }
        foreach (var (path, completed) in requests)
        {
            _ = Task.Run(() =>
            {
                Exception? error = null;
                try
                {
                    WritePng(path, pixels, width, height);
                }
                catch (Exception e)
                {
                    error = e;
                }
                if (context is null) completed(error);
                else context.Post(_ => completed(error), null);
            });
        }
    }

    /// <summary>Tells every waiting caller that its screenshot will not come.</summary>
    public void WindowClosed()
    {
        foreach (var (_, completed) in pending) completed(new ObjectDisposedException(nameof(RaylibBackend), "The window closed before the screenshot was taken."));
        pending.Clear();
    }

    private static void WritePng(string path, byte[] rgba, int width, int height)
    {
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        // a reader polling for the file never sees half of it
        var partial = path + ".partial";
        using (var image = SixLabors.ImageSharp.Image.LoadPixelData<Rgba32>(Quorbel.Media.ImageFormats.Configuration, rgba, width, height))
            image.SaveAsPng(partial);
        File.Move(partial, path, overwrite: true);
    }
}
