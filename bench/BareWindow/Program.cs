/*
 * The line on standard error marks the moment the first frame is out, and the exit code tells how
 * the run ended: 0 shown, 1 no window, 2 bad arguments. Main runs straight through in a fixed
 * order, because the texture calls need the GL context that InitWindow makes and must be over
 * before CloseWindow.
 */
using System.Numerics;
using Raylib_cs;

namespace Quorbel.BareWindow;

/// <summary>
/// Opens a raylib window of the size given ("WIDTH HEIGHT") with the app's window flag, draws one frame of a
/// camera-sized texture mirrored as two quads (what the app's first camera frame draws), writes
/// <see cref="FIRST_FRAME_LINE"/> on standard error once that frame has been swapped, and closes.
/// </summary>
public static unsafe class Program
{
    public const string FIRST_FRAME_LINE = "bare raylib: first frame shown";
    private const int CAMERA_WIDTH = 1280, CAMERA_HEIGHT = 720;

    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], out var width) || !int.TryParse(args[1], out var height) || width <= 0 || height <= 0)
        {
            Console.Error.WriteLine("usage: Quorbel.BareWindow WIDTH HEIGHT");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare raylib");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no display or no OpenGL 3.3).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var picture = new byte[CAMERA_WIDTH * CAMERA_HEIGHT * 4];
        // Alpha becomes 128 too, so under raylib's default blending the gray lands on black at
        // about 64.
        Array.Fill(picture, (byte)128);
        var id = Rlgl.LoadTexture(null, CAMERA_WIDTH, CAMERA_HEIGHT, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = CAMERA_WIDTH, Height = CAMERA_HEIGHT, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        fixed (byte* pixels = picture) Rlgl.UpdateTexture(id, 0, 0, CAMERA_WIDTH, CAMERA_HEIGHT, PixelFormat.UncompressedR8G8B8A8, pixels);

        var aspect = (float)CAMERA_WIDTH / CAMERA_HEIGHT;
        // A window at least twice as tall as wide is filled by height, the sides hanging over:
        // 1000x2000 gives about 3556x2000 at x -1278. Any other takes its full width: 1280x800
        // gives 1280x720 at y 40.
        var (w, h) = (float)height / width >= 2f ? (height * aspect, (float)height) : ((float)width, width / aspect);
        var target = new Rectangle((width - w) / 2, (height - h) / 2, w, h);
        Raylib.PollInputEvents();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        var half = CAMERA_WIDTH / 2f;
        var white = new Color(255, 255, 255, 255);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, half, CAMERA_HEIGHT), new Rectangle(target.X, target.Y, target.Width / 2, target.Height), Vector2.Zero, 0, white);
        // The negative source width makes raylib flip the same left half.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, -half, CAMERA_HEIGHT), new Rectangle(target.X + target.Width / 2, target.Y, target.Width / 2, target.Height), Vector2.Zero, 0, white);
        // EndDrawing is not called, so the queued quads must be flushed by hand before the swap.
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Console.Error.WriteLine(FIRST_FRAME_LINE);
        Console.Error.Flush();
        Rlgl.UnloadTexture(id);
        Raylib.CloseWindow();
        return 0;
    }
}
