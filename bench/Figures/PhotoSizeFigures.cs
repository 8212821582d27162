using System.Diagnostics;
using Lumivex;
using Quorbel.Desktop;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Media;
using Quorbel.Services;
using Quorbel.UI;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Bench.Figures;

/// <summary>
/// Photos at the camera's picture size, with a still-image camera of that size in a window of another
/// size: the capture's read of the picture drawn off screen (new texture, draw through the mirror, read,
/// upload), against a new array and a copy of as many bytes; the draw and read alone into a reused buffer;
/// the reads that do not wait (main-thread time to start one and to take its frame); and saves as the user
/// makes them (<see cref="AppFlow.MeasureSaves"/>). Run in a process of its own.
/// </summary>
internal static class PhotoSizeFigures
{
    /// <summary>The shutter and the save button each let one click through a second.</summary>
    private static readonly TimeSpan clickWindow = TimeSpan.FromMilliseconds(1100);

    public static object Run(int windowWidth, int windowHeight, int width, int height, int saves, int reads)
    {
        var folder = Directory.CreateTempSubdirectory("quorbel-bench-photo-");
        try
        {
            var picture = Path.Join(folder.FullName, $"camera-{width}x{height}.png");
            WritePicture(picture, width, height);
            using var app = AppDriver.Start("--window", $"{windowWidth}x{windowHeight}", "--ads", "off", "--camera-image", picture);
            var engine = app.Engine;
            Preference.NumberOfShot = 3;
            var writer = new TimedPhotoWriter();
            var encoder = new TimedEncoder(JpegEncoders.CreateDefault());
            var album = new DesktopPhotoAlbum(new DesktopFolders(DesktopSystem.Current), encoder, new AppOptions().JpegQuality, writer: writer);
            engine.Services.Album = album;
            app.RunUntil(() => app.CameraScreenReady, "the camera screen with its picture running");
            app.Run(30);

            var preview = app.CameraView?.PreviewImage ?? throw new InvalidOperationException("The camera screen has no preview.");
            var camera = engine.FindFirstActive<Camera>() ?? throw new InvalidOperationException("The app has no UI camera.");
            var probe = camera.GameObject.AddComponent(new OffscreenReadProbe { Picture = preview, Remaining = reads });
            // taken early in the frame, before the UI's drawing is queued, as a recording would take its frames
            engine.OnPhase(FramePhase.Input, PhaseSlot.AfterUiInput, () =>
            {
                if (probe.IsAlive) probe.TakeWaiting();
            });
            app.RunUntil(() => probe.Done, "the offscreen read probe");
            GameEngine.Destroy(probe);
            engine.Resources.UnloadUnused();

            var lastShutter = 0L;
            var shotSizes = new HashSet<string>();
            void Shoot()
            {
                app.RunUntil(() => app.CameraScreenReady && Stopwatch.GetElapsedTime(lastShutter) >= clickWindow, "the camera screen ready for the next shot");
                app.Key(Key.Space);
                lastShutter = Stopwatch.GetTimestamp();
                app.RunUntil(() => app.ConfirmScreenReady, "the confirm screen taking input");
                if (app.ConfirmView?.PreviewImage?.Texture is { } shot) shotSizes.Add($"{shot.Width}x{shot.Height}");
            }
            void Cancel()
            {
                app.Key(Key.Escape);
                app.RunUntil(() => app.CameraScreenReady, "the camera screen after Cancel");
                app.Run(30);
            }
            var save = AppFlow.MeasureSaves(app, writer, encoder, album, saves, Shoot, Cancel);
            if (shotSizes.Count != 1 || !shotSizes.Contains($"{width}x{height}"))
                throw new InvalidOperationException($"The shots were {string.Join(", ", shotSizes)}, not the camera's {width}x{height}.");

            return new
            {
                width,
                height,
                window = $"{windowWidth}x{windowHeight}",
                samples = probe.CaptureMs.Count,
                captureMs = Stats.Median(probe.CaptureMs),
                copyMs = Stats.Median(probe.CopyMs),
                drawAndReadMs = Stats.Median(probe.DrawAndReadMs),
                beginReadMs = Stats.Median(probe.BeginReadMs),
                takeFrameMs = Stats.Median(probe.TakeFrameMs),
                framesToArrive = Stats.Median(probe.FramesToArrive),
                save,
            };
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>A photo-like picture: smooth colour across it, with fine detail a JPEG has to spend bits on.</summary>
    private static void WritePicture(string path, int width, int height)
    {
        using var image = new Image<Rgb24>(width, height);
        var random = new Random(7);
        image.ProcessPixelRows(rows =>
        {
            for (var y = 0; y < rows.Height; y++)
            {
                var row = rows.GetRowSpan(y);
                for (var x = 0; x < row.Length; x++)
                {
                    var grain = random.Next(-12, 13);
                    row[x] = new Rgb24(
                        (byte)Math.Clamp(255 * x / width + grain, 0, 255),
                        (byte)Math.Clamp(255 * y / height + grain, 0, 255),
                        (byte)Math.Clamp(128 + 100 * Math.Sin((x + y) / 40.0) + grain, 0, 255));
                }
            }
        });
        image.SaveAsPng(path);
    }

    /// <summary>
    /// In the after-render step, where the capture reads: the capture's own read of the picture, a new array
    /// with a copy of as many bytes, in turns; then the pass's draw and read into a reused buffer, and one
    /// read that does not wait, timed to start; it is timed to take early in a later frame.
    /// </summary>
    private sealed class OffscreenReadProbe : Behaviour
    {
        private byte[] source = [];
        private byte[] reused = [];
        private long waitingSince = -1;

        public required RawImage Picture { get; init; }
        public int Remaining { get; set; }
        public bool Done => Remaining <= 0 && waitingSince < 0;
        public List<double> CaptureMs { get; } = new();
        public List<double> CopyMs { get; } = new();
        public List<double> DrawAndReadMs { get; } = new();
        public List<double> BeginReadMs { get; } = new();
        public List<double> TakeFrameMs { get; } = new();
        public List<double> FramesToArrive { get; } = new();

        /// <summary>The read started last, when it has arrived: timed to take.</summary>
        public void TakeWaiting()
        {
            if (waitingSince < 0) return;
            var pass = Engine.Backend.OffscreenMirror!;
            var start = Stopwatch.GetTimestamp();
            if (!pass.TryTakeFrame(out var frame)) return;
            TakeFrameMs.Add(Stats.Ms(start, Stopwatch.GetTimestamp()));
            FramesToArrive.Add(Engine.FrameCount - waitingSince);
            frame!.Dispose();
            waitingSince = -1;
        }

        protected internal override void OnAfterRender()
        {
            var pass = Engine.Backend.OffscreenMirror ?? throw new InvalidOperationException("The backend has no offscreen mirror.");
            var texture = Picture.Texture ?? throw new InvalidOperationException("The preview has no picture.");
            if (Remaining <= 0 || waitingSince >= 0) return;
            var bytes = texture.Width * texture.Height * 4;
            if (source.Length != bytes)
            {
                source = new byte[bytes];
                reused = new byte[bytes];
                Random.Shared.NextBytes(source);
            }
            var captureFirst = Remaining % 2 == 0;
            if (captureFirst) Capture(texture);
            Copy(bytes);
            if (!captureFirst) Capture(texture);

            var direction = Picture.Material!.GetInt(Shaders.MIRROR_DIRECTION);
            var drawStart = Stopwatch.GetTimestamp();
            pass.Read(texture.GpuHandle!.Value, texture.Width, texture.Height, direction, reused);
            DrawAndReadMs.Add(Stats.Ms(drawStart, Stopwatch.GetTimestamp()));

            var beginStart = Stopwatch.GetTimestamp();
            if (!pass.TryBeginRead(texture.GpuHandle!.Value, texture.Width, texture.Height, direction, out _))
                throw new InvalidOperationException("The pixel-buffer ring was full with one read at a time.");
            BeginReadMs.Add(Stats.Ms(beginStart, Stopwatch.GetTimestamp()));
            waitingSince = Engine.FrameCount;
            Remaining--;
        }

        private void Capture(Texture2D texture)
        {
            var start = Stopwatch.GetTimestamp();
            var shot = MirroredPicture.TryRead(texture, Picture.Material, out var reason) ?? throw new InvalidOperationException($"The picture could not be read at its size: {reason}.");
            CaptureMs.Add(Stats.Ms(start, Stopwatch.GetTimestamp()));
            shot.Destroy();
        }

        private void Copy(int bytes)
        {
            var start = Stopwatch.GetTimestamp();
            var copy = GC.AllocateUninitializedArray<byte>(bytes);
            source.AsSpan().CopyTo(copy);
            CopyMs.Add(Stats.Ms(start, Stopwatch.GetTimestamp()));
            GC.KeepAlive(copy);
        }
    }
}
