using Quorbel.Graphics;

namespace Quorbel.UI;

/// <summary>
/// One graphic to draw, in drawing order. <see cref="Canvas"/> gives the scale factor for sizes in canvas
/// units (font size, corner radius, outline); <see cref="Tint"/> multiplies the graphic's colour (the
/// pressed look of a held button's target graphic, white otherwise).
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, Color Tint);
