/*
 * Runs ffmpeg as a child process to turn a video's first frame into a square texture. LoadAsync
 * sends the blocking Decode to a pool thread, then builds the texture from its bytes after the
 * await. A null from Decode, already logged there, passes through as a null texture.
 */
using System.Diagnostics;
using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.Media;

/// <summary>A video's first frame as a small square picture, decoded by ffmpeg off the main thread.</summary>
public static class VideoThumbnail
{
    public static async Task<Texture2D?> LoadAsync(string? ffmpeg, string path, int side)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(side, 1);
        if (ffmpeg is null) return null;
        var pixels = await Task.Run(() => Decode(ffmpeg, path, side));
        if (pixels is null) return null;
        var texture = new Texture2D(side, side, pixels) { Name = "video thumbnail" };
        texture.Apply();
        return texture;
    }

    /// <summary>The centre square of the first frame, <paramref name="side"/> pixels a side, as RGBA rows from the top; null on failure.</summary>
    public static byte[]? Decode(string ffmpeg, string path, int side)
    {
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        string s = side.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // ArgumentList passes each entry as one argument, so spaces in the path need no quoting.
        // Crop centres by default: a 1920x1080 frame becomes 1080x1080, then side by side.
        foreach (var a in new[]
        {
            "-hide_banner", "-nostats", "-loglevel", "error", "-i", "file:" + path, "-frames:v", "1",
            "-vf", $"crop='min(iw,ih)':'min(iw,ih)',scale={s}:{s}", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        }) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null) return null;
            process.StandardInput.Close();
            // Drained while stdout is read below; otherwise a full error pipe could block ffmpeg
            // and stall both processes.
            var errors = process.StandardError.ReadToEndAsync();
            // Four bytes per RGBA pixel: side 64 gives 16384.
            var expected = side * side * 4;
            var pixels = new byte[expected];
            var read = 0;
            var output = process.StandardOutput.BaseStream;
            while (read < expected)
            {
                // A pipe read may return fewer bytes than asked; 0 means ffmpeg closed its output.
                var n = output.Read(pixels, read, expected - read);
                if (n == 0) break;
                read += n;
            }
            if (!process.WaitForExit(10000)) process.Kill(entireProcessTree: true);
            // Success is judged by the byte count alone, not the exit code.
            if (read == expected) return pixels;
            Log.Warning("The first frame of {0} could not be read: {1}", path, errors.Wait(1000) ? errors.Result.Trim() : "");
            return null;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("The first frame of {0} could not be read: {1}", path, e.Message);
            return null;
        }
    }
}
