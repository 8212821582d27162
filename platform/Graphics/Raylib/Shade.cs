using QColor = Quorbel.Graphics.Color;

namespace Quorbel.Graphics.Raylib;

/// <summary>A translucent colour laid over a window rectangle (pixels, origin at the lower-left).</summary>
internal readonly record struct Shade(float Left, float Bottom, float Right, float Top, QColor Color)
{
    public static readonly Shade None = new(0, 0, 0, 0, QColor.Clear);
}
