using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.UI;

/// <summary>
/// A pointer event as controls receive it. Screen points are in pixels with the origin at the
/// lower-left (y up), the same space as world rectangles.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The object of the control that received the press.</summary>
    public GameObject? PointerPress { get; init; }
    public Vector2 PressPosition { get; init; }
    public Vector2 Position { get; init; }
    /// <summary>The camera that draws the pressed control.</summary>
    public Camera? PressEventCamera { get; init; }
}

/// <summary>Raises pointer-down, drag and click events of its object's rectangle.</summary>
public sealed class PointerHandler : Behaviour
{
    public UIEvent<PointerEventData> OnPointerDown { get; } = new();
    public UIEvent<PointerEventData> OnPointerClick { get; } = new();
    /// <summary>
    /// Each move of the pointer while a press that began on the rectangle is held, wherever the pointer is
    /// now; <see cref="PointerEventData.Position"/> is the pointer's point (origin lower-left).
    /// </summary>
    public UIEvent<PointerEventData> OnDrag { get; } = new();
    /// <summary>
    /// The end of a press that began on the rectangle: its release wherever it is (a click follows when it is
    /// on the rectangle), or its cancellation (an overlay took the release, the control was hidden or gated).
    /// </summary>
    public UIEvent<PointerEventData> OnPointerUp { get; } = new();
}

/// <summary>Conversions between screen points and control rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point (pixels, origin lower-left) to the world point on the plane of the
    /// rectangle. The UI's world space is screen space, so the conversion fails only for points
    /// that are not finite.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
        {
            worldPoint = default;
            return false;
        }
        worldPoint = new Vector3(screenPoint.X, screenPoint.Y, 0);
        return true;
    }

    /// <summary>
    /// Whether a screen point (pixels, origin lower-left) lies on the rectangle as drawn, with its
    /// scale and rotation about the pivot as of the last layout pass. A rectangle scaled to nothing
    /// contains no point.
    /// </summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var scale = rect.WorldScale;
        if (scale.X == 0 || scale.Y == 0 || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        var pivot = rect.WorldPivot;
        var d = screenPoint - pivot;
        if (rect.WorldRotationZ != 0)
        {
            var (sin, cos) = MathF.SinCos(-rect.WorldRotationZ * MathF.PI / 180f);
            d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        return rect.WorldRect.Contains(pivot + d / scale);
    }
}
