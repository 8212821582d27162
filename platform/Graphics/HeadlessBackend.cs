using Quorbel.Engine;

namespace Quorbel.Graphics;

/// <summary>
/// A backend without a window or GPU: frames are stepped by the caller, input is injected, the frame
/// read-back gives a uniform colour (<see cref="ClearColor"/>), textures are only counted.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private readonly Queue<PointerInput> injectedPointer = new();
    private readonly Queue<Key> injectedKeys = new();
    private GameEngine? engine;

    public HeadlessBackend(int width = 1080, int height = 1920)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool CloseRequested { get; set; }
    /// <summary>False makes the engine run its frames as for a window nobody can see.</summary>
    public bool WindowShown { get; set; } = true;
    public InputFrame Input { get; } = new();
    public IGpuDevice Gpu { get; } = new CountingGpuDevice();

    /// <summary>The offscreen mirror pass: one colour at the asked size (see <see cref="HeadlessOffscreenMirror"/>).</summary>
    public HeadlessOffscreenMirror Mirror { get; } = new();
    IOffscreenMirror? IEngineBackend.OffscreenMirror => Mirror;
    public Color ClearColor { get; set; } = new(0.1f, 0.2f, 0.3f, 1f);
    public int RenderedFrames { get; private set; }
    public int OverlayPasses { get; private set; }

    /// <summary>Set during the app's frame: between RenderScene and RenderOverlays.</summary>
    public bool InAppFrame { get; private set; }

    public void Attach(GameEngine engine) => this.engine = engine;

    public void Resize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Queues a pointer event (window pixels from the top-left) for the next frame.</summary>
    public void InjectPointer(PointerInput input) => injectedPointer.Enqueue(input);
    public void InjectKey(Key key) => injectedKeys.Enqueue(key);

    public void PollInput()
    {
        Input.Clear();
        while (injectedPointer.TryDequeue(out var p))
        {
            Input.Pointer.Add(p);
            Input.PointerPosition = p.Position;
        }
        while (injectedKeys.TryDequeue(out var k)) Input.KeysPressed.Add(k);
    }

    public void BeginFrame() { }

    public void RenderScene()
    {
        RenderedFrames++;
        InAppFrame = true;
    }

    /// <summary>When set, every frame read-back throws it (a GPU that refuses the read).</summary>
    public Exception? ReadFrameFailure { get; set; }

    public void ReadFrame(int x, int y, int width, int height, Span<byte> destination)
    {
        if (ReadFrameFailure is { } failure) throw failure;
        if (!InAppFrame) throw new InvalidOperationException("The frame can be read only after it has been rendered and before overlays.");
        var (r, g, b, a) = ClearColor.ToBytes();
        for (var i = 0; i + 3 < destination.Length; i += 4)
        {
            destination[i] = r; destination[i + 1] = g; destination[i + 2] = b; destination[i + 3] = a;
        }
    }

    public void RenderOverlays()
    {
        InAppFrame = false;
        OverlayPasses++;
    }

    public void EndFrame() { }

    public void RequestScreenshot(string path, Action<Exception?> completed) =>
        completed(new NotSupportedException("The headless backend has no window to take a screenshot of."));

    public void Dispose() { }
}
