/*
 * Turns overlay drawing calls into UiRenderer, TextRenderer and raylib calls, converting each
 * colour on the way. RaylibBackend.RenderOverlays hands the same painter to each visible overlay
 * in turn, after the scene is drawn. Empty shapes and texts are dropped here.
 */
using System.Numerics;
using Raylib_cs;
using QColor = Quorbel.Graphics.Color;

namespace Quorbel.Graphics.Raylib;

/// <summary>Overlay drawing in window pixels from the top-left, with the same fonts as the UI.</summary>
internal sealed class RaylibOverlayPainter : IOverlayPainter
{
    private readonly TextRenderer text;

    public RaylibOverlayPainter(TextRenderer text) => this.text = text;

    public void FillRect(float x, float y, float width, float height, QColor color, float cornerRadius = 0)
    {
        if (width <= 0 || height <= 0) return;
        UiRenderer.FillRect(new Rectangle(x, y, width, height), cornerRadius, UiRenderer.ToRaylib(color, QColor.White));
    }

    public void OutlineRect(float x, float y, float width, float height, float thickness, QColor color)
    {
        if (width <= 0 || height <= 0 || thickness <= 0) return;
        UiRenderer.OutlineRect(new Rectangle(x, y, width, height), 0, thickness, UiRenderer.ToRaylib(color, QColor.White));
    }

    /// <summary>
    /// Returns DrawAt's result, or 0 when the text is null or empty or the size is not positive.
    /// </summary>
    public float DrawText(string value, float x, float y, float size, QColor color) =>
        string.IsNullOrEmpty(value) || size <= 0 ? 0 : text.DrawAt(value, new Vector2(x, y), size, UiRenderer.ToRaylib(color, QColor.White));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, QColor color)
    {
        // raylib fills only counter-clockwise triangles as seen on screen (y down: a negative cross product).
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Zero means the corners lie on one line. For (0,0), (10,0), (0,10) it is 10*10 - 0*0 =
        // 100, so b and c swap, giving -100.
        if (cross == 0) return;
        if (cross > 0) (b, c) = (c, b);
        Raylib_cs.Raylib.DrawTriangle(a, b, c, UiRenderer.ToRaylib(color, QColor.White));
    }

    /// <summary>
    /// Keeps DrawText's guard, so text that is not drawn measures zero.
    /// </summary>
    public Vector2 MeasureText(string value, float size) =>
        string.IsNullOrEmpty(value) || size <= 0 ? Vector2.Zero : text.Measure(value, size);
}
