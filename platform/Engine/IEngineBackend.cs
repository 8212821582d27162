namespace Quorbel.Engine;

/// <summary>
/// What the frame loop needs from a window system: input, rendering of the loaded scenes, read-back,
/// overlays and presentation. The Raylib backend draws into a real window; the headless one does nothing
/// but count.
/// </summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>Called once by the engine's constructor.</summary>
    void Attach(GameEngine engine);

    /// <summary>Screen (window) size in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    bool CloseRequested { get; }

    /// <summary>
    /// False while nobody can see the window (minimised, hidden): the engine then draws nothing. Read once a
    /// frame, after <see cref="PollInput"/>.
    /// </summary>
    bool WindowShown => true;

    /// <summary>This frame's input events, filled by <see cref="PollInput"/>.</summary>
    InputFrame Input { get; }

    IGpuDevice Gpu { get; }

    /// <summary>The mirror pass drawn off screen at a picture's own size; null where the backend has none.</summary>
    IOffscreenMirror? OffscreenMirror => null;

    void PollInput();
    void BeginFrame();
    /// <summary>Draws the UI of the loaded scenes.</summary>
    void RenderScene();

    /// <summary>
    /// Reads the frame rendered so far (the app's frame, without overlays) as RGBA rows from the top
    /// into <paramref name="destination"/>, which holds width × height × 4 bytes. Only valid between
    /// <see cref="RenderScene"/> and <see cref="RenderOverlays"/>.
    /// </summary>
    void ReadFrame(int x, int y, int width, int height, Span<byte> destination);

    void RenderOverlays();

    /// <summary>
    /// Asks for a PNG of the window as shown (overlays included) at the end of the next frame;
    /// <paramref name="completed"/> gets null on success or the error.
    /// </summary>
    void RequestScreenshot(string path, Action<Exception?> completed);
    /// <summary>Presents the frame and waits for the target frame rate.</summary>
    void EndFrame();
}
