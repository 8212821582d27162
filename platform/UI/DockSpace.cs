using Quorbel.Engine;

namespace Quorbel.UI;

/// <summary>
/// The part of a parent's rectangle its docked children have not taken yet, as the layout pass walks them in
/// sibling order (window pixels, origin lower-left).
/// </summary>
internal struct DockSpace
{
    private Rect remaining;
    private readonly float bottomClear;
    private readonly bool landscape;

    /// <param name="bottomClear">The height above the window's bottom edge that the bottom strip and the rest keep clear of.</param>
    public DockSpace(Rect parent, float bottomClear, bool landscape)
    {
        remaining = parent;
        this.bottomClear = bottomClear;
        this.landscape = landscape;
    }

    /// <summary>Takes the dock's strip (or, for a fill, the rest) out of the remaining space.</summary>
    public Rect Take(EdgeDock dock, float scale, int windowWidth, int windowHeight)
    {
        var edge = dock.EdgeFor(landscape);
        var margin = dock.MarginFor(landscape);
        var r = remaining;
        var t = edge == DockEdge.Fill ? 0 : Math.Max(0, dock.ThicknessPixels(windowWidth, windowHeight, scale, landscape));
        Rect area;
        switch (edge)
        {
            case DockEdge.Bottom:
                var y0 = Math.Max(r.Y, bottomClear);
                t = Math.Min(t, Math.Max(0, r.YMax - y0));
                area = new Rect(r.X, r.Y, r.Width, y0 + t - r.Y);
                remaining = new Rect(r.X, y0 + t, r.Width, r.YMax - y0 - t);
                break;
            case DockEdge.Top:
                t = Math.Min(t, r.Height);
                area = new Rect(r.X, r.YMax - t, r.Width, t);
                remaining = r with { Height = r.Height - t };
                break;
            case DockEdge.Left:
                t = Math.Min(t, r.Width);
                area = new Rect(r.X, r.Y, t, r.Height);
                remaining = new Rect(r.X + t, r.Y, r.Width - t, r.Height);
                break;
            case DockEdge.Right:
                t = Math.Min(t, r.Width);
                area = new Rect(r.XMax - t, r.Y, t, r.Height);
                remaining = r with { Width = r.Width - t };
                break;
            default:
                area = r;
                break;
        }
        var clearsBottom = edge is DockEdge.Bottom or DockEdge.Fill;
        var left = area.X + margin.Left * scale;
        var right = area.XMax - margin.Right * scale;
        var top = area.YMax - margin.Top * scale;
        var bottom = area.Y + margin.Bottom * scale;
        if (clearsBottom) bottom = Math.Max(bottom, bottomClear);
        return new Rect(left, bottom, Math.Max(0, right - left), Math.Max(0, top - bottom));
    }
}
