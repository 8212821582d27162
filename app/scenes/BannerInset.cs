using System.Numerics;
using Quorbel.Engine;

namespace Lumivex.UI;

/// <summary>
/// Keeps its rectangle clear of the banner that the advertising layer draws over the window's bottom edge:
/// whenever it is shown and every frame after, the chosen edges are lifted from where the layout put them
/// by the banner's height, worked out for the window's size at that moment. The space is kept whether or
/// not a banner has loaded, so the controls do not jump when one appears. Main thread only.
/// </summary>
public sealed class BannerInset : Behaviour
{
    private Vector2 layoutMin;
    private Vector2 layoutMax;

    /// <summary>Lift the bottom edge: the rectangle ends above the banner.</summary>
    public bool LiftBottom { get; init; } = true;

    /// <summary>Lift the top edge: with the bottom edge as well the rectangle moves up whole; alone it grows.</summary>
    public bool LiftTop { get; init; }

    // Created once the layout has placed the object, so these are the layout's own offsets.
    protected override void OnCreate()
    {
        layoutMin = Transform.OffsetMin;
        layoutMax = Transform.OffsetMax;
    }

    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        var lift = new Vector2(0, CanvasUnits.BannerHeight(GameObject));
        Transform.OffsetMin = LiftBottom ? layoutMin + lift : layoutMin;
        Transform.OffsetMax = LiftTop ? layoutMax + lift : layoutMax;
    }
}
