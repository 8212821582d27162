using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.UI;

/// <summary>
/// One graphic to draw, in drawing order, with everything the renderer needs as the layout pass left it:
/// <see cref="ScaleFactor"/> for sizes in canvas units (font size, corner radius, outline), the world
/// rectangle (screen pixels, origin lower-left) before <see cref="Scale"/> and <see cref="RotationZ"/> are
/// applied about <see cref="Pivot"/>, and <see cref="Tint"/>, which multiplies the graphic's colour (the
/// pressed look of a held button's target graphic, white otherwise). Hit-testing reads the same items.
/// </summary>
public readonly record struct UiDrawItem(
    Graphic Graphic, Canvas Canvas, float ScaleFactor, Rect Rect, Vector2 Scale, float RotationZ, Vector2 Pivot, Color Tint);
