using System.Numerics;
using Quorbel.UI;
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// The vector icons, drawn with raylib shapes in one colour, centred in a rectangle and sized by its
/// smaller side. Angles follow raylib: degrees, clockwise on screen from the right.
/// </summary>
internal static class IconPainter
{
    public static void Draw(Icon icon, Rectangle rect, Raylib_cs.Color color)
    {
        var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var u = MathF.Min(rect.Width, rect.Height) / 2; // half of the icon's square
        if (u <= 0 || color.A == 0) return;
        switch (icon)
        {
            case Icon.Shutter: Shutter(c, u, color); break;
            case Icon.Close: Close(c, u, color); break;
            case Icon.Settings: Settings(c, u, color); break;
            case Icon.Spinner: Spinner(c, u, color); break;
            case Icon.MirrorLeft: Mirror(c, u, 0, color); break;
            case Icon.MirrorTop: Mirror(c, u, 1, color); break;
            case Icon.MirrorRight: Mirror(c, u, 2, color); break;
            case Icon.MirrorBottom: Mirror(c, u, 3, color); break;
            case Icon.SwitchCamera: SwitchCamera(c, u, color); break;
            case Icon.Timer: Timer(c, u, false, color); break;
            case Icon.TimerOff: Timer(c, u, true, color); break;
            case Icon.Video: Video(c, u, color); break;
            case Icon.Photo: Photo(c, u, color); break;
            case Icon.Record: Record(c, u, color); break;
            case Icon.Stop: Stop(c, u, color); break;
            case Icon.Play: Play(c, u, color); break;
            case Icon.KaleidoscopeTopLeft: Kaleidoscope(c, u, 0, color); break;
            case Icon.KaleidoscopeTopRight: Kaleidoscope(c, u, 1, color); break;
            case Icon.KaleidoscopeBottomRight: Kaleidoscope(c, u, 2, color); break;
            case Icon.KaleidoscopeBottomLeft: Kaleidoscope(c, u, 3, color); break;
        }
    }

    /// <summary>The classic shutter button: a ring with a filled disc inside.</summary>
    private static void Shutter(Vector2 c, float u, Raylib_cs.Color color)
    {
        Raylib_cs.Raylib.DrawRing(c, 0.80f * u, 0.96f * u, 0, 360, Segments(u), color);
        Raylib_cs.Raylib.DrawCircleSector(c, 0.68f * u, 0, 360, Segments(u), color);
    }

    /// <summary>A movie camera: a rounded body with a lens cone at its right.</summary>
    private static void Video(Vector2 c, float u, Raylib_cs.Color color)
    {
        var body = new Rectangle(c.X - 0.84f * u, c.Y - 0.46f * u, 1.16f * u, 0.92f * u);
        Raylib_cs.Raylib.DrawRectangleRounded(body, 0.3f, 8, color);
        Raylib_cs.Raylib.DrawTriangle(c + new Vector2(0.40f * u, 0), c + new Vector2(0.88f * u, 0.40f * u), c + new Vector2(0.88f * u, -0.40f * u), color);
    }

