using System.Diagnostics;
using System.Numerics;
using Quorbel.Cameras;
using Quorbel.Graphics.Raylib;
using Raylib_cs;

namespace Quorbel.Bench.Figures;

/// <summary>
/// The reference the app's frame is held against: a raylib window and nothing else, drawing a camera-sized
/// texture through the app's mirror shader, fitted to the window as the camera screen fits its preview, with
/// the app's window flags, frame steps (poll, draw, flush, swap) and frame pacing. Its pictures come from
/// the app's virtual camera source on its own thread (the same drawing at the same 30 a second), and a new
/// picture is uploaded whenever one has arrived, as the app's camera pump does, so both loops upload alike.
/// Its cheaper variant (<see cref="Drawing.TwoQuads"/>) shows the same mirrored pixels with raylib's default
/// shader: the kept half of the texture as one quad, and the same half flipped as another.
/// </summary>
internal static unsafe class BareRaylibLoop
{
    public const string FIRST_FRAME_LINE = "bare raylib: first frame shown";
    public const int CAMERA_WIDTH = CameraOptions.DEFAULT_VIRTUAL_WIDTH;
    public const int CAMERA_HEIGHT = CameraOptions.DEFAULT_VIRTUAL_HEIGHT;

    /// <summary>How the bare loop draws the mirrored picture.</summary>
    public enum Drawing
    {
        /// <summary>One quad through the app's mirror shader.</summary>
        MirrorShader,
        /// <summary>Two quads with raylib's default shader: the kept half, and the same half flipped.</summary>
        TwoQuads,
    }

    /// <summary>Frame figures uncapped and at 30 frames a second, written as the child's result.</summary>
    public static object Frames(int width, int height, int uncappedFrames, int cappedFrames, Drawing drawing = Drawing.MirrorShader)
    {
        using var window = Window.Open(width, height);
        var source = new VirtualCameraSource(CAMERA_WIDTH, CAMERA_HEIGHT, TimeProvider.System);
        var session = new CaptureSession(CAMERA_WIDTH, CAMERA_HEIGHT);
        var producing = source.RunAsync(session);
        long uploads = 0;
        var clock = Stopwatch.StartNew();
        var lastDeadline = 0.0;
        var rate = 30;

        void Step()
        {
            Raylib.PollInputEvents();
            Raylib.BeginDrawing();
            Rlgl.DisableBackfaceCulling();
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            if (session.Slot.TryTake(out var frame))
            {
                window.Upload(frame);
                uploads++;
            }
            if (drawing == Drawing.TwoQuads) window.DrawPictureAsTwoQuads();
            else window.DrawPicture();
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            Pace(clock, rate, ref lastDeadline);
        }

        try
        {
            // until the first picture, then settling at 30 a second as the app's run does
            while (uploads == 0) Step();
            for (var i = 0; i < 90; i++) Step();
            rate = 0;
            for (var i = 0; i < 60; i++) Step();
            var uncapped = FrameLoopFigures.Measure(uncappedFrames, Step, () => uploads);
            rate = 30;
            for (var i = 0; i < 30; i++) Step();
            var capped = FrameLoopFigures.Measure(cappedFrames, Step, () => uploads);
            for (var i = 0; i < 60; i++) Step();
            return new { uncapped, capped, residentBytes = Stats.ResidentBytes() };
        }
        finally
        {
            session.Stop();
            producing.Wait(TimeSpan.FromSeconds(2));
        }
    }

    /// <summary>
    /// Opens the window, draws one frame with the texture through the shader, and writes
    /// <see cref="FIRST_FRAME_LINE"/> on standard error once that frame has been swapped.
    /// </summary>
    public static void Startup(int width, int height)
    {
        using var window = Window.Open(width, height);
        var picture = new byte[CAMERA_WIDTH * CAMERA_HEIGHT * 4];
        Array.Fill(picture, (byte)128);
        window.Upload(picture);
        Raylib.PollInputEvents();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        window.DrawPicture();
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Console.Error.WriteLine(FIRST_FRAME_LINE);
        Console.Error.Flush();
    }

    /// <summary>The engine's pacing: wait for the next slot of the rate; start afresh after a late frame.</summary>
    private static void Pace(Stopwatch clock, int rate, ref double lastDeadline)
    {
        var now = clock.Elapsed.TotalSeconds;
        if (rate <= 0)
        {
            lastDeadline = now;
            return;
        }
        var period = 1.0 / rate;
        var deadline = lastDeadline + period;
        if (now - deadline > period) deadline = now;
        else if (deadline > now) Raylib.WaitTime(deadline - now);
        lastDeadline = deadline;
    }

    private sealed class Window : IDisposable
    {
        private Shader shader;
        private Texture2D texture;
        private Rectangle target;

        public static Window Open(int width, int height)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(width, height, "bare raylib");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
            Raylib.SetExitKey(KeyboardKey.Null);
            var window = new Window();
            var fragment = System.Text.Encoding.UTF8.GetBytes(MirrorShader.FRAGMENT_SOURCE + "\0");
            fixed (byte* fs = fragment) window.shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
            if (!Raylib.IsShaderValid(window.shader)) throw new InvalidOperationException("The mirror shader did not compile.");
            var direction = 0;
            Raylib.SetShaderValue(window.shader, Raylib.GetShaderLocation(window.shader, "direction"), direction, ShaderUniformDataType.Int);
            var id = Rlgl.LoadTexture(null, CAMERA_WIDTH, CAMERA_HEIGHT, PixelFormat.UncompressedR8G8B8A8, 1);
            window.texture = new Texture2D { Id = id, Width = CAMERA_WIDTH, Height = CAMERA_HEIGHT, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(window.texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(window.texture, TextureWrap.Clamp);
            window.target = Fitted(width, height);
            return window;
        }

        /// <summary>As the camera screen fits its preview: a tall display (2:1 or taller) fills the height, others the width.</summary>
        private static Rectangle Fitted(int width, int height)
        {
            var aspect = (float)CAMERA_WIDTH / CAMERA_HEIGHT;
            var (w, h) = (float)height / width >= 2f ? (height * aspect, (float)height) : ((float)width, width / aspect);
            return new Rectangle((width - w) / 2, (height - h) / 2, w, h);
        }

        public void Upload(byte[] rgba)
        {
            fixed (byte* pixels = rgba) Rlgl.UpdateTexture(texture.Id, 0, 0, CAMERA_WIDTH, CAMERA_HEIGHT, PixelFormat.UncompressedR8G8B8A8, pixels);
        }

        public void DrawPicture()
        {
            Raylib.BeginShaderMode(shader);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, CAMERA_WIDTH, CAMERA_HEIGHT), target, Vector2.Zero, 0, new Color(255, 255, 255, 255));
            Raylib.EndShaderMode();
        }

        /// <summary>The left half kept (the mirror's first direction): that half, then the same half flipped beside it.</summary>
        public void DrawPictureAsTwoQuads()
        {
            var half = CAMERA_WIDTH / 2f;
            var white = new Color(255, 255, 255, 255);
            var left = new Rectangle(target.X, target.Y, target.Width / 2, target.Height);
            var right = new Rectangle(target.X + target.Width / 2, target.Y, target.Width / 2, target.Height);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, half, CAMERA_HEIGHT), left, Vector2.Zero, 0, white);
            // a negative source width flips the half
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, -half, CAMERA_HEIGHT), right, Vector2.Zero, 0, white);
        }

        public void Dispose()
        {
            Raylib.UnloadTexture(texture);
            Raylib.UnloadShader(shader);
            Raylib.CloseWindow();
        }
    }
}
