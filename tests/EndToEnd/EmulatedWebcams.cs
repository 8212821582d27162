using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Tests.EndToEnd;

/// <summary>A mode an emulated webcam offers, and how its frames are sent.</summary>
public enum FrameKind { Yuyv, Mjpeg, MjpegWithoutHuffmanTables }

public sealed record EmulatedMode(FrameKind Kind, int Width, int Height)
{
    /// <summary>The frame sent instead of the quadrant picture (a frame that lies about its size, say).</summary>
    public byte[]? Data { get; init; }

    /// <summary>The quadrant picture cut to this many bytes: frames shorter than the mode needs.</summary>
    public int? Length { get; init; }
}

/// <summary>
/// Emulated V4L2 webcams for the real program: the C library in tests/platform/Cameras/Emulation (built here with
/// the system's C compiler) is handed to the app in place of libc for the webcam library's calls, and
/// the app runs in a mount namespace of its own whose /dev is a folder of this fixture: the real /dev's
/// entries as links, plus a regular file per emulated camera (videoN) describing it. Adding or removing
/// such a file plugs a camera in or out while the app runs. Every frame shows four coloured quadrants.
/// </summary>
public sealed class EmulatedWebcams : IDisposable
{
    /// <summary>The quadrants' colours: top left, top right, bottom left, bottom right.</summary>
    public static readonly (byte R, byte G, byte B)[] Quadrants = [(220, 40, 40), (40, 200, 60), (40, 60, 220), (230, 220, 40)];

    private static readonly Lazy<(string? Library, string? Problem)> library = new(Build);
    private readonly string root;

    private EmulatedWebcams(string library)
    {
        Library = library;
        root = Directory.CreateTempSubdirectory("quorbel-webcams-").FullName;
        Directory.CreateDirectory(Dev);
        Directory.CreateDirectory(RealDev);
        Directory.CreateDirectory(Frames);
        foreach (var entry in Directory.EnumerateFileSystemEntries("/dev"))
            if (!Path.GetFileName(entry).StartsWith("video", StringComparison.Ordinal))
                File.CreateSymbolicLink(Path.Combine(Dev, Path.GetFileName(entry)), Path.Combine(RealDev, Path.GetFileName(entry)));
        var script = Path.Combine(root, "launch.sh");
        File.WriteAllText(script, "set -e\nmount --bind /dev \"$1\"\nmount --bind \"$2\" /dev\nshift 2\nexec \"$@\"\n");
        Launcher = [.. UnshareCommand(), "sh", script, RealDev, Dev];
    }

    /// <summary>Skips the test, saying why, where the emulation cannot run; else the fixture.</summary>
    public static EmulatedWebcams Create()
    {
        var (built, problem) = library.Value;
        Skip.If(built is null, problem);
        var probe = Tools.Run(UnshareCommand()[0], [.. UnshareCommand().Skip(1), "sh", "-c", "mount --bind /tmp /mnt 2>/dev/null || mount -t tmpfs none /mnt"]);
        Skip.If(probe.ExitCode != 0, $"A mount namespace for the emulated /dev cannot be made here ({probe.Stderr.Trim()}).");
        return new EmulatedWebcams(built!);
    }

    public string Library { get; }
    public IReadOnlyList<string> Launcher { get; }
    private string Dev => Path.Combine(root, "dev");
    private string RealDev => Path.Combine(root, "realdev");
    private string Frames => Path.Combine(root, "frames");

    public IDictionary<string, string> Environment => new Dictionary<string, string> { ["QUORBEL_WEBCAM_LIBC"] = Library };

    public AppProcess Start(IEnumerable<string>? args = null, string language = "en_US.UTF-8") =>
        AppProcess.Start(args: args, environment: Environment, launcher: Launcher, language: language);

    /// <summary>Plugs in /dev/video<paramref name="index"/> with the modes; <paramref name="fault"/>: "ebusy" or "eacces".</summary>
    public void Add(int index, string name, IEnumerable<EmulatedMode> modes, string fault = "none", int fps = 30, int rotate = 0)
    {
        var lines = new List<string> { $"name {name}", $"fault {fault}", $"fps {fps}" };
        foreach (var mode in modes)
        {
            var variant = (mode.Length is { } length ? $"-cut{length}" : "") +
                (mode.Data is { } data ? $"-{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(data))[..16]}" : "");
            var file = Path.Combine(Frames, $"{mode.Kind}-{mode.Width}x{mode.Height}-{rotate}{variant}.bin");
            if (!File.Exists(file)) File.WriteAllBytes(file, Frame(mode, rotate));
            lines.Add($"frame {(mode.Kind == FrameKind.Yuyv ? "YUYV" : "MJPG")} {mode.Width} {mode.Height} {file}");
        }
        // Written aside and moved in, so the app never reads half a description.
        var path = Path.Combine(Dev, $"video{index}");
        File.WriteAllLines(path + ".tmp", lines);
        File.Move(path + ".tmp", path, overwrite: true);
    }

