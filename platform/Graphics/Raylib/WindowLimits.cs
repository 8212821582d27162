using Quorbel.Engine;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The largest window the app draws: no side past what the GPU can render into (its texture, renderbuffer
/// and viewport limits) nor past <see cref="SANE_SIDE"/>. A window beyond the GPU's limits crashes inside the
/// GL driver; one at the limits of a software renderer costs gigabytes (a 16000 × 16000 frame is 1 GB, and a
/// shot copies it several times). The window asked for is fitted in its shape before it opens; the window
/// system is told the limit (a window manager then stops a resize there), and a window made larger anyway
/// (there may be no window manager) is sized back before the GL driver reads its size. Everything sized from the
/// window (the frame's size, the shot read back) goes through <see cref="Clamp"/>. Main thread only.
/// </summary>
internal static unsafe class WindowLimits
{
    /// <summary>The cap on either side even where the GPU allows more: beyond it a frame costs too much memory.</summary>
    public const int SANE_SIDE = 8192;

    private const int GL_MAX_TEXTURE_SIZE = 0x0D33;
    private const int GL_MAX_VIEWPORT_DIMS = 0x0D3A;
    private const int GL_MAX_RENDERBUFFER_SIZE = 0x84E8;

    /// <summary>The cap in force: <see cref="SANE_SIDE"/> until the GPU's limits are known.</summary>
    public static int Side { get; private set; } = SANE_SIDE;

    private static int lastWidth, lastHeight;

    /// <summary>The cap from the GPU's limits (a limit of 0 or less was not reported and counts as none).</summary>
    public static int MaxSide(int maxTexture, int maxRenderbuffer, int maxViewportWidth, int maxViewportHeight)
    {
        var side = SANE_SIDE;
        foreach (var limit in new[] { maxTexture, maxRenderbuffer, maxViewportWidth, maxViewportHeight })
            if (limit > 0) side = Math.Min(side, limit);
        return side;
    }

    /// <summary>The size in its own shape, made smaller when a side is past <paramref name="maxSide"/>; at least 1 × 1.</summary>
    public static (int Width, int Height) Fit(int width, int height, int maxSide)
    {
        if (width <= maxSide && height <= maxSide) return (width, height);
        var scale = (double)maxSide / Math.Max(width, height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxSide), Math.Clamp((int)Math.Round(height * scale), 1, maxSide));
    }

    /// <summary>A side of the window or of something sized from it, within the cap.</summary>
    public static int Clamp(int side) => Math.Min(side, Side);

    /// <summary>The window asked for, fitted within <see cref="SANE_SIDE"/> before it opens, with a warning when it was larger.</summary>
    public static RaylibWindowOptions Requested(RaylibWindowOptions options)
    {
        var (width, height) = Fit(options.Width, options.Height, Side);
        if ((width, height) == (options.Width, options.Height)) return options;
        Log.Warning("The window size {0}x{1} is larger than this system draws (at most {2} pixels a side); the window opens at {3}x{4}.",
            options.Width, options.Height, Side, width, height);
        return options with { Width = width, Height = height };
    }

    /// <summary>Once the window and its GL context are up: reads the GPU's limits, tells the window system, fits the window.</summary>
    public static void Apply()
    {
        Side = MaxSide(Get(GL_MAX_TEXTURE_SIZE), Get(GL_MAX_RENDERBUFFER_SIZE), Viewport(0), Viewport(1));
        Raylib_cs.Raylib.SetWindowMaxSize(Side, Side);
        X11WindowSize.Find();
        Enforce();
    }

    /// <summary>
    /// Right before the GL driver reads the window's size (a frame's first draw, the return from drawing into a
    /// texture): the size the X server has now, sized back there when past the cap. A resize can arrive in the
    /// middle of a frame, after its events were polled; the driver asks the server on the same connection, after
    /// this has been synced. (A resize landing in the microseconds between the two still gets through.)
    /// </summary>
    public static void GuardDrawable() => X11WindowSize.CapOnServer(Side);

    /// <summary>After the window system's events of a frame, before it is drawn: a window past the cap is sized back.</summary>
    public static void Enforce()
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        if (width <= Side && height <= Side) return;
        var (w, h) = (Math.Min(width, Side), Math.Min(height, Side));
        // one line for each new size asked for, not one a frame until the window system answers
        if ((width, height) != (lastWidth, lastHeight))
            Log.Warning("The window was made {0}x{1}, larger than this system draws (at most {2} pixels a side); it is sized back to {3}x{4}.",
                width, height, Side, w, h);
        (lastWidth, lastHeight) = (width, height);
        Raylib_cs.Raylib.SetWindowSize(w, h);
    }

    private static int Get(int name)
    {
        int* value = stackalloc int[4];
        value[0] = 0;
        GetIntegerv(name, value);
        return value[0];
    }

    private static int Viewport(int index)
    {
        int* value = stackalloc int[4];
        value[0] = value[1] = 0;
        GetIntegerv(GL_MAX_VIEWPORT_DIMS, value);
        return value[index];
    }

    private static delegate* unmanaged<int, int*, void> getIntegerv;

    private static void GetIntegerv(int name, int* value)
    {
        if (getIntegerv == null) getIntegerv = Resolve();
        if (getIntegerv != null) getIntegerv(name, value);
    }

    private static delegate* unmanaged<int, int*, void> Resolve()
    {
        if (GlLibrary.TryExport("glGetIntegerv", out var address)) return (delegate* unmanaged<int, int*, void>)address;
        return null; // no limits known: the sane cap alone
    }
}
