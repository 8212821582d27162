using Quorbel.Engine;

namespace Quorbel.UI;

/// <summary>
/// Docks its object to one side of its parent, the way a dock panel does: the parent's docked children take
/// their strips in sibling order, each from the space the earlier ones left, and a <see cref="DockEdge.Fill"/>
/// child takes what is left. Its anchors and offsets are not used.
/// <para>
/// A landscape window (wider than tall) can use another side and thickness, so a bar along the bottom turns
/// into a column at the right edge. The space the canvas keeps at the bottom of the window
/// (<see cref="Canvas.BottomInset"/>, the banner's) stays clear of what is docked to the bottom and of the
/// filled rest; a column at a side runs past it, as the reserved space sits in the middle of the bottom edge.
/// The layout pass places it, so it is right in the first frame it is shown and after every resize.
/// </para>
/// </summary>
public sealed class EdgeDock : Behaviour
{
    public DockEdge Edge { get; init; } = DockEdge.Fill;

    /// <summary>The side in a landscape window; <see cref="Edge"/> when unset.</summary>
    public DockEdge? LandscapeEdge { get; init; }

    /// <summary>How far the strip reaches in from its side, in canvas units (not used by a fill).</summary>
    public float Thickness { get; init; }

    /// <summary>The thickness in a landscape window; <see cref="Thickness"/> when unset.</summary>
    public float? LandscapeThickness { get; init; }

    /// <summary>
    /// The thickness in window pixels from the window's width and height, for a strip sized from the window
    /// itself rather than the canvas's units; overrides both thicknesses when set.
    /// </summary>
    public Func<int, int, float>? ThicknessInPixels { get; init; }

    /// <summary>Room kept inside the strip's or the rest's edges; counted into the bottom inset, not added to it.</summary>
    public Sides Margin { get; init; }

    /// <summary>The margin in a landscape window; <see cref="Margin"/> when unset.</summary>
    public Sides? LandscapeMargin { get; init; }

    internal DockEdge EdgeFor(bool landscape) => landscape && LandscapeEdge is { } e ? e : Edge;

    internal Sides MarginFor(bool landscape) => landscape && LandscapeMargin is { } m ? m : Margin;

    /// <summary>The thickness in window pixels.</summary>
    internal float ThicknessPixels(int width, int height, float scale, bool landscape) =>
        ThicknessInPixels is { } pixels ? pixels(width, height) : (landscape && LandscapeThickness is { } t ? t : Thickness) * scale;
}