    /// <summary>Unplugs /dev/video<paramref name="index"/>: its next dequeue fails with ENODEV.</summary>
    public void Remove(int index) => File.Delete(Path.Combine(Dev, $"video{index}"));

    /// <summary>
    /// A frame as the device sends it: the mode's own data, or the quadrant picture (<paramref name="rotate"/> moves
    /// each colour that many quadrants on) cut to the mode's length.
    /// </summary>
    public static byte[] Frame(EmulatedMode mode, int rotate = 0)
    {
        if (mode.Data is { } data) return data;
        var frame = Picture(mode, rotate);
        return mode.Length is { } length ? frame[..Math.Min(length, frame.Length)] : frame;
    }

    private static byte[] Picture(EmulatedMode mode, int rotate)
    {
        using var image = new Image<Rgb24>(mode.Width, mode.Height);
        for (var y = 0; y < mode.Height; y++)
            for (var x = 0; x < mode.Width; x++)
            {
                var (r, g, b) = Quadrants[((y < mode.Height / 2 ? 0 : 2) + (x < mode.Width / 2 ? 0 : 1) + rotate) % 4];
                image[x, y] = new Rgb24(r, g, b);
            }
        if (mode.Kind == FrameKind.Yuyv) return Yuyv(image);
        var stream = new MemoryStream();
        image.SaveAsJpeg(stream, new JpegEncoder { Quality = 90 });
        var jpeg = stream.ToArray();
        return mode.Kind == FrameKind.Mjpeg ? jpeg : JpegSegments.WithoutHuffmanTables(jpeg);
    }

    /// <summary>BT.601 limited range, two pixels in four bytes (Y0 U Y1 V), as webcams send it.</summary>
    private static byte[] Yuyv(Image<Rgb24> image)
    {
        var data = new byte[image.Width * image.Height * 2];
        static byte Clamp(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x += 2)
            {
                var p0 = image[x, y];
                var p1 = image[x + 1, y];
                double Y(Rgb24 p) => 16 + 0.257 * p.R + 0.504 * p.G + 0.098 * p.B;
                double r = (p0.R + p1.R) / 2.0, g = (p0.G + p1.G) / 2.0, b = (p0.B + p1.B) / 2.0;
                var i = (y * image.Width + x) * 2;
                data[i] = Clamp(Y(p0));
                data[i + 1] = Clamp(128 - 0.148 * r - 0.291 * g + 0.439 * b);
                data[i + 2] = Clamp(Y(p1));
                data[i + 3] = Clamp(128 + 0.439 * r - 0.368 * g - 0.071 * b);
            }
        return data;
    }

    /// <summary>The index of the quadrant colour nearest to a pixel, or -1 when none is near.</summary>
    public static int Nearest((byte R, byte G, byte B) pixel)
    {
        var best = -1;
        var bestDistance = 60.0;
        for (var i = 0; i < Quadrants.Length; i++)
        {
            var q = Quadrants[i];
            var d = Math.Sqrt(Math.Pow(pixel.R - q.R, 2) + Math.Pow(pixel.G - q.G, 2) + Math.Pow(pixel.B - q.B, 2));
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }

    private static string[] UnshareCommand() => Tools.IsRoot ? ["unshare", "-m"] : ["unshare", "-r", "-m"];

    private static (string?, string?) Build()
    {
        var compiler = new[] { "cc", "gcc" }.FirstOrDefault(Tools.Exists);
        if (compiler is null) return (null, "No C compiler (cc or gcc) to build the emulated webcam with (Debian: gcc).");
        if (!Tools.Exists("unshare")) return (null, "unshare (util-linux) is missing: the emulated /dev needs a mount namespace.");
        var source = Path.Combine(AppProcess.RepoRoot, "tests", "platform", "Cameras", "Emulation", "emulated_v4l2.c");
        var output = Path.Combine(Directory.CreateTempSubdirectory("quorbel-v4l2-").FullName, "libemulated_v4l2.so");
        var result = Tools.Run(compiler, "-shared", "-fPIC", "-O2", "-Wall", "-o", output, source, "-ldl", "-lpthread");
        return result.ExitCode == 0 ? (output, null) : (null, $"The emulated webcam did not build: {result.Stderr.Trim()}");
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
