using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The mirrored picture drawn as plain textured quads with raylib's default shader, one per straight span of
/// the fold (<see cref="MirrorFold.Breaks"/>): the kept side as it is, the texel column at the fold held at its
/// centre (as the mirror shader clamps half a texel short of the fold, so bilinear filtering never blends in
/// the discarded side), and the kept side again, reflected. With the fold in the middle that is three quads,
/// as many as a fold anywhere else that the kept side can fill at once; the kaleidoscope cuts both axes.
/// On a software rasteriser the default shader is much cheaper per pixel than a fragment shader that folds
/// coordinates and tests a rectangle, and the quads cover each pixel once wherever the fold lies. A black
/// shade (the bar's translucent black) is the same picture with its colour scaled down, so the quads are cut
/// at the shade's edges and the part under it is drawn tinted: no pass of its own over those pixels. The
/// result is what the mirror shader draws for an opaque picture.
/// </summary>
internal static class MirrorQuads
{
    /// <summary>
    /// Draws the texture mirrored by <paramref name="fold"/> into <paramref name="rect"/> (window pixels from
    /// the top-left, not transformed). Returns false, drawing nothing, for a shade this way cannot draw (one
    /// that is not black) or a direction that names none: then the caller draws the shader's way.
    /// </summary>
    public static bool TryDraw(uint textureId, int textureWidth, int textureHeight, Rectangle rect, MirrorFold fold, Shade shade, float screenHeight, RlColor color)
    {
        if (fold.Direction is < 0 or > 3) return false;
        var shaded = shade.Color.A > 0;
        if (shaded && (shade.Color.R > 0 || shade.Color.G > 0 || shade.Color.B > 0)) return false;
        Span<float> xs = stackalloc float[MirrorFold.MAX_BREAKS];
        Span<float> ys = stackalloc float[MirrorFold.MAX_BREAKS];
        var across = fold.AcrossWidth;
        var down = fold.DownHeight;
        var xEdge = 0.5f / textureWidth;
        var yEdge = 0.5f / textureHeight;
        var columns = MirrorFold.Breaks(across, fold.Share, xEdge, xs);
        var rows = MirrorFold.Breaks(down, fold.Share, yEdge, ys);

        // in window pixels from the top-left, like the picture's rectangle
        var shadeRect = shaded
            ? new Rectangle(shade.Left, screenHeight - shade.Top, shade.Right - shade.Left, shade.Top - shade.Bottom)
            : new Rectangle(0, 0, 0, 0);
        var dim = 1 - shade.Color.A;
        var shadedColor = new RlColor((byte)MathF.Round(color.R * dim), (byte)MathF.Round(color.G * dim), (byte)MathF.Round(color.B * dim), color.A);

        // every piece and its cuts at the shade in one batch, so none of them is split across a flush
        Rlgl.CheckRenderBatchLimit((columns - 1) * (rows - 1) * 9 * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        for (var j = 0; j + 1 < rows; j++)
        {
            var v0 = MirrorFold.Sample(ys[j], down, fold.Share, yEdge);
            var v1 = MirrorFold.Sample(ys[j + 1], down, fold.Share, yEdge);
            for (var i = 0; i + 1 < columns; i++)
                Piece(xs[i], xs[i + 1], ys[j], ys[j + 1],
                    MirrorFold.Sample(xs[i], across, fold.Share, xEdge), MirrorFold.Sample(xs[i + 1], across, fold.Share, xEdge), v0, v1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;

        // the span (dx0, dx1) × (dy0, dy1) of the rectangle, sampling the texture from (u0, v0) to (u1, v1)
        void Piece(float dx0, float dx1, float dy0, float dy1, float u0, float u1, float v0, float v1)
        {
            var x0 = rect.X + dx0 * rect.Width;
            var x1 = rect.X + dx1 * rect.Width;
            var y0 = rect.Y + dy0 * rect.Height;
            var y1 = rect.Y + dy1 * rect.Height;
            if (!shaded)
            {
                Quad(x0, y0, x1, y1, u0, v0, u1, v1, color);
                return;
            }
            // cut at the shade's edges: up to three columns by three rows, the middle one shaded
            Span<float> cx = [x0, Math.Clamp(shadeRect.X, x0, x1), Math.Clamp(shadeRect.X + shadeRect.Width, x0, x1), x1];
            Span<float> cy = [y0, Math.Clamp(shadeRect.Y, y0, y1), Math.Clamp(shadeRect.Y + shadeRect.Height, y0, y1), y1];
            for (var row = 0; row < 3; row++)
                for (var column = 0; column < 3; column++)
                {
                    var (a, b, c, d) = (cx[column], cy[row], cx[column + 1], cy[row + 1]);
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
