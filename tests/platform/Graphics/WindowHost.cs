using Microsoft.Extensions.Time.Testing;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Graphics.Raylib;
using Quorbel.UI;

namespace Quorbel.Tests.Graphics;

/// <summary>
/// The real engine on a real raylib window (under Xvfb in CI), uncapped, with a fake clock and the log
/// in memory. One per test: a process has one window at a time, and tests run one at a time.
/// UI objects are placed where a test says on the screen; the layout pass puts them there.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public WindowHost(int width = 540, int height = 960)
    {
        Log = new MemoryLogSink();
        Quorbel.Engine.Log.SetSinks(Log);
        Quorbel.Engine.Log.Enabled = true;
        Backend = new RaylibBackend(new RaylibWindowOptions { Width = width, Height = height });
        Engine = new GameEngine(new EngineOptions
        {
            Backend = Backend,
            Time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)),
        });
        Engine.TargetFrameRate = 0;
        var cameraObject = new GameObject("UICamera");
        cameraObject.AddComponent<Camera>();
        Grabber = cameraObject.AddComponent<FrameGrabber>();
        UiSystem.Install(Engine);
    }

    public RaylibBackend Backend { get; }
    public GameEngine Engine { get; }
    public MemoryLogSink Log { get; }
    public FrameGrabber Grabber { get; }
    public int Width => Backend.ScreenWidth;
    public int Height => Backend.ScreenHeight;

    public Canvas NewCanvas(string name = "Canvas", float scaleFactor = 1f, int sortingOrder = 0)
    {
        // a reference of the window's size over the scale factor gives that factor
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.ReferenceResolution = new System.Numerics.Vector2(Width / scaleFactor, Height / scaleFactor);
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>Adds a control in a world rectangle given from the window's top-left, as a user reads the screen.</summary>
    public T Place<T>(GameObject parent, string name, float left, float top, float width, float height) where T : Component, new()
    {
        var obj = new GameObject(name, parent);
        MoveTo(obj, left, top, width, height);
        return obj.AddComponent<T>();
    }

    /// <summary>Moves a placed control to a world rectangle given from the window's top-left.</summary>
    public void MoveTo(GameObject obj, float left, float top, float width, float height)
    {
        var world = new Rect(left, Height - top - height, width, height);
        placed[obj] = world;
        var parent = obj.Parent is { } p && placed.TryGetValue(p, out var r) ? r : new Rect(0, 0, Width, Height);
        var scale = ScaleOf(obj);
        var t = obj.Transform;
        t.AnchorMin = System.Numerics.Vector2.Zero;
        t.AnchorMax = System.Numerics.Vector2.Zero;
        t.OffsetMin = new System.Numerics.Vector2(world.X - parent.X, world.Y - parent.Y) / scale;
        t.OffsetMax = new System.Numerics.Vector2(world.XMax - parent.X, world.YMax - parent.Y) / scale;
    }

    private readonly Dictionary<GameObject, Rect> placed = new();

    private float ScaleOf(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } canvas && o.Parent is null)
                return Canvas.ComputeScaleFactor(canvas.ReferenceResolution, canvas.MatchWidthOrHeight, Width, Height);
        return 1;
    }

    public static Texture2D Texture(int width, int height, Func<int, int, Color> pixel)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, pixel(x, y));
        texture.Apply();
        return texture;
    }

    /// <summary>Runs one frame and returns the app's frame as read back after it rendered.</summary>
    public Frame Capture()
    {
        Grabber.Requested = true;
        Engine.RunFrame();
        return Grabber.Last ?? throw new InvalidOperationException("The frame was not read.");
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.RunFrame();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Quorbel.Engine.Log.SetSinks(new ConsoleLogSink());
    }
}

/// <summary>Reads the whole frame in the after-render step, where the screen capture reads it.</summary>
internal sealed class FrameGrabber : Component
{
    public bool Requested { get; set; }
    public Frame? Last { get; private set; }

    protected internal override void OnAfterRender()
    {
        if (!Requested) return;
        Requested = false;
        var backend = Engine.Backend;
        var pixels = new byte[backend.ScreenWidth * backend.ScreenHeight * 4];
        backend.ReadFrame(0, 0, backend.ScreenWidth, backend.ScreenHeight, pixels);
        Last = new Frame(backend.ScreenWidth, backend.ScreenHeight, pixels);
    }
}

/// <summary>RGBA pixels, rows from the top.</summary>
internal sealed record Frame(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static bool Near((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b, int tolerance = 2) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Bounding box (left, top, right, bottom, inclusive) of pixels brighter than black inside a region; null when none.</summary>
    public (int Left, int Top, int Right, int Bottom)? Ink(int left, int top, int width, int height, int threshold = 60)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (var y = top; y < top + height; y++)
            for (var x = left; x < left + width; x++)
            {
                var p = this[x, y];
                if (p.R + p.G + p.B < threshold * 3) continue;
                l = Math.Min(l, x); t = Math.Min(t, y); r = Math.Max(r, x); b = Math.Max(b, y);
            }
        return r < 0 ? null : (l, t, r, b);
    }

    /// <summary>The pixels of a region, for comparing two renderings.</summary>
    public byte[] Region(int left, int top, int width, int height)
    {
        var result = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            Array.Copy(Rgba, ((top + y) * Width + left) * 4, result, y * width * 4, width * 4);
        return result;
    }
}
