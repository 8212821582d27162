using Quorbel.Engine;

namespace Quorbel.UI;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth }

/// <summary>
/// Sizes its rectangle to a width-to-height ratio: width-controls-height keeps the laid-out width and
/// takes the height width ÷ ratio; height-controls-width keeps the height and takes the width height × ratio.
/// The layout applies it about the rectangle's pivot.
/// </summary>
public sealed class AspectRatioFitter : Behaviour
{
    public AspectMode AspectMode { get; set; } = AspectMode.None;
    public float AspectRatio { get; set; } = 1f;
}
