using System.Numerics;
using Quorbel.Engine;

namespace Lumivex.UI;

/// <summary>
/// Scales its object down, about its pivot, when the rectangles of its shown children would not fit inside
/// its own with the margin: a dialog's panel or a row of buttons laid out for a phone-shaped window stays
/// whole in a narrow or a wide one. It never scales up. Put it on a holder without graphics of its own, not
/// on a control whose scale is animated (a dialog's frame is punched). Main thread only.
/// </summary>
public sealed class FitContent : Behaviour
{
    private const float MIN_SCALE = 0.05f;

    /// <summary>Room kept between the children and the holder's edges, in canvas units.</summary>
    public float Margin { get; init; }

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    /// <summary>Fits again now, for a holder whose children were just moved by another component.</summary>
    public void Refresh()
    {
        if (CanvasUnits.Resolve(GameObject) is not { } own) return;
        var content = ContentBounds(own);
        if (content is not { } c) return;
        var t = Transform;
        var pivot = new Vector2(own.X + own.Width * t.Pivot.X, own.Y + own.Height * t.Pivot.Y);
        var scale = 1f;
        scale = Limit(scale, pivot.X - c.X, pivot.X - (own.X + Margin));
        scale = Limit(scale, c.XMax - pivot.X, own.XMax - Margin - pivot.X);
        scale = Limit(scale, pivot.Y - c.Y, pivot.Y - (own.Y + Margin));
        scale = Limit(scale, c.YMax - pivot.Y, own.YMax - Margin - pivot.Y);
        scale = Math.Max(MIN_SCALE, scale);
        t.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>The largest scale at which a reach of <paramref name="extent"/> from the pivot stays within <paramref name="room"/>.</summary>
    private static float Limit(float scale, float extent, float room) =>
        extent > 0 ? Math.Min(scale, room / extent) : scale;

    /// <summary>The union of the shown children's rectangles, placed inside <paramref name="own"/>.</summary>
    private Rect? ContentBounds(Rect own)
    {
        var origin = new Vector2(own.X, own.Y);
        var size = new Vector2(own.Width, own.Height);
        Vector2? min = null, max = null;
        foreach (var child in GameObject.Children)
        {
            if (!child.IsAlive || !child.ActiveSelf) continue;
            var ct = child.Transform;
            var cMin = origin + ct.AnchorMin * size + ct.OffsetMin;
            var cMax = origin + ct.AnchorMax * size + ct.OffsetMax;
            min = min is { } m ? Vector2.Min(m, cMin) : cMin;
            max = max is { } n ? Vector2.Max(n, cMax) : cMax;
        }
        if (min is not { } lo || max is not { } hi) return null;
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }
}
