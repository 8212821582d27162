/*
 * Measures the process CPU used by a bare decode, upload and draw loop. A producer thread decodes
 * the same JPEG over and over into two buffers in turn and publishes the finished one through
 * ready, under gate; the local function Frame takes it on the main thread, uploads it, draws and
 * paces itself. Run warms this up, measures for the given seconds, then stops the thread before it
 * releases the texture and the window.
 */
using System.Diagnostics;
using System.Numerics;
using Quorbel.Media;
using Raylib_cs;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The floor of a webcam's preview: the emulated webcam's own JPEG frame decoded by libjpeg-turbo 30 times a
/// second on a thread of its own (as a webcam's frames arrive), each decoded frame uploaded to a texture by a
/// plain raylib loop at 30 frames a second that draws it mirrored as two quads, fitted to the window. What
/// the app does for a webcam with nothing else: process CPU per second of it.
/// "Quorbel.Bench child webcam-floor WIDTH HEIGHT SECONDS JPEG".
/// </summary>
internal static unsafe class WebcamFloor
{
    public static object Run(int width, int height, int seconds, string jpegPath)
    {
        var jpeg = File.ReadAllBytes(jpegPath);
        var turbo = TurboJpegDecoder.Shared ?? throw new InvalidOperationException("libjpeg-turbo (libturbojpeg) is not installed: no floor to measure.");
        var (cameraWidth, cameraHeight) = Size(turbo, jpeg);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "webcam floor");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        // Null pixels only reserve the texture's storage; Frame fills it. Rlgl returns a bare id,
        // so the Texture2D that the drawing calls need is put together by hand.
        var id = Rlgl.LoadTexture(null, cameraWidth, cameraHeight, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = cameraWidth, Height = cameraHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var aspect = (float)cameraWidth / cameraHeight;
        // A window at least twice as high as wide is filled in height and cuts the sides off;
        // others show the full width. A 1280 × 720 picture in a 540 × 960 window (ratio 1.78)
        // becomes 540 × 303.75, in 540 × 1080 it becomes 1920 × 1080 with x at -690.
        var (w, h) = (float)height / width >= 2f ? (height * aspect, (float)height) : ((float)width, width / aspect);
        var target = new Rectangle((width - w) / 2, (height - h) / 2, w, h);

        var buffers = new[] { new byte[cameraWidth * cameraHeight * 4], new byte[cameraWidth * cameraHeight * 4] };
        var gate = new object();
        // Index of the buffer holding a frame not yet uploaded, or -1. Guarded by gate, and never
        // the buffer being decoded into.
        var ready = -1;
        long decoded = 0, uploaded = 0;
        using var stop = new CancellationTokenSource();
        var producer = new Thread(() =>
        {
            var frames = turbo.OpenFrames();
            var clock = Stopwatch.StartNew();
            var next = TimeSpan.Zero;
            var writing = 0;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    turbo.DecodeFrame(frames, jpeg, cameraWidth, cameraHeight, buffers[writing]);
                    lock (gate)
                    {
                        // Publishing and switching buffers go together under the lock. If the last
                        // frame was not taken yet, this one replaces it.
                        ready = writing;
                        writing = 1 - writing;
                    }
                    Interlocked.Increment(ref decoded);
                    next += TimeSpan.FromSeconds(1.0 / 30);
                    var wait = next - clock.Elapsed;
                    // Waits on the stop token instead of sleeping, so Cancel ends the wait at once
                    // and Join returns soon. A decode that overran its slot is followed by no
                    // wait.
                    if (wait > TimeSpan.Zero) stop.Token.WaitHandle.WaitOne(wait);
                }
            }
            finally
            {
                turbo.CloseFrames(frames);
            }
        })
        { IsBackground = true, Name = "Floor decoder" };
        producer.Start();

        var lastDeadline = 0.0;
        var pace = Stopwatch.StartNew();
        void Frame()
        {
            Raylib.PollInputEvents();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            lock (gate)
            {
                if (ready >= 0)
                {
                    // The upload stays inside the lock: otherwise the producer could publish its
                    // other buffer and start decoding into this one while it is read.
                    fixed (byte* p = buffers[ready]) Rlgl.UpdateTexture(texture.Id, 0, 0, cameraWidth, cameraHeight, PixelFormat.UncompressedR8G8B8A8, p);
                    ready = -1;
                    uploaded++;
                }
            }
            var half = cameraWidth / 2f;
            var white = new Color(255, 255, 255, 255);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, half, cameraHeight), new Rectangle(target.X, target.Y, target.Width / 2, target.Height), Vector2.Zero, 0, white);
            // Both quads take the left half of the frame; the negative source width flips this
            // one, so the right side mirrors the left.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, -half, cameraHeight), new Rectangle(target.X + target.Width / 2, target.Y, target.Width / 2, target.Height), Vector2.Zero, 0, white);
            // Flushes the batch and swaps by hand in place of EndDrawing, as the loop does its own
            // polling and pacing.
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            var now = pace.Elapsed.TotalSeconds;
            var deadline = lastDeadline + 1.0 / 30;
            // More than one period late, the schedule restarts from now instead of rushing to
            // catch up. With a deadline of 1.033 s, 1.020 waits 13 ms, 1.050 does not wait but
            // keeps the schedule, and 1.100 resets it.
            if (now - deadline > 1.0 / 30) deadline = now;
            else if (deadline > now) Raylib.WaitTime(deadline - now);
            lastDeadline = deadline;
        }

        try
        {
            for (var i = 0; i < 60; i++) Frame();
            var uploadedBefore = uploaded;
            // Process CPU covers the decoder thread too. 800 ms over 10 s gives 80 ms per second,
            // 8 % of one core.
            var cpuBefore = Stats.ProcessCpuMs();
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed < TimeSpan.FromSeconds(seconds)) Frame();
            var elapsed = wall.Elapsed.TotalSeconds;
            return new
            {
                seconds = elapsed,
                cpuMsPerSecond = (Stats.ProcessCpuMs() - cpuBefore) / elapsed,
                framesPerSecond = (uploaded - uploadedBefore) / elapsed,
                decoder = turbo.LibraryName,
            };
        }
        finally
        {
            stop.Cancel();
            // Join comes before the buffers' and token's scope ends, and the texture goes while
            // the window's GL context still exists.
            producer.Join();
            Rlgl.UnloadTexture(texture.Id);
            Raylib.CloseWindow();
        }
    }

    private static (int Width, int Height) Size(TurboJpegDecoder turbo, byte[] jpeg)
    {
        // One whole decode just for the dimensions, done before the measured span starts.
        var (_, w, h) = turbo.Decode(jpeg, int.MaxValue);
        return (w, h);
    }
}
