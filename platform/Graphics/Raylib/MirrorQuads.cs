using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The mirrored picture drawn as plain textured quads with raylib's default shader: the kept half as it is,
/// the texel column at the axis held at its centre (as the mirror shader clamps half a texel short of the
/// middle, so bilinear filtering never blends in the discarded half), and the kept half again, reflected.
/// On a software rasteriser the default shader is much cheaper per pixel than a fragment shader that folds
/// coordinates and tests a rectangle. A black shade (the bar's translucent black) is the same picture with
/// its colour scaled down, so the quads are cut at the shade's edges and the part under it is drawn tinted:
/// no pass of its own over those pixels. The result is what the mirror shader draws for an opaque picture.
/// </summary>
internal static class MirrorQuads
{
    /// <summary>
    /// Draws the texture mirrored by <paramref name="direction"/> (0 left, 1 top, 2 right, 3 bottom kept) into
    /// <paramref name="rect"/> (window pixels from the top-left, not transformed). Returns false, drawing
    /// nothing, for a shade this way cannot draw (one that is not black): then the caller draws the shader's way.
    /// </summary>
    public static bool TryDraw(uint textureId, int textureWidth, int textureHeight, Rectangle rect, int direction, Shade shade, float screenHeight, RlColor color)
    {
        if (direction is < 0 or > 3) return false;
        var shaded = shade.Color.A > 0;
        if (shaded && (shade.Color.R > 0 || shade.Color.G > 0 || shade.Color.B > 0)) return false;
        var horizontal = direction is 0 or 2;
        var keepFirst = direction is 0 or 1;
        var edge = 0.5f / (horizontal ? textureWidth : textureHeight);
        var kept = keepFirst ? 0.5f - edge : 0.5f + edge;
        var (outer, inner) = keepFirst ? (0f, kept) : (1f, kept);

        // in window pixels from the top-left, like the picture's rectangle
        var shadeRect = shaded
            ? new Rectangle(shade.Left, screenHeight - shade.Top, shade.Right - shade.Left, shade.Top - shade.Bottom)
            : new Rectangle(0, 0, 0, 0);
        var dim = 1 - shade.Color.A;
        var shadedColor = new RlColor((byte)MathF.Round(color.R * dim), (byte)MathF.Round(color.G * dim), (byte)MathF.Round(color.B * dim), color.A);

        // at most three pieces of nine quads: all in one batch, so none of them is split across a flush
        Rlgl.CheckRenderBatchLimit(3 * 9 * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        // along the axis: the half as it is, the column at the axis, the half reflected
        Piece(0, 0.5f - edge, outer, inner);
        Piece(0.5f - edge, 0.5f + edge, inner, inner);
        Piece(0.5f + edge, 1, inner, outer);
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;

        // from d0 to d1 of the rectangle along the axis, sampling the texture from s0 to s1 along it
        void Piece(float d0, float d1, float s0, float s1)
        {
            var x0 = horizontal ? rect.X + d0 * rect.Width : rect.X;
            var x1 = horizontal ? rect.X + d1 * rect.Width : rect.X + rect.Width;
            var y0 = horizontal ? rect.Y : rect.Y + d0 * rect.Height;
            var y1 = horizontal ? rect.Y + rect.Height : rect.Y + d1 * rect.Height;
            var (u0, u1, v0, v1) = horizontal ? (s0, s1, 0f, 1f) : (0f, 1f, s0, s1);
            if (!shaded)
            {
                Quad(x0, y0, x1, y1, u0, v0, u1, v1, color);
                return;
            }
            // cut at the shade's edges: up to three columns by three rows, the middle one shaded
            Span<float> xs = [x0, Math.Clamp(shadeRect.X, x0, x1), Math.Clamp(shadeRect.X + shadeRect.Width, x0, x1), x1];
            Span<float> ys = [y0, Math.Clamp(shadeRect.Y, y0, y1), Math.Clamp(shadeRect.Y + shadeRect.Height, y0, y1), y1];
            for (var row = 0; row < 3; row++)
                for (var column = 0; column < 3; column++)
                {
                    var (a, b, c, d) = (xs[column], ys[row], xs[column + 1], ys[row + 1]);
                    if (c <= a || d <= b) continue;
                    Quad(a, b, c, d,
                        Lerp(u0, u1, (a - x0) / (x1 - x0)), Lerp(v0, v1, (b - y0) / (y1 - y0)),
                        Lerp(u0, u1, (c - x0) / (x1 - x0)), Lerp(v0, v1, (d - y0) / (y1 - y0)),
                        row == 1 && column == 1 ? shadedColor : color);
                }
        }
    }

    private static float Lerp(float from, float to, float t) => from + (to - from) * t;

    /// <summary>One quad, counter-clockwise from the top-left as raylib draws its textures; (u0, v0) at the top-left corner.</summary>
    private static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
    }
}
