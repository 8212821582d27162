using System.Numerics;
using Quorbel.Ads;
using Quorbel.Engine;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// Sizes in the canvas units of the window as it is now, worked out from the window's size rather than read
/// from the last layout pass, so they are right in the first frame an object is shown and right after a
/// resize.
/// </summary>
internal static class CanvasUnits
{
    /// <summary>The outermost canvas above (or on) an object: the one whose scaler sizes it.</summary>
    public static Canvas? RootCanvas(GameObject obj)
    {
        Canvas? root = null;
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } canvas) root = canvas;
        return root;
    }

    public static float ScaleFactor(Canvas canvas) =>
        Canvas.ComputeScaleFactor(canvas.ReferenceResolution, canvas.MatchWidthOrHeight, Screen.Width, Screen.Height);

    /// <summary>
    /// The height the bottom banner takes, in the canvas units of <paramref name="obj"/>. The advertising layer
    /// sizes the banner in units of its own (a share of the window's smaller side), which no fixed offset
    /// in canvas units follows.
    /// </summary>
    public static float BannerHeight(GameObject obj)
    {
        var canvas = RootCanvas(obj);
        var pixels = AdLayout.BannerRect(AdSize.Banner, AdPosition.Bottom, Screen.Width, Screen.Height).Height;
        return canvas is null ? pixels : pixels / ScaleFactor(canvas);
    }

    /// <summary>
    /// An object's rectangle in canvas units from the canvas's lower-left corner, from the anchors and
    /// offsets of it and its parents (scales and aspect fitters left out); null outside a canvas.
    /// </summary>
    public static Rect? Resolve(GameObject obj)
    {
        var canvas = RootCanvas(obj);
        if (canvas is null) return null;
        return Resolve(obj, canvas.GameObject, ScaleFactor(canvas));
    }

    private static Rect Resolve(GameObject obj, GameObject canvasObject, float scale)
    {
        if (obj == canvasObject || obj.Parent is null) return new Rect(0, 0, Screen.Width / scale, Screen.Height / scale);
        var parent = Resolve(obj.Parent, canvasObject, scale);
        var t = obj.Transform;
        var origin = new Vector2(parent.X, parent.Y);
        var size = new Vector2(parent.Width, parent.Height);
        var min = origin + t.AnchorMin * size + t.OffsetMin;
        var max = origin + t.AnchorMax * size + t.OffsetMax;
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
