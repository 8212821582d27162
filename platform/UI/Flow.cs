using Quorbel.Engine;

namespace Quorbel.UI;

public enum FlowDirection
{
    /// <summary>A row in a rectangle wider than tall, a column otherwise: a bar that turns with the window.</summary>
    AlongLongerSide,
    Row,
    Column,
}

public enum FlowFit
{
    /// <summary>The items keep their spacing and size, whatever room there is.</summary>
    None,
    /// <summary>
    /// The spacing shrinks so the outermost items stay inside the ends, and the items shrink when even that
    /// leaves neighbours closer than the smallest gap.
    /// </summary>
    ShrinkSpacing,
    /// <summary>The flow's own object is scaled down about its pivot until the items fit inside it with the margin.</summary>
    Scale,
}

/// <summary>
/// Places the shown children of its object in a line through the middle of its rectangle, centre to centre
/// the same distance apart, with the <see cref="FlowItem.Centre"/> item in the middle (the group centred when
/// none is). The layout pass arranges it again only when something it depends on has changed: its size,
/// the canvas's scale, which children are shown, their sizes. A control is added to a flow by adding a child.
/// Lengths are canvas units unless they are given as shares of the thickness (the rectangle's extent across
/// the line).
/// </summary>
public sealed class Flow : Behaviour
{
    public FlowDirection Direction { get; init; } = FlowDirection.AlongLongerSide;

    /// <summary>Distance of neighbouring items' centres in a row, canvas units.</summary>
    public float Spacing { get; init; }

    /// <summary>The distance in a column; <see cref="Spacing"/> when unset.</summary>
    public float? ColumnSpacing { get; init; }

    /// <summary>The distance as a share of the thickness; overrides both spacings when above zero.</summary>
    public float SpacingOfThickness { get; init; }

    public FlowFit Fit { get; init; } = FlowFit.None;

    /// <summary>With <see cref="FlowFit.ShrinkSpacing"/>: room between the outermost items and the ends, as a share of the thickness.</summary>
    public float EndMarginOfThickness { get; init; }

    /// <summary>With <see cref="FlowFit.ShrinkSpacing"/>: the smallest room between neighbours, as a share of the thickness.</summary>
    public float MinGapOfThickness { get; init; }

    /// <summary>With <see cref="FlowFit.Scale"/>: room kept between the items and the edges, canvas units.</summary>
    public float Margin { get; init; }

    /// <summary>How many times the flow has been arranged: a change of what it depends on arranges it once.</summary>
    public int Arrangements { get; private set; }

    internal FlowArrangement Arrangement { get; } = new();

    internal void CountArrangement() => Arrangements++;

    internal bool IsColumn(float width, float height) => Direction switch
    {
        FlowDirection.Row => false,
        FlowDirection.Column => true,
        _ => height > width,
    };

    internal float SpacingPixels(bool column, float thickness, float scale) =>
        SpacingOfThickness > 0 ? SpacingOfThickness * thickness : (column && ColumnSpacing is { } c ? c : Spacing) * scale;
}
