using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.UI;

/// <summary>
/// Root of a UI tree drawn over the whole screen. The scaler maps the reference resolution onto the
/// screen, so a layout looks the same at 540 × 960 and 1080 × 2340: the scale factor interpolates
/// (logarithmically) between the width ratio and the height ratio by <see cref="MatchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases draw in ascending order; equal orders by creation.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// The height in window pixels, from the window's width and height, of the space kept free at the middle
    /// of the window's bottom edge (a banner drawn over the window); none when unset. See <see cref="EdgeDock"/>.
    /// </summary>
    public Func<int, int, float>? BottomInset { get; init; }

    /// <summary>Screen pixels per canvas unit, as of the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>
    /// Screen pixels per canvas unit. A screen or reference without area (a minimised window) keeps 1,
    /// so no rectangle becomes infinite or not a number.
    /// </summary>
    public static float ComputeScaleFactor(Vector2 reference, float match, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || !(reference.X > 0) || !(reference.Y > 0)) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        var logW = MathF.Log2(screenWidth / reference.X);
        var logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }
}
