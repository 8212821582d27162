using Quorbel.Engine;

namespace Quorbel.UI;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent }

/// <summary>
/// Sizes its rectangle to a width-to-height ratio: width-controls-height keeps the laid-out width and
/// takes the height width ÷ ratio; height-controls-width keeps the height and takes the width height × ratio;
/// fit-in-parent takes the largest rectangle of the ratio inside the laid-out one, so a picture stays whole
/// whatever shape its space has been given since.
/// The layout applies it about the rectangle's pivot.
/// </summary>
public sealed class AspectRatioFitter : Behaviour
{
    public AspectMode AspectMode { get; set; } = AspectMode.None;
    public float AspectRatio { get; set; } = 1f;
}
