/*
 * Renders two synthetic frames, runs each available JPEG encoder over them and prints a table of
 * time, size and quality. Run sets up the encoders and a temporary folder, gets pixels from
 * PhotoLikeFrame, times plain encoding through Measure and the full save through MeasureAlbum,
 * then scores the decoded result with Psnr. Frames are RGBA, four bytes a pixel, row after row
 * from the top, and the drawing, scaling and scoring code all index them that way. Results are
 * matched to the app's default encoder by name, and its album median is compared with the goal at
 * the end.
 */
using System.Diagnostics;
using System.Globalization;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Media;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Bench;

/// <summary>
/// JPEG encoding of a full 1080 × 2340 shot, libjpeg-turbo and ImageSharp side by side in one run: encode
/// time, size, PSNR against the source, and the album's whole path (encode, write, flush to disk, rename)
/// as the app runs it, off the main thread. Options: --runs N (default 21), --quality Q (default 92).
/// </summary>
public static class JpegBench
{
    /// <summary>
    /// Frame, encoder call and album texture all use this size, so one frame is 1080 × 2340 × 4 =
    /// 10,108,800 bytes.
    /// </summary>
    private const int WIDTH = 1080, HEIGHT = 2340;
    /// <summary>
    /// Upper limit for the chosen encoder's median album time. It only decides between "met" and
    /// "NOT met" in the output; missing it does not fail the run.
    /// </summary>
    private const double GOAL_MS = 15;

