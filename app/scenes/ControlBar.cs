using System.Numerics;
using Quorbel.Engine;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// One control of a <see cref="ControlBar"/>: a square of <see cref="Size"/> × the bar's thickness. The
/// centre item sits in the middle of the bar.
/// </summary>
public sealed class BarItem : Behaviour
{
    public float Size { get; init; } = 0.5f;
    public bool Centre { get; init; }
}

/// <summary>
/// Lays out a bar of controls on the object it sits on (see <see cref="ControlBarGeometry"/>): the object
/// itself becomes the bar's rectangle, lifted above the space of the bottom banner in portrait, and the
/// shown <see cref="BarItem"/>s among the children of <see cref="Items"/> are spaced evenly along it.
/// Worked out from the window's size every frame, so the bar is right in its first frame and follows live
/// resizing and a turn from portrait to landscape. Main thread only.
/// </summary>
public sealed class ControlBar : Behaviour
{
    private readonly List<(RectTransform Transform, BarItem Item)> shown = new();
    private readonly List<float> sizes = new();

    /// <summary>The holder whose children are the bar's items; the bar's own object when unset.</summary>
    public GameObject? Items { get; init; }

    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (CanvasUnits.RootCanvas(GameObject) is not { } canvas) return;
        var scale = CanvasUnits.ScaleFactor(canvas);
        if (!(scale > 0)) return;
        int width = Screen.Width, height = Screen.Height;
        var column = ControlBarGeometry.IsColumn(width, height);
        var thickness = ControlBarGeometry.Thickness(width, height);
        var t = Transform;
        if (column)
        {
            // the banner sits centred at the bottom, clear of a right-hand column at any landscape shape
            t.AnchorMin = new Vector2(1, 0);
            t.AnchorMax = new Vector2(1, 1);
            t.Pivot = new Vector2(1, 0.5f);
            t.OffsetMin = new Vector2(-thickness / scale, 0);
            t.OffsetMax = Vector2.Zero;
        }
        else
        {
            var banner = CanvasUnits.BannerHeight(GameObject);
            t.AnchorMin = new Vector2(0, 0);
            t.AnchorMax = new Vector2(1, 0);
            t.Pivot = new Vector2(0.5f, 0);
            t.OffsetMin = new Vector2(0, banner);
            t.OffsetMax = new Vector2(0, banner + thickness / scale);
        }

        var holder = Items ?? GameObject;
        shown.Clear();
        sizes.Clear();
        var centre = 0;
        foreach (var child in holder.Children)
        {
            if (!child.IsAlive || !child.ActiveSelf || child.GetComponent<BarItem>() is not { } item) continue;
            if (item.Centre) centre = shown.Count;
            shown.Add((child.Transform, item));
            sizes.Add(item.Size * thickness);
        }
        var length = column ? height : width;
        var centres = ControlBarGeometry.Centres(length, thickness, sizes, centre);
        for (var i = 0; i < shown.Count; i++)
        {
            var size = new Vector2(sizes[i], sizes[i]) / scale;
            // canvas units run up from the bar's lower-left; a column's first item is at its top
            var along = centres[i] / scale;
            var position = column ? new Vector2(0, length / scale / 2 - along) : new Vector2(along - length / scale / 2, 0);
            shown[i].Transform.Anchor(new Vector2(0.5f, 0.5f), size, position);
        }
    }
}
