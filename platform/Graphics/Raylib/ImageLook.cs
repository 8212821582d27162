using Quorbel.UI;
using Raylib_cs;
using Image = Quorbel.UI.Image;
using QColor = Quorbel.Graphics.Color;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// What an <see cref="Image"/> draws, in window pixels: its fill, its outline inside the rectangle, and its
/// icon, in their own colours (a pressed button's tint is applied as it is drawn).
/// </summary>
internal readonly record struct ImageLook(float Radius, QColor Fill, float Outline, QColor OutlineColor, Icon Icon, QColor IconColor)
{
    public static ImageLook Of(Image image, float scaleFactor) => new(
        image.CornerRadius * scaleFactor, image.Color, image.OutlineWidth * scaleFactor, image.OutlineColor, image.Icon, image.IconColor);

    /// <summary>Draws the look into <paramref name="rect"/>, every colour multiplied by <paramref name="tint"/>.</summary>
    public void Paint(Rectangle rect, QColor tint)
    {
        var fill = UiRenderer.ToRaylib(Fill, tint);
        if (fill.A > 0) UiRenderer.FillRect(rect, Radius, fill);
        var outlineColor = UiRenderer.ToRaylib(OutlineColor, tint);
        if (Outline > 0 && outlineColor.A > 0) UiRenderer.OutlineRect(rect, Radius, Outline, outlineColor);
        if (Icon != Icon.None) IconPainter.Draw(Icon, rect, UiRenderer.ToRaylib(IconColor, tint));
    }

    /// <summary>
    /// Whether the look, drawn once onto a transparent texture and then as that texture, gives the same
    /// pixels as drawn directly: each of its colours is opaque, transparent or black (a translucent colour
    /// drawn onto transparency keeps its colour only when that is black), and the icon is of one colour.
    /// </summary>
    public bool SameFromTexture =>
        Icon != Icon.Spinner && Keeps(Fill) && (Outline <= 0 || Keeps(OutlineColor)) && (Icon == Icon.None || Keeps(IconColor));

    private static bool Keeps(QColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return a is 0 or 255 || (r == 0 && g == 0 && b == 0);
    }
}
