using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.UI;

/// <summary>
/// A flow's last arrangement: the rectangle of each shown child in pixels from the flow's lower-left corner,
/// and the scale its own object takes. Kept until something it was worked out from changes. Main thread only.
/// </summary>
internal sealed class FlowArrangement
{
    private readonly record struct Inputs(float Width, float Height, float Scale, int Children);

    private readonly List<Rect> slots = new();
    private readonly List<float> along = new();
    private readonly List<float> across = new();
    private float[] centres = new float[8];
    private Inputs? last;

    /// <summary>The scale the flow's own object takes (below 1 only when it fits its items by scaling).</summary>
    public float OwnScale { get; private set; } = 1;

    /// <summary>The rectangle of the <paramref name="shownIndex"/>th shown child, or null past the arranged ones.</summary>
    public Rect? Slot(int shownIndex) => shownIndex < slots.Count ? slots[shownIndex] : null;

    /// <summary>Arranges the flow for its rectangle's size in pixels, unless nothing it depends on has changed.</summary>
    public void Update(Flow flow, GameObject obj, float width, float height, float scale)
    {
        var inputs = ReadInputs(obj, width, height, scale);
        if (last == inputs) return;
        last = inputs;
        flow.CountArrangement();
        Arrange(flow, obj, width, height, scale);
    }

    private static Inputs ReadInputs(GameObject obj, float width, float height, float scale)
    {
        // which children are shown, in which order, at which sizes
        var children = new HashCode();
        var list = obj.Children;
        for (var i = 0; i < list.Count; i++)
        {
            var child = list[i];
            if (!child.IsAlive || !child.ActiveSelf) continue;
            children.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(child));
            children.Add(child.Transform.SizeDelta);
        }
        return new Inputs(width, height, scale, children.ToHashCode());
    }

    private void Arrange(Flow flow, GameObject obj, float width, float height, float scale)
    {
        var column = flow.IsColumn(width, height);
        var length = column ? height : width;
        var thickness = column ? width : height;
        along.Clear();
        across.Clear();
        var centre = -1f;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsAlive || !child.ActiveSelf) continue;
            var item = child.GetComponent<FlowItem>();
            if (item is { Centre: true }) centre = along.Count;
            var size = item is { SizeOfThickness: > 0 } ? new Vector2(item.SizeOfThickness * thickness) : child.Transform.SizeDelta * scale;
            along.Add(column ? size.Y : size.X);
            across.Add(column ? size.X : size.Y);
        }
        var n = along.Count;
        if (centre < 0) centre = (n - 1) / 2f;

        var spacing = flow.SpacingPixels(column, thickness, scale);
        var itemScale = 1f;
        if (flow.Fit == FlowFit.ShrinkSpacing)
        {
            var endMargin = flow.EndMarginOfThickness * thickness;
            itemScale = FlowGeometry.ItemScaleForGap(length, along, centre, spacing, endMargin, flow.MinGapOfThickness * thickness);
            spacing = FlowGeometry.SpacingWithin(length, along, centre, spacing, endMargin, itemScale);
        }
        if (centres.Length < n) centres = new float[n * 2];
        FlowGeometry.Centres(length, along, centre, spacing, centres);

        slots.Clear();
        for (var i = 0; i < n; i++)
        {
            float a = along[i] * itemScale, c = across[i] * itemScale;
            // a column's first item is at its top; y runs up
            slots.Add(column
                ? new Rect((width - c) / 2, height - centres[i] - a / 2, c, a)
                : new Rect(centres[i] - a / 2, (height - c) / 2, a, c));
        }
        OwnScale = flow.Fit == FlowFit.Scale ? ScaleToFit(obj.Transform.Pivot, width, height, flow.Margin * scale) : 1;
    }

    /// <summary>The largest scale, at most 1, at which every slot stays inside the rectangle with the margin, scaled about the pivot.</summary>
    private float ScaleToFit(Vector2 pivotShare, float width, float height, float margin)
    {
        if (slots.Count == 0) return 1;
        var pivot = new Vector2(width * pivotShare.X, height * pivotShare.Y);
        var scale = 1f;
        foreach (var s in slots)
        {
            scale = Limit(scale, pivot.X - s.X, pivot.X - margin);
            scale = Limit(scale, s.XMax - pivot.X, width - margin - pivot.X);
            scale = Limit(scale, pivot.Y - s.Y, pivot.Y - margin);
            scale = Limit(scale, s.YMax - pivot.Y, height - margin - pivot.Y);
        }
        return Math.Max(MIN_SCALE, scale);
    }

    private const float MIN_SCALE = 0.05f;

    private static float Limit(float scale, float extent, float room) => extent > 0 ? Math.Min(scale, room / extent) : scale;
}
