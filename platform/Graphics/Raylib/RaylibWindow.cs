using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The raylib window itself: opening it (hidden first when it is to be shaped for its monitor), its
/// framebuffer size, window points in framebuffer pixels, and closing it. Main thread only.
/// </summary>
internal sealed class RaylibWindow
{
    private RaylibWindow() { }

    /// <summary>The framebuffer's size in pixels, as of the last <see cref="UpdateSize"/>.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Opens the window titled <paramref name="title"/>; throws when raylib cannot (no OpenGL 3.3).</summary>
    public static RaylibWindow Open(RaylibWindowOptions options, string title)
    {
        options = WindowLimits.Requested(options);
        var display = X11Display.Hold();
        try
        {
            RaylibTrace.Route();
            RaylibTrace.ClearRecent();
            // A window shaped for the monitor opens hidden: the monitor is known only once the window system
            // is up, and the user should not see it jump from a first size to the real one.
            var shaped = options.Shape is not null || options.Restore is not null;
            Raylib_cs.Raylib.SetConfigFlags(shaped ? ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
            Raylib_cs.Raylib.InitWindow(options.Width, options.Height, title);
            if (!Raylib_cs.Raylib.IsWindowReady())
                throw new InvalidOperationException($"The window could not be opened (no OpenGL 3.3?): {RaylibTrace.Recent()}");
            WindowLimits.Apply();
            if (options.Restore is { } restore) PlaceOnMonitors(restore);
            else if (options.Shape is { } shape) ShapeToMonitor(shape);
            WindowIcon.Apply();
        }
        finally
        {
            X11Display.Release(display);
        }
        return new RaylibWindow();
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

    /// <summary>Sizes and places the hidden window as the last run left it, on a monitor there is now, then shows it.</summary>
    private static void PlaceOnMonitors(WindowPlacement remembered)
    {
        var monitors = new List<MonitorArea>();
        for (var i = 0; i < Raylib_cs.Raylib.GetMonitorCount(); i++)
        {
            var position = Raylib_cs.Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)position.X, (int)position.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i)));
        }
        var p = WindowPlacements.OntoMonitors(remembered, monitors);
        Raylib_cs.Raylib.SetWindowSize(p.Width, p.Height);
        Raylib_cs.Raylib.SetWindowPosition(p.X, p.Y);
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (p != remembered)
            Log.Info("Window {0}x{1} at {2},{3}: the last run's {4}x{5} at {6},{7} brought onto a monitor.", p.Width, p.Height, p.X, p.Y,
                remembered.Width, remembered.Height, remembered.X, remembered.Y);
        else Log.Info("Window {0}x{1} at {2},{3}, as the last run left it.", p.Width, p.Height, p.X, p.Y);
    }

    // The windowed placement, noted before the window goes full screen: a full-screen window's own is the monitor's.
    private WindowPlacement? windowed;

    /// <summary>The settings made once the window is open: no exit key, a least size, full screen when asked.</summary>
    public void Configure(bool fullscreen)
    {
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(160, 160);
        if (fullscreen) ToggleFullscreen();
    }

    public bool IsFullscreen => Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Full screen on or off (without changing the monitor's video mode); back to the windowed size and place when off.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) windowed = Current(false);
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// Where the window is now and how large; while full screen, the windowed place and size it will return to;
    /// null while minimised, when the window system's answer is no place to come back to.
    /// </summary>
    public WindowPlacement? Placement()
    {
        if (Raylib_cs.Raylib.IsWindowMinimized()) return null;
        return IsFullscreen ? (windowed ?? Current(false)) with { Fullscreen = true } : Current(false);
    }

    private static WindowPlacement Current(bool fullscreen)
    {
        var position = Raylib_cs.Raylib.GetWindowPosition();
        return new WindowPlacement((int)position.X, (int)position.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), fullscreen);
    }

    /// <summary>Brings the window to the front and gives it the focus, restoring it first when minimised.</summary>
    public void Raise()
    {
        if (Raylib_cs.Raylib.IsWindowMinimized()) Raylib_cs.Raylib.RestoreWindow();
        Raylib_cs.Raylib.SetWindowFocused();
    }

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public void UpdateSize()
    {
        WindowLimits.Enforce();
        // the framebuffer's size (they differ from the window's only on high-density screens); never 0 while minimized
        Width = WindowLimits.Clamp(Math.Max(1, Raylib_cs.Raylib.GetRenderWidth()));
        Height = WindowLimits.Clamp(Math.Max(1, Raylib_cs.Raylib.GetRenderHeight()));
    }

    public Vector2 PointerInPixels() => ToPixels(Raylib_cs.Raylib.GetMousePosition());

    public Vector2 ToPixels(Vector2 windowPoint)
    {
        var windowWidth = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        var windowHeight = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        return new Vector2(windowPoint.X * Width / windowWidth, windowPoint.Y * Height / windowHeight);
    }

    public void Close() => Raylib_cs.Raylib.CloseWindow();
}
