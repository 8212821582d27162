using System.Diagnostics;
using System.Text.Json;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Bench.Figures;

/// <summary>
/// Runs a bench child with an emulated MJPEG webcam (1280 × 720 unless told) as its only webcam, the way the end-to-end
/// tests do: the emulation library (tests/platform/Cameras/Emulation, built here with the system's C compiler) is
/// handed to the webcam library in place of libc, and the child runs in a mount namespace whose /dev holds
/// the emulated device. Without a compiler or a namespace the figure is left out, saying why.
/// </summary>
internal static class EmulatedWebcam
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;

    /// <summary>The child's result, or the reason it could not be measured.</summary>
    public static (JsonElement? Result, string? Problem) Run(BenchEnvironment environment, string repoRoot, params string[] args) =>
        Run(environment, repoRoot, WIDTH, HEIGHT, args);

    /// <summary>The JPEG frame the emulated webcam of that size delivers (written by <see cref="Run(BenchEnvironment, string, int, int, string[])"/>).</summary>
    public static string FramePath(BenchEnvironment environment, int width, int height) =>
        Path.Join(environment.Root, $"webcam-{width}x{height}", "frame.jpg");

    public static (JsonElement? Result, string? Problem) Run(BenchEnvironment environment, string repoRoot, int width, int height, params string[] args) =>
        Run(environment, repoRoot, width, height, TimeSpan.FromMinutes(3), args);

    /// <param name="timeout">How long the child may take (a long recording takes longer than the other figures).</param>
    public static (JsonElement? Result, string? Problem) Run(BenchEnvironment environment, string repoRoot, int width, int height, TimeSpan timeout, params string[] args)
    {
        var compiler = new[] { "cc", "gcc" }.FirstOrDefault(p => Exists(p));
        if (compiler is null) return (null, "no C compiler (cc or gcc) to build the emulated webcam");
        // a folder for each size: its own /dev and frame
        var root = Directory.CreateDirectory(Path.GetDirectoryName(FramePath(environment, width, height))!).FullName;
        var library = Path.Join(root, "libemulated_v4l2.so");
        var built = Run(compiler, "-shared", "-fPIC", "-O2", "-o", library, Path.Join(repoRoot, "tests", "platform", "Cameras", "Emulation", "emulated_v4l2.c"), "-ldl", "-lpthread");
        if (built != 0) return (null, "the emulated webcam did not build");

        var dev = Directory.CreateDirectory(Path.Join(root, "dev")).FullName;
        var realDev = Directory.CreateDirectory(Path.Join(root, "realdev")).FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries("/dev"))
            if (!Path.GetFileName(entry).StartsWith("video", StringComparison.Ordinal))
            {
                var link = Path.Join(dev, Path.GetFileName(entry));
                // a second run of the same size finds its links there already
                if (new FileInfo(link).LinkTarget is null) File.CreateSymbolicLink(link, Path.Join(realDev, Path.GetFileName(entry)));
            }
        var frame = FramePath(environment, width, height);
        File.WriteAllBytes(frame, Picture(width, height));
        File.WriteAllLines(Path.Join(dev, "video0"), ["name Bench Cam", "fps 30", $"frame MJPG {width} {height} {frame}"]);
        var script = Path.Join(root, "launch.sh");
        File.WriteAllText(script, "set -e\nmount --bind /dev \"$1\"\nmount --bind \"$2\" /dev\nshift 2\nexec \"$@\"\n");
        string[] unshare = Environment.UserName == "root" ? ["unshare", "-m"] : ["unshare", "-r", "-m"];
        if (Run(unshare[0], [.. unshare[1..], "sh", script, realDev, dev, "true"]) != 0)
            return (null, "no mount namespace for the emulated /dev (unshare failed)");

        var result = ChildProcess.Run(environment, timeout, start =>
        {
            var program = start.FileName;
            var given = start.ArgumentList.ToArray();
            start.FileName = unshare[0];
            start.ArgumentList.Clear();
            foreach (var a in (string[])[.. unshare[1..], "sh", script, realDev, dev, program, .. given]) start.ArgumentList.Add(a);
            start.Environment["QUORBEL_WEBCAM_LIBC"] = library;
        }, args);
        return (result, null);
    }

    /// <summary>A photo-like picture, so the JPEG costs what a camera's does, not what a flat fill does.</summary>
    private static byte[] Picture(int width, int height)
    {
        using var image = new Image<Rgb24>(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                image[x, y] = new Rgb24((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x * y) >> 6));
        var stream = new MemoryStream();
        image.SaveAsJpeg(stream);
        return stream.ToArray();
    }

    private static bool Exists(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Join(d, program)));

    private static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
