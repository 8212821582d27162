namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Where a window was on the desktop and how large (desktop coordinates, the window's client area), and
/// whether it was full screen; the place and size are the windowed ones even when it was full screen, so
/// leaving full screen at the next run gives the window back.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>A monitor's rectangle on the desktop.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>Brings a remembered placement onto the monitors there are now.</summary>
public static class WindowPlacements
{
    /// <summary>How much of the window must lie on a monitor, each way, for it to be left where it was: enough to grab and move it.</summary>
    public const int MIN_VISIBLE = 64;

    /// <summary>
    /// The placement as it is when enough of it lies on some monitor; otherwise moved onto the monitor nearest
    /// to it (by the distance of its centre), made no larger than that monitor and kept inside it. The size is
    /// never below <see cref="WindowFit.MIN_SIDE"/>. No monitors known: the placement as it is.
    /// </summary>
    public static WindowPlacement OntoMonitors(WindowPlacement placement, IReadOnlyList<MonitorArea> monitors)
    {
        ArgumentNullException.ThrowIfNull(placement);
        var p = placement with { Width = Math.Max(WindowFit.MIN_SIDE, placement.Width), Height = Math.Max(WindowFit.MIN_SIDE, placement.Height) };
        var usable = monitors.Where(m => m.Width > 0 && m.Height > 0).ToList();
        if (usable.Count == 0) return p;
        foreach (var m in usable)
        {
            var w = Math.Min(p.X + p.Width, m.X + m.Width) - Math.Max(p.X, m.X);
            var h = Math.Min(p.Y + p.Height, m.Y + m.Height) - Math.Max(p.Y, m.Y);
            if (w >= Math.Min(MIN_VISIBLE, p.Width) && h >= Math.Min(MIN_VISIBLE, p.Height)) return p;
        }
        var cx = p.X + p.Width / 2.0;
        var cy = p.Y + p.Height / 2.0;
        var nearest = usable.OrderBy(m => Distance(cx, cy, m)).First();
        var width = Math.Min(p.Width, nearest.Width);
        var height = Math.Min(p.Height, nearest.Height);
        var x = Math.Clamp(p.X, nearest.X, nearest.X + nearest.Width - width);
        var y = Math.Clamp(p.Y, nearest.Y, nearest.Y + nearest.Height - height);
        return p with { X = x, Y = y, Width = width, Height = height };
    }

    private static double Distance(double x, double y, MonitorArea m)
    {
        var dx = Math.Max(0, Math.Max(m.X - x, x - (m.X + m.Width)));
        var dy = Math.Max(0, Math.Max(m.Y - y, y - (m.Y + m.Height)));
        return Math.Sqrt(dx * dx + dy * dy);
    }
}
