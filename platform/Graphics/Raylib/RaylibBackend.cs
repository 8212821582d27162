using Quorbel.Engine;
using Quorbel.Services;
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The engine's window: a resizable raylib window titled "Quorbel" that polls input, draws the UI of the
/// loaded scenes, lets the frame be read back before overlays are drawn over it, draws the service
/// overlays, takes screenshots and paces frames to <see cref="GameEngine.TargetFrameRate"/>. It puts
/// together the parts that do each: <see cref="RaylibWindow"/> (with <see cref="WindowStartup"/>),
/// <see cref="RaylibInputReader"/>, <see cref="ScreenshotTaker"/> and <see cref="FramePacer"/>.
/// The window opens in the constructor, on the thread that will run the engine (the main thread); every
/// member is main-thread only. One window can be open per process at a time.
/// </summary>
public sealed class RaylibBackend : IEngineBackend
{
    public const string TITLE = "Quorbel";

    private static RaylibBackend? open;

    private readonly RaylibWindow window;
    private readonly RaylibInputReader input;
    private readonly RaylibGpuDevice gpu = new();
    private readonly FontLibrary fonts;
    private readonly TextRenderer text;
    private readonly MirrorShader mirror;
    private readonly OffscreenMirror offscreen;
    private readonly UiRenderer renderer;
    private readonly IconAtlas atlas = new();
    private readonly RaylibOverlayPainter painter;
    private readonly FrameReader reader = new();
    private readonly ScreenshotTaker screenshots;
    private readonly FramePacer pacer = new();
    private readonly WindowVisibility visibility = new();
    private GameEngine? engine;
    private bool inAppFrame;
    private bool disposed;

    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        if (open is not null) throw new InvalidOperationException("A raylib window is already open in this process; close it first.");
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), $"Window size {options.Width}x{options.Height} is not positive.");

        var startup = new WindowStartup();
        window = RaylibWindow.Open(options, TITLE);
        open = this;
        startup.Join();
        if (startup.Fonts is { } prepared) fonts = prepared;
        else
        {
            fonts = new FontLibrary();
            WindowStartup.PrepareBoldInBackground(fonts);
        }
        try
        {
            window.Configure(options.Fullscreen);
            mirror = new MirrorShader();
        }
        catch
        {
            window.Close();
            open = null;
            throw;
        }
        text = new TextRenderer(fonts);
        renderer = new UiRenderer(gpu, mirror, text, atlas);
        offscreen = new OffscreenMirror(gpu, mirror);
        painter = new RaylibOverlayPainter(text);
        screenshots = new ScreenshotTaker(reader);

        window.UpdateSize();
        input = new RaylibInputReader(window, startup.ButtonSetter);
    }

    public int ScreenWidth => window.Width;
    public int ScreenHeight => window.Height;
    public bool CloseRequested => disposed || input.QuitPressed || window.CloseRequested;
    public bool WindowShown => !disposed && visibility.IsShown();
    public InputFrame Input { get; } = new();
    public IGpuDevice Gpu => gpu;

    /// <summary>The mirror pass at a picture's own size, drawn with the same shader as the window's pictures.</summary>
    public IOffscreenMirror OffscreenMirror => offscreen;

    /// <summary>The offscreen pass itself (for tests: its target, a smaller texture limit).</summary>
    internal OffscreenMirror Offscreen => offscreen;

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
    public bool SeesEveryButtonEvent => input.SeesEveryButtonEvent;

    /// <summary>The icon buttons drawn as textures (for tests).</summary>
    internal IconAtlas Atlas => atlas;

    /// <summary>False when no Japanese font was found and raylib's built-in font stands in.</summary>
    public bool HasJapaneseFont => !fonts.UsingDefaultFont;

    public void Attach(GameEngine engine) => this.engine = engine;

    /// <summary>Where the window is and how large, for the next run (see <see cref="RaylibWindowOptions.Restore"/>); null while minimised.</summary>
    public WindowPlacement? WindowPlacement
    {
        get
        {
            ThrowIfDisposed();
            return window.Placement();
        }
    }

    /// <summary>Brings the window to the front with the focus (another launch asked for it).</summary>
    public void RaiseWindow()
    {
        ThrowIfDisposed();
        window.Raise();
    }

    public void PollInput()
    {
        ThrowIfDisposed();
        Input.Clear();
        Raylib_cs.Raylib.PollInputEvents();
        window.UpdateSize();
        input.Read(Input);
    }

    public void BeginFrame()
    {
        ThrowIfDisposed();
        WindowLimits.GuardDrawable();
        Raylib_cs.Raylib.BeginDrawing();
    }

    public void RenderScene()
    {
        ThrowIfDisposed();
        // a control flipped by a negative scale winds its triangles the other way; 2D needs no culling
        Rlgl.DisableBackfaceCulling();
        atlas.Prepare();
        ColourClear.Clear(0, 0, 0, 255);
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

    public void RequestScreenshot(string path, Action<Exception?> completed) => screenshots.Request(path, completed);

    public void EndFrame()
    {
        ThrowIfDisposed();
        inAppFrame = false;
        if (screenshots.HasPending) screenshots.TakeAll(ScreenWidth, ScreenHeight, engine?.MainThread);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.SwapScreenBuffer();
        FramePresented?.Invoke();
        fonts.ReleaseRetired();
        pacer.Pace(engine?.TargetFrameRate ?? 0, engine?.FrameWake);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        screenshots.WindowClosed();
        input.Dispose();
        fonts.Dispose();
        offscreen.Release();
        mirror.Dispose();
        atlas.Dispose();
        gpu.Close();
        window.Close();
        if (open == this) open = null;
    }
}
