using System.Diagnostics;
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Services;
using Raylib_cs;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The engine's window: a resizable raylib window titled "Quorbel" that polls input, draws the UI of the
/// loaded scenes, lets the frame be read back before overlays are drawn over it, draws the service
/// overlays, takes screenshots and paces frames to <see cref="GameEngine.TargetFrameRate"/>.
/// The window opens in the constructor, on the thread that will run the engine (the main thread); every
/// member is main-thread only. One window can be open per process at a time.
/// </summary>
public sealed class RaylibBackend : IEngineBackend
{
    public const string Title = "Quorbel";

    private static RaylibBackend? open;

    private readonly RaylibGpuDevice gpu = new();
    private readonly FontLibrary fonts;
    private readonly TextRenderer text;
    private readonly MirrorShader mirror;
    private readonly UiRenderer renderer;
    private readonly IconAtlas atlas = new();
    private readonly RaylibOverlayPainter painter;
    private readonly FrameReader reader = new();
    private readonly List<MouseButtonEvents.ButtonEvent> buttonEvents = new();
    private readonly List<(string Path, Action<Exception?> Completed)> screenshots = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly bool buttonsHooked;
    private GameEngine? engine;
    private bool inAppFrame;
    private bool disposed;
    private Vector2 lastPointer;
    private double lastDeadline;
    private int pacedRate;
    private bool quitKeyPressed;

    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        if (open is not null) throw new InvalidOperationException("A raylib window is already open in this process; close it first.");
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), $"Window size {options.Width}x{options.Height} is not positive.");

        var preparation = new Preparation();
        var display = X11Display.Hold();
        try
        {
            RaylibTrace.Route();
            RaylibTrace.ClearRecent();
            // A window shaped for the monitor opens hidden: the monitor is known only once the window system
            // is up, and the user should not see it jump from a first size to the real one.
            var shaped = options.Shape is not null;
            Raylib_cs.Raylib.SetConfigFlags(shaped ? ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
            Raylib_cs.Raylib.InitWindow(options.Width, options.Height, Title);
            if (!Raylib_cs.Raylib.IsWindowReady())
                throw new InvalidOperationException($"The window could not be opened (no OpenGL 3.3?): {RaylibTrace.Recent()}");
            if (options.Shape is { } shape) ShapeToMonitor(shape);
            WindowIcon.Apply();
        }
        finally
        {
            X11Display.Release(display);
        }
        open = this;
        preparation.Join();
        fonts = preparation.Fonts ?? new FontLibrary();
        Preparation.PrepareBoldInBackground(fonts);
        try
        {
            Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
            Raylib_cs.Raylib.SetWindowMinSize(160, 160);
            if (options.Fullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
            mirror = new MirrorShader();
        }
        catch
        {
            Raylib_cs.Raylib.CloseWindow();
            open = null;
            throw;
        }
        text = new TextRenderer(fonts);
        renderer = new UiRenderer(gpu, mirror, text, atlas);
        painter = new RaylibOverlayPainter(text);

        var hookProblem = MouseButtonEvents.Install(preparation.ButtonSetter);
        buttonsHooked = hookProblem is null;
        if (!buttonsHooked) Log.Warning("Mouse buttons are read once per frame ({0}): a click shorter than a frame may be missed.", hookProblem);
        UpdateScreenSize();
        lastPointer = PointerInPixels();
    }

    /// <summary>Sizes and centres the hidden window for its monitor, then shows it.</summary>
    private static void ShapeToMonitor(float shape)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var position = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        var (x, y, width, height) = WindowFit.Place(shape, (int)position.X, (int)position.Y,
            Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        Raylib_cs.Raylib.SetWindowSize(width, height);
        Raylib_cs.Raylib.SetWindowPosition(x, y);
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Log.Info("Window {0}x{1} at {2},{3}, shaped like the first camera's picture.", width, height, x, y);
    }

    /// <summary>
    /// Work the window needs that does not need the window: fontconfig, reading the font file and
    /// raylib's symbol table. It runs on a worker while the window opens (which takes longer), and
    /// takes the first-use cost of the types involved off the main thread.
    /// </summary>
    private sealed class Preparation
    {
        private readonly Thread thread;

        public Preparation()
        {
            thread = new Thread(Run) { IsBackground = true, Name = "Window start-up" };
            thread.Start();
        }

        public FontLibrary? Fonts { get; private set; }
        public (nint Setter, string? Problem) ButtonSetter { get; private set; } = (0, "start-up did not finish");

        public void Join() => thread.Join();

        /// <summary>Bold texts are rarer: their font is read in the background, waited for only if one comes first.</summary>
        public static void PrepareBoldInBackground(FontLibrary fonts) => ThreadPool.QueueUserWorkItem(_ =>
        {
            try { fonts.PrepareBold(); }
            catch (Exception e) { Log.Warning("Preparing the bold font failed: {0}", e.Message); }
        });

        // nothing may escape a thread of our own: it would end the process
        private void Run()
        {
            try
            {
                var fonts = new FontLibrary();
                fonts.Prepare();
                Fonts = fonts;
            }
            catch (Exception e)
            {
                Log.Warning("Preparing the fonts failed: {0}", e.Message);
            }
            try
            {
                ButtonSetter = MouseButtonEvents.FindSetter();
            }
            catch (Exception e)
            {
                ButtonSetter = (0, e.Message);
            }
        }
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool CloseRequested => disposed || quitKeyPressed || Raylib_cs.Raylib.WindowShouldClose();
    public InputFrame Input { get; } = new();
    public IGpuDevice Gpu => gpu;

    /// <summary>How <see cref="ReadFrame"/> reads GL; the fastest measured path is the default.</summary>
    public ReadBackPath ReadBackPath
    {
        get => reader.Path;
        set => reader.Path = value;
    }

    /// <summary>
    /// Raised right after each frame has been handed to the window system, before the wait for the target
    /// frame rate: the moment the frame is on its way to the screen. Main thread.
    /// </summary>
    public event Action? FramePresented;

    /// <summary>False where mouse buttons are only seen as the state of each poll (see the log's warning).</summary>
    public bool SeesEveryButtonEvent => buttonsHooked;

    /// <summary>The icon buttons drawn as textures (for tests).</summary>
    internal IconAtlas Atlas => atlas;

    /// <summary>
    /// Loads the glyphs of texts ahead of use (the localization table, the layouts' texts), so the font
    /// atlases are built once instead of growing as new texts appear.
    /// </summary>
    public void PreloadGlyphs(IEnumerable<string> texts)
    {
        foreach (var t in texts) fonts.AddCodepoints(t);
    }

    /// <summary>False when no Japanese font was found and raylib's built-in font stands in.</summary>
    public bool HasJapaneseFont => !fonts.UsingDefaultFont;

    public void Attach(GameEngine engine) => this.engine = engine;

    public void PollInput()
    {
        ThrowIfDisposed();
        Input.Clear();
        Raylib_cs.Raylib.PollInputEvents();
        UpdateScreenSize();

        if (buttonsHooked)
        {
            buttonEvents.Clear();
            MouseButtonEvents.Drain(buttonEvents);
            foreach (var e in buttonEvents)
            {
                var position = ToPixels(e.Position);
                Input.Pointer.Add(new PointerInput(e.Pressed ? PointerPhase.Down : PointerPhase.Up, position, e.Button));
                lastPointer = position;
            }
        }
        else
        {
            var position = PointerInPixels();
            for (var button = 0; button < 3; button++)
            {
                if (Raylib_cs.Raylib.IsMouseButtonPressed((MouseButton)button)) Input.Pointer.Add(new PointerInput(PointerPhase.Down, position, button));
                if (Raylib_cs.Raylib.IsMouseButtonReleased((MouseButton)button)) Input.Pointer.Add(new PointerInput(PointerPhase.Up, position, button));
            }
        }

        var now = PointerInPixels();
        if (now != lastPointer) Input.Pointer.Add(new PointerInput(PointerPhase.Move, now, 0));
        lastPointer = now;
        Input.PointerPosition = now;

        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (HandleWindowKey((KeyboardKey)k)) continue;
            var key = RaylibKeys.Map((KeyboardKey)k);
            if (key != Key.None) Input.KeysPressed.Add(key);
        }
    }

    /// <summary>
    /// The window's own keys, which belong to the window rather than to a screen and so work whatever the
    /// app's input gate says: F11 toggles fullscreen (and back to the size the window had), Ctrl+Q quits
    /// as the close button does.
    /// </summary>
    private bool HandleWindowKey(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.F11:
                Raylib_cs.Raylib.ToggleBorderlessWindowed();
                Log.Info(Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Fullscreen on." : "Fullscreen off.");
                return true;
            case KeyboardKey.Q when Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl):
                Log.Info("Quit by Ctrl+Q.");
                quitKeyPressed = true;
                return true;
            default:
                return false;
        }
    }

    public void BeginFrame()
    {
        ThrowIfDisposed();
        Raylib_cs.Raylib.BeginDrawing();
    }

    public void RenderScene()
    {
        ThrowIfDisposed();
        // a control flipped by a negative scale winds its triangles the other way; 2D needs no culling
        Rlgl.DisableBackfaceCulling();
        atlas.Prepare();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (engine is not null) renderer.Render(engine, ScreenHeight);
        inAppFrame = true;
    }

    public void ReadFrame(int x, int y, int width, int height, Span<byte> destination)
    {
        ThrowIfDisposed();
        if (!inAppFrame) throw new InvalidOperationException("The frame can be read only after it has been rendered and before overlays.");
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > ScreenWidth || y + height > ScreenHeight)
            throw new ArgumentOutOfRangeException(nameof(width), $"Rectangle {x},{y} {width}x{height} is not inside the {ScreenWidth}x{ScreenHeight} frame.");
        reader.Read(x, y, width, height, ScreenHeight, destination);
    }

    public void RenderOverlays()
    {
        ThrowIfDisposed();
        inAppFrame = false;
        if (engine is null) return;
        foreach (var overlay in engine.Services.Overlays.ToArray())
        {
            try
            {
                if (overlay.Visible) overlay.Draw(painter, ScreenWidth, ScreenHeight);
            }
            catch (Exception e)
            {
                engine.ReportUnhandled(e);
            }
        }
    }

    public void RequestScreenshot(string path, Action<Exception?> completed)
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
        screenshots.Add((fullPath, completed));
    }

    public void EndFrame()
    {
        ThrowIfDisposed();
        inAppFrame = false;
        if (screenshots.Count > 0) TakeScreenshots();
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.SwapScreenBuffer();
        FramePresented?.Invoke();
        fonts.ReleaseRetired();
        Pace();
    }

    /// <summary>Waits until the frame's slot at the target rate has passed; 0 or less runs uncapped.</summary>
    private void Pace()
    {
        var rate = engine?.TargetFrameRate ?? 0;
        var now = clock.Elapsed.TotalSeconds;
        if (rate <= 0)
        {
            lastDeadline = now;
            pacedRate = rate;
            return;
        }
        var period = 1.0 / rate;
        var deadline = lastDeadline + period;
        // a new rate, or a frame more than one slot late (a hitch, a breakpoint), starts the schedule afresh
        if (rate != pacedRate || now - deadline > period) deadline = now;
        else if (deadline > now) Raylib_cs.Raylib.WaitTime(deadline - now);
        lastDeadline = deadline;
        pacedRate = rate;
    }

    /// <summary>Reads the finished frame (overlays included) and writes each pending PNG off the main thread.</summary>
    private void TakeScreenshots()
    {
        var width = ScreenWidth;
        var height = ScreenHeight;
        var pending = screenshots.ToArray();
        screenshots.Clear();
        byte[] pixels;
        try
        {
            pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
            reader.Read(0, 0, width, height, height, pixels);
        }
        catch (Exception e)
        {
            foreach (var (_, completed) in pending) completed(e);
            return;
        }
        var context = engine?.MainThread;
        foreach (var (path, completed) in pending)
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

    private void UpdateScreenSize()
    {
        // the framebuffer's size (they differ from the window's only on high-density screens); never 0 while minimized
        ScreenWidth = Math.Max(1, Raylib_cs.Raylib.GetRenderWidth());
        ScreenHeight = Math.Max(1, Raylib_cs.Raylib.GetRenderHeight());
    }

    private Vector2 PointerInPixels() => ToPixels(Raylib_cs.Raylib.GetMousePosition());

    private Vector2 ToPixels(Vector2 windowPoint)
    {
        var windowWidth = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        var windowHeight = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        return new Vector2(windowPoint.X * ScreenWidth / windowWidth, windowPoint.Y * ScreenHeight / windowHeight);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (_, completed) in screenshots) completed(new ObjectDisposedException(nameof(RaylibBackend), "The window closed before the screenshot was taken."));
        screenshots.Clear();
        MouseButtonEvents.Uninstall();
        fonts.Dispose();
        mirror.Dispose();
        atlas.Dispose();
        gpu.Close();
        Raylib_cs.Raylib.CloseWindow();
        if (open == this) open = null;
    }
}