    public static void Run(TextWriter output, string[] args)
    {
        var runs = IntOption(args, "--runs", 21);
        var quality = IntOption(args, "--quality", JpegEncoders.DEFAULT_QUALITY);
        output.WriteLine($"JPEG {WIDTH} x {HEIGHT}, quality {quality}, 4:2:0, median of {runs} runs after 3 warm-ups, {Environment.ProcessorCount} cores");

        var encoders = new List<IJpegEncoder>();
        // libjpeg-turbo goes into the list first when it loads, because the ratio printed per
        // frame takes the first median as its divisor.
        if (TurboJpegEncoder.TryLoad(out var failure) is { } turbo) encoders.Add(turbo);
        else output.WriteLine($"libjpeg-turbo not available: {failure}");
        encoders.Add(new ImageSharpJpegEncoder());
        // This instance is not measured itself; its name picks the matching median out of the
        // measured encoders.
        var chosen = JpegEncoders.CreateDefault();
        output.WriteLine($"JpegEncoders.CreateDefault() chose: {chosen.Name}");
        // Logging is off while timing so that log output does not count in the results; the old
        // setting comes back in the finally block, even when a run throws.
        var wasLogging = Log.Enabled;
        Log.Enabled = false;
        try
        {
            using var temp = new TempDirectory();
            // A scale of 2340 / 720 = 3.25 makes a scene of 332 × 720 pixels (1080 / 3.25 = 332.3,
            // rounded) that is then enlarged. A scale of 1 skips the enlargement.
            var frames = new (string Name, double Scale)[]
            {
                ("camera picture scaled up 3.25x (1280 x 720 filling the window)", 2340.0 / 720),
                ("noise at every pixel (hardest case)", 1),
            };
            var chosenMs = new List<double>();
            foreach (var (name, scale) in frames)
            {
                var frame = PhotoLikeFrame(WIDTH, HEIGHT, scale);
                output.WriteLine();
                output.WriteLine($"frame: {name}");
                output.WriteLine($"  {"encoder",-34} {"encode ms",10} {"min ms",8} {"bytes",10} {"PSNR dB",8} {"album ms",9} {"album min",9} {"call ms",8}");
                var medians = new Dictionary<string, double>();
                foreach (var encoder in encoders)
                {
                    // Starts at 4 MiB and is reused: SetLength(0) keeps the capacity, so growing
                    // the stream is not part of the timed runs once the warm-ups have sized it.
                    using var buffer = new MemoryStream(4 << 20);
                    var encodeTimes = Measure(runs, () =>
                    {
                        buffer.SetLength(0);
                        encoder.Encode(frame, WIDTH, HEIGHT, quality, buffer);
                    });
                    // The stream still holds the last run's output, which serves for both the size
                    // and the PSNR columns.
                    var jpeg = buffer.ToArray();
                    double psnr;
                    // ImageSharp decodes the output of both encoders, so a difference in PSNR
                    // comes from the encoding and not from two decoders.
                    using (var decoded = Image.Load<Rgb24>(jpeg)) psnr = Psnr(frame, decoded);

                    // A new home folder per encoder and frame keeps one album's files out of the
                    // next one's measurement.
                    var (albumTimes, callTimes) = MeasureAlbum(encoder, quality, frame, runs, Path.Join(temp.Path, Guid.NewGuid().ToString("N")));
                    medians[encoder.Name] = Median(albumTimes);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {encoder.Name,-34} {Median(encodeTimes),10:F2} {encodeTimes.Min(),8:F2} {jpeg.Length,10} {psnr,8:F2} {Median(albumTimes),9:F2} {albumTimes.Min(),9:F2} {Median(callTimes),8:F3}"));
                }
                // The ratio needs both encoders; without libjpeg-turbo there is one median and the
                // line is left out.
                if (medians.Count == 2)
                {
                    var values = medians.Values.ToArray();
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  album path, ImageSharp / libjpeg-turbo: {values[1] / values[0]:F2} x"));
                }
                // One entry per frame, in frame order, since the goal lines below index both lists
                // alike. NaN stands for a default encoder that was not measured; NaN <= 15 is
                // false, so it prints as "NOT met".
                chosenMs.Add(medians.TryGetValue(chosen.Name, out var ms) ? ms : double.NaN);
            }

            output.WriteLine();
            output.WriteLine("album ms: CommitAsync to completion (encode on a worker, write, flush to disk, rename); call ms: the caller's time inside CommitAsync.");
            for (var i = 0; i < frames.Length; i++)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"goal: encode + write <= {GOAL_MS} ms off the main thread, {chosen.Name}, {frames[i].Name}: {chosenMs[i]:F2} ms, {(chosenMs[i] <= GOAL_MS ? "met" : "NOT met")}"));
        }
        finally
        {
            Log.Enabled = wasLogging;
        }
    }

    /// <summary>
    /// Times complete saves and, inside them, the part that holds up the caller. Album is the time
    /// of the whole lambda up to the finished save; Call is only the time until CommitAsync hands
    /// back its task.
    /// </summary>
    private static (double[] Album, double[] Call) MeasureAlbum(IJpegEncoder encoder, int quality, byte[] frame, int runs, string home)
    {
        var album = new DesktopPhotoAlbum(new DesktopFolders(DesktopSystem.Current, new DesktopEnvironment(home)), encoder, quality);
        var calls = new List<double>();
        var totals = Measure(runs, () =>
        {
            // a shot of its own each time (the same pixels): the album saves a shot once
            var request = album.CreateSaveRequest();
            request.AddImage(new Texture2D(WIDTH, HEIGHT, frame));
            var start = Stopwatch.GetTimestamp();
            var commit = request.CommitAsync();
            calls.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // Blocks until the save is done, so the total includes the background work and two
            // saves do not overlap. A save that reports false ends the benchmark, as its time
            // would mean nothing.
            if (!commit.GetAwaiter().GetResult()) throw new InvalidOperationException("The album could not save during the benchmark.");
        });
        // The lambda also records the three warm-ups: with 21 runs there are 24 entries, and the
        // first 3 are dropped.
        return (totals, calls.Skip(calls.Count - runs).ToArray());
    }

    /// <summary>
    /// Calls the action three times untimed, so JIT compilation and first allocations stay out,
    /// then times it once per run. The action therefore executes runs + 3 times.
    /// </summary>
    private static double[] Measure(int runs, Action action)
    {
        for (var i = 0; i < 3; i++) action();
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return times;
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, so the caller's array keeps its order. An even count averages the two
        // middle values: 1, 2, 3, 10 gives 2.5. At least one value is needed, which IntOption
        // ensures for --runs.
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Something a camera could see, as the app's capture holds it: a sky-to-ground gradient with vignetting,
    /// sensor noise and hard-edged shapes (a window grid, a disc, thin stripes), made at the camera's
    /// resolution and scaled up to the window by <paramref name="cameraScale"/> (1: noise at every window
    /// pixel, the hardest case), then the UI's sharp bars and buttons at full resolution. Deterministic.
    /// </summary>
    internal static byte[] PhotoLikeFrame(int width, int height, double cameraScale)
    {
        // At least 2 × 2, because ScaleUp reads a right and a lower neighbour for every pixel.
        var sourceWidth = Math.Max(2, (int)Math.Round(width / cameraScale));
        var sourceHeight = Math.Max(2, (int)Math.Round(height / cameraScale));
        var scene = Scene(sourceWidth, sourceHeight);
        var pixels = cameraScale == 1 ? scene : ScaleUp(scene, sourceWidth, sourceHeight, width, height);
        DrawInterface(pixels, width, height);
        return pixels;
    }

    private static byte[] Scene(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // Every pixel draws two numbers from this seeded generator, so an added or removed draw
        // shifts the noise of all later pixels and changes sizes and PSNR.
        var random = new Random(20260304);
        // Width of a window pane: 36 pixels at 1080 columns, 11 at 332. The minimum of 2 keeps
        // both divisors in the checkerboard above zero.
        var cell = Math.Max(2, width / 30);
        for (var y = 0; y < height; y++)
        {
            var v = (float)y / height;
            for (var x = 0; x < width; x++)
            {
                var u = (float)x / width;
                var dx = u - 0.5f;
                var dy = v - 0.45f;
                var vignette = 1f - 0.6f * (dx * dx + dy * dy);
                float r, g, b;
                if (v < 0.55f) (r, g, b) = (90 + 120 * v, 140 + 90 * v, 230 - 60 * v);
                else (r, g, b) = (110 - 40 * (v - 0.55f), 95 + 30 * u, 60 + 20 * u);
                // This shape and the two after it overwrite the background and one another, so
                // their order decides what shows where they meet.
                if (v is > 0.25f and < 0.62f && u is > 0.08f and < 0.46f)
                    (r, g, b) = (x / cell + y / (cell * 4 / 3)) % 2 == 0 ? (200f, 190f, 160f) : (40f, 45f, 60f);
                var cx = u - 0.72f;
                var cy = v - 0.70f;
                if (cx * cx * 4 + cy * cy < 0.012f) (r, g, b) = (220f, 60f, 40f);
                // At 1080 columns x * 360 / width advances once per 3 pixels, so a stripe is 3
                // pixels wide and repeats every 12.
                if (v is > 0.82f and < 0.9f && (x * 360 / width) % 4 == 0) (r, g, b) = (250f, 250f, 250f);

                // From -8 to 8, as the upper bound is exclusive. Red and green share this value
                // while blue draws its own, so the noise reaches colour as well as brightness.
                var noise = random.Next(-8, 9);
                var i = (y * width + x) * 4;
                pixels[i] = Clamp(r * vignette + noise);
                pixels[i + 1] = Clamp(g * vignette + noise);
                pixels[i + 2] = Clamp(b * vignette + random.Next(-8, 9));
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>Bilinear, as the GPU samples the camera texture when it draws it larger.</summary>
    private static byte[] ScaleUp(byte[] source, int sourceWidth, int sourceHeight, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // The half-pixel shifts line up pixel centres. The upper limit keeps y0 at most
            // sourceHeight - 2, so the row below exists: with 720 rows, y = 2339 gives 719.35,
            // clamped to about 718.999, hence rows 718 and 719.
            var sy = Math.Clamp((y + 0.5f) * sourceHeight / height - 0.5f, 0, sourceHeight - 1.001f);
            var y0 = (int)sy;
            var fy = sy - y0;
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Clamp((x + 0.5f) * sourceWidth / width - 0.5f, 0, sourceWidth - 1.001f);
                var x0 = (int)sx;
                var fx = sx - x0;
                // Byte offsets of the upper-left and lower-left source pixels; adding 4 reaches
                // their right neighbours.
                var a = (y0 * sourceWidth + x0) * 4;
                var b = a + sourceWidth * 4;
                var i = (y * width + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    var top = source[a + c] + (source[a + 4 + c] - source[a + c]) * fx;
                    var bottom = source[b + c] + (source[b + 4 + c] - source[b + c]) * fx;
                    pixels[i + c] = Clamp(top + (bottom - top) * fy);
                }
            }
        }
        return pixels;
    }

    /// <summary>A dark bottom bar with a round white shutter button and two square buttons: hard edges.</summary>
    private static void DrawInterface(byte[] pixels, int width, int height)
    {
        // At 1080 × 2340 the bar starts at row 2006, the shutter has radius 108 around (540,
        // 2173), and the square buttons centre on columns 180 and 900.
        var barTop = height - height / 7;
        var shutterX = width / 2;
        var shutterY = (barTop + height) / 2;
        var radius = width / 10;
        for (var y = barTop; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                var dx = x - shutterX;
                var dy = y - shutterY;
                var inShutter = dx * dx + dy * dy < radius * radius;
                var inButton = Math.Abs(y - shutterY) < radius / 2 && (Math.Abs(x - width / 6) < radius / 2 || Math.Abs(x - width * 5 / 6) < radius / 2);
                byte value = inShutter ? (byte)245 : inButton ? (byte)200 : (byte)24;
                pixels[i] = value; pixels[i + 1] = value; pixels[i + 2] = value; pixels[i + 3] = 255;
            }
    }

    /// <summary>
    /// Limits before narrowing, since a bare cast to byte would wrap: 258 becomes 255 here instead
    /// of 2.
    /// </summary>
    private static byte Clamp(float value) => (byte)Math.Clamp((int)MathF.Round(value), 0, 255);

    /// <summary>
    /// Averages the squared error over red, green and blue, ignoring alpha, and sets it against
    /// 255². A mean error of 6.5025 gives 10 · log10(10000) = 40 dB; identical pictures give
    /// infinity. Both pictures must have the same size.
    /// </summary>
    private static double Psnr(byte[] rgba, Image<Rgb24> decoded)
    {
        double sum = 0;
        decoded.ProcessPixelRows(rows =>
        {
            for (var y = 0; y < rows.Height; y++)
            {
                var row = rows.GetRowSpan(y);
                for (var x = 0; x < row.Length; x++)
                {
                    var i = (y * rows.Width + x) * 4;
                    double dr = row[x].R - rgba[i], dg = row[x].G - rgba[i + 1], db = row[x].B - rgba[i + 2];
                    sum += dr * dr + dg * dg + db * db;
                }
            }
        });
        return 10 * Math.Log10(255.0 * 255.0 / (sum / (decoded.Width * (double)decoded.Height * 3)));
    }

    /// <summary>
    /// Returns the fallback only when the option is absent. A missing, unreadable, zero or negative
    /// value throws, which Program.Main turns into a message and exit code 2.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        if (index < 0) return fallback;
        if (index + 1 < args.Length && int.TryParse(args[index + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0) return value;
        throw new ArgumentException($"{name} needs a positive whole number.");
    }

    /// <summary>
    /// Creating the object creates the folder, and disposing it deletes the folder with all albums
    /// written below it.
    /// </summary>
    private sealed class TempDirectory : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("quorbel-jpegbench-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