    /// <summary>A still camera: a body with a bump on top and a ring for the lens.</summary>
    private static void Photo(Vector2 c, float u, Raylib_cs.Color color)
    {
        var thick = 0.10f * u;
        var body = new Rectangle(c.X - 0.86f * u, c.Y - 0.48f * u, 1.72f * u, 1.10f * u);
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(Inset(body, thick), 0.3f, 0, thick, color);
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(c.X - 0.30f * u, c.Y - 0.68f * u, 0.60f * u, 0.22f * u), color);
        Raylib_cs.Raylib.DrawRing(c + new Vector2(0, 0.07f * u), 0.22f * u, 0.34f * u, 0, 360, Segments(u), color);
    }

    /// <summary>The record button: a ring with a filled disc inside, as the shutter but drawn in the caller's red.</summary>
    private static void Record(Vector2 c, float u, Raylib_cs.Color color)
    {
        Raylib_cs.Raylib.DrawRing(c, 0.80f * u, 0.96f * u, 0, 360, Segments(u), color);
        Raylib_cs.Raylib.DrawCircleSector(c, 0.62f * u, 0, 360, Segments(u), color);
    }

    /// <summary>The stop button while recording: the ring with a rounded square inside.</summary>
    private static void Stop(Vector2 c, float u, Raylib_cs.Color color)
    {
        Raylib_cs.Raylib.DrawRing(c, 0.80f * u, 0.96f * u, 0, 360, Segments(u), color);
        var side = 0.76f * u;
        Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(c.X - side / 2, c.Y - side / 2, side, side), 0.25f, 6, color);
    }

    /// <summary>A play mark: a triangle pointing right.</summary>
    private static void Play(Vector2 c, float u, Raylib_cs.Color color)
    {
        Raylib_cs.Raylib.DrawTriangle(c + new Vector2(-0.45f * u, -0.60f * u), c + new Vector2(-0.45f * u, 0.60f * u), c + new Vector2(0.65f * u, 0), color);
    }

    private static void Close(Vector2 c, float u, Raylib_cs.Color color)
    {
        var d = 0.5f * u;
        var thick = 0.14f * u;
        RoundLine(c + new Vector2(-d, -d), c + new Vector2(d, d), thick, color);
        RoundLine(c + new Vector2(-d, d), c + new Vector2(d, -d), thick, color);
    }

    /// <summary>A gear: a ring with eight square teeth.</summary>
    private static void Settings(Vector2 c, float u, Raylib_cs.Color color)
    {
        Raylib_cs.Raylib.DrawRing(c, 0.24f * u, 0.60f * u, 0, 360, Segments(u), color);
        var toothWidth = 0.30f * u;
        var inner = 0.50f * u;
        var outer = 0.84f * u;
        for (var i = 0; i < 8; i++)
        {
            var tooth = new Rectangle(c.X, c.Y, toothWidth, outer - inner);
            Raylib_cs.Raylib.DrawRectanglePro(tooth, new Vector2(toothWidth / 2, outer), i * 45f, color);
        }
    }

    /// <summary>Twelve spokes fading round the circle; the loading indicator turns the whole object.</summary>
    private static void Spinner(Vector2 c, float u, Raylib_cs.Color color)
    {
        const int SPOKES = 12;
        var thick = 0.15f * u;
        for (var i = 0; i < SPOKES; i++)
        {
            var angle = i * MathF.Tau / SPOKES;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var alpha = (byte)(color.A * (0.15f + 0.85f * i / (SPOKES - 1)));
            // no round caps: their overlap with the translucent spoke would show as darker dots
            Raylib_cs.Raylib.DrawLineEx(c + direction * (0.45f * u), c + direction * (0.88f * u), thick, color with { A = alpha });
        }
    }

    /// <summary>
    /// Two mirrored triangles about a dashed axis: the filled one is the kept half. Drawn for the left half
    /// and turned a quarter clockwise per step, so the top, right and bottom halves read the same way.
    /// </summary>
    private static void Mirror(Vector2 c, float u, int quarterTurns, Raylib_cs.Color color)
    {
        Vector2 P(float x, float y) => c + Turn(new Vector2(x, y) * u, quarterTurns);
        const float TOP = -0.62f, BOTTOM = 0.62f, NEAR = 0.16f, FAR = 0.86f;
        // raylib fills triangles given counter-clockwise on screen; a turn keeps the winding
        Raylib_cs.Raylib.DrawTriangle(P(-NEAR, TOP), P(-FAR, BOTTOM), P(-NEAR, BOTTOM), color);
        var thick = 0.09f * u;
        var a = P(NEAR, TOP);
        var b = P(NEAR, BOTTOM);
        var d = P(FAR, BOTTOM);
        RoundLine(a, b, thick, color);
        RoundLine(b, d, thick, color);
        RoundLine(d, a, thick, color);
        const float DASH = 0.16f;
        for (var y = -0.86f; y < 0.86f; y += DASH * 2)
        {
            var from = P(0, y);
            var to = P(0, MathF.Min(y + DASH, 0.86f));
            Raylib_cs.Raylib.DrawLineEx(from, to, thick, color);
        }
    }

    /// <summary>
    /// A stopwatch: a ring with the crown on top and one hand; the switched-off timer is struck through. The
    /// seconds it is set to are the button's own label, beside the icon.
    /// </summary>
    private static void Timer(Vector2 c, float u, bool off, Raylib_cs.Color color)
    {
        var thick = 0.12f * u;
        var centre = c + new Vector2(0, 0.10f * u);
        var radius = 0.66f * u;
        Raylib_cs.Raylib.DrawRing(centre, radius - thick / 2, radius + thick / 2, 0, 360, Segments(u), color);
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(c.X - 0.18f * u, c.Y - 0.86f * u, 0.36f * u, 0.16f * u), color);
        RoundLine(centre + new Vector2(0, -radius), centre + new Vector2(0, -radius - 0.12f * u), thick, color);
        RoundLine(centre, centre + new Vector2(0.26f * u, -0.34f * u), thick, color);
        Raylib_cs.Raylib.DrawCircleV(centre, thick, color);
        if (off) RoundLine(c + new Vector2(-0.80f * u, -0.70f * u), c + new Vector2(0.80f * u, 0.90f * u), thick * 1.2f, color);
    }

    /// <summary>
    /// The four-way mirror: four quarters about a dashed cross, the kept one filled and the three it is
    /// reflected into outlined. Drawn for the top-left quarter and turned a quarter clockwise per step.
    /// </summary>
    private static void Kaleidoscope(Vector2 c, float u, int quarterTurns, Raylib_cs.Color color)
    {
        Vector2 P(float x, float y) => c + Turn(new Vector2(x, y) * u, quarterTurns);
        const float NEAR = 0.16f, FAR = 0.80f;
        var thick = 0.09f * u;
        // the kept quarter: two triangles, counter-clockwise on screen as raylib fills them
        Raylib_cs.Raylib.DrawTriangle(P(-FAR, -FAR), P(-FAR, -NEAR), P(-NEAR, -NEAR), color);
        Raylib_cs.Raylib.DrawTriangle(P(-FAR, -FAR), P(-NEAR, -NEAR), P(-NEAR, -FAR), color);
        foreach (var (sx, sy) in new[] { (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            var a = P(sx * NEAR, sy * NEAR);
            var b = P(sx * FAR, sy * NEAR);
            var d = P(sx * FAR, sy * FAR);
            var e = P(sx * NEAR, sy * FAR);
            RoundLine(a, b, thick, color);
            RoundLine(b, d, thick, color);
            RoundLine(d, e, thick, color);
            RoundLine(e, a, thick, color);
        }
        const float DASH = 0.16f;
        for (var t = -0.90f; t < 0.90f; t += DASH * 2)
        {
            var end = MathF.Min(t + DASH, 0.90f);
            Raylib_cs.Raylib.DrawLineEx(P(0, t), P(0, end), thick, color);
            Raylib_cs.Raylib.DrawLineEx(P(t, 0), P(end, 0), thick, color);
        }
    }

    /// <summary>A quarter turn clockwise on screen (y down) per step.</summary>
    private static Vector2 Turn(Vector2 v, int quarterTurns) => (quarterTurns & 3) switch
    {
        1 => new Vector2(-v.Y, v.X),
        2 => new Vector2(-v.X, -v.Y),
        3 => new Vector2(v.Y, -v.X),
        _ => v,
    };

    /// <summary>A camera body with two turning arrows inside.</summary>
    private static void SwitchCamera(Vector2 c, float u, Raylib_cs.Color color)
    {
        var thick = 0.10f * u;
        var body = new Rectangle(c.X - 0.86f * u, c.Y - 0.50f * u, 1.72f * u, 1.14f * u);
        Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(Inset(body, thick), 0.3f, 0, thick, color);
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(c.X - 0.28f * u, c.Y - 0.70f * u, 0.56f * u, 0.22f * u), color);

        var centre = c + new Vector2(0, 0.07f * u);
        var radius = 0.34f * u;
        var arcThick = 0.09f * u;
        Arrow(centre, radius, arcThick, 200, 330, color);
        Arrow(centre, radius, arcThick, 20, 150, color);
    }

    private static void Arrow(Vector2 centre, float radius, float thick, float from, float to, Raylib_cs.Color color)
    {
        Raylib_cs.Raylib.DrawRing(centre, radius - thick / 2, radius + thick / 2, from, to, Segments(radius), color);
        var a = to * MathF.PI / 180f;
        var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tangent = new Vector2(-normal.Y, normal.X); // clockwise on screen
        var tip = centre + normal * radius + tangent * (thick * 2.2f);
        var side = normal * (thick * 2.0f);
        var basePoint = centre + normal * radius;
        Raylib_cs.Raylib.DrawTriangle(basePoint + side, tip, basePoint - side, color);
    }

    private static void RoundLine(Vector2 from, Vector2 to, float thick, Raylib_cs.Color color)
    {
        Raylib_cs.Raylib.DrawLineEx(from, to, thick, color);
        Raylib_cs.Raylib.DrawCircleV(from, thick / 2, color);
        Raylib_cs.Raylib.DrawCircleV(to, thick / 2, color);
    }

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 16, 96);
}
