using System.Numerics;
using Quorbel.Engine;
using Quorbel.UI;
using Raylib_cs;
using Image = Quorbel.UI.Image;
using QColor = Quorbel.Graphics.Color;
using RlColor = Raylib_cs.Color;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Draws the UI of the loaded scenes from the layout pass's draw list, in its order (canvases by sorting order,
/// then creation; each depth first, parents before children), the same list hit-testing reads. World space is
/// screen pixels with the origin at the lower-left; raylib draws from the top-left, so rectangles are flipped
/// here, and scale and rotation are applied about each control's pivot through rlgl's matrix (the batch
/// transforms vertices as they are added). Sizes a layout gives in canvas units (text, corner radius,
/// outline) are multiplied by the item's scale factor. Main thread only.
/// </summary>
internal sealed class UiRenderer
{
    private readonly RaylibGpuDevice gpu;
    private readonly MirrorShader mirror;
    private readonly TextRenderer text;
    private readonly IconAtlas atlas;
    private readonly HashSet<string> unknownShaders = new(StringComparer.Ordinal);
    private float screenHeight;

    public UiRenderer(RaylibGpuDevice gpu, MirrorShader mirror, TextRenderer text, IconAtlas atlas)
    {
        this.gpu = gpu;
        this.mirror = mirror;
        this.text = text;
        this.atlas = atlas;
    }

    public void Render(GameEngine engine, int height)
    {
        screenHeight = height;
        var items = UiSystem.DrawOrder(engine);
        for (var i = 0; i < items.Count; i++)
        {
            // one failing control costs itself this frame, not the whole frame
            try
            {
                if (items[i].Graphic.IsAlive) DrawGraphic(items[i]);
            }
            catch (Exception e)
            {
                engine.ReportUnhandled(e);
            }
        }
    }

    private void DrawGraphic(in UiDrawItem item)
    {
        var graphic = item.Graphic;
        var world = item.Rect;
        if (world.Width <= 0 || world.Height <= 0) return;
        var scale = item.Scale;
        if (scale.X == 0 || scale.Y == 0) return;
        var rect = new Rectangle(world.X, screenHeight - world.Y - world.Height, world.Width, world.Height);
        var tint = item.Tint;
        var scaleFactor = item.ScaleFactor;

        var shadeLeft = Shade.None;
        var transformed = scale != Vector2.One || item.RotationZ != 0;
        if (transformed)
        {
            var px = item.Pivot.X;
            var py = screenHeight - item.Pivot.Y;
            Rlgl.PushMatrix();
            Rlgl.Translatef(px, py, 0);
            Rlgl.Rotatef(-item.RotationZ, 0, 0, 1); // counter-clockwise in the y-up world is clockwise-negative on screen
            Rlgl.Scalef(scale.X, scale.Y, 1);
            Rlgl.Translatef(-px, -py, 0);
        }
        try
        {
            switch (graphic)
            {
                case Image image: DrawImage(image, rect, scaleFactor, tint); break;
                case RawImage raw: shadeLeft = DrawRawImage(raw, rect, scale, transformed, tint); break;
                case Text label: text.Draw(label, rect, scaleFactor, ToRaylib(label.Color, tint)); break;
            }
        }
        finally
        {
            if (transformed) Rlgl.PopMatrix();
        }
        // in window space, whatever the picture's own turn or flip
        ShadeOver(rect, shadeLeft);
    }

    /// <summary>An icon button comes from the atlas once it is there; anything else is drawn as shapes.</summary>
    private void DrawImage(Image image, Rectangle rect, float scaleFactor, QColor tint)
    {
        var look = ImageLook.Of(image, scaleFactor);
        if (look.Icon != Icon.None && atlas.TryDraw(look, rect, tint)) return;
        look.Paint(rect, tint);
    }

    /// <summary>
    /// Mirrored pictures that are neither turned nor scaled are drawn as plain quads (<see cref="MirrorQuads"/>),
    /// the cheaper way on a software rasteriser; false draws every mirrored picture through the shader (for
    /// the benchmarks' comparison). Main thread.
    /// </summary>
    internal static bool MirrorAsQuads { get; set; } = true;

    /// <summary>Draws the picture, through its material's shader if it has one; returns the shade still to be drawn over it.</summary>
    private Shade DrawRawImage(RawImage raw, Rectangle rect, Vector2 scale, bool transformed, QColor tint)
    {
        var color = ToRaylib(raw.Color, tint);
        var shade = ShadeOf(raw);
        if (raw.Texture?.GpuHandle is not { } handle || gpu.Get(handle) is not { } texture)
        {
            if (color.A > 0) Raylib_cs.Raylib.DrawRectangleRec(rect, color);
            return shade;
        }
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var material = raw.Material;
        if (material is not null && material.Shader != Shaders.MIRROR && unknownShaders.Add(material.Shader))
            Log.Warning("No shader named \"{0}\": {1} is drawn without it.", material.Shader, raw.GameObject.Path);
        if (material?.Shader != Shaders.MIRROR)
        {
            Raylib_cs.Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, color);
            return shade;
        }
        var fold = MirrorFold.Of(material).AsSeen(scale.X < 0, scale.Y < 0);
        // the quads are cut at the shade in window pixels, which a turn or a scale would move
        if (MirrorAsQuads && !transformed && MirrorQuads.TryDraw(texture.Id, texture.Width, texture.Height, rect, fold, shade, screenHeight, color))
            return Shade.None;
        mirror.Begin(fold, shade);
        try
        {
            Raylib_cs.Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, color);
        }
        finally
        {
            mirror.End();
        }
        return Shade.None;
    }

    /// <summary>The picture's shade in window pixels with the origin at the lower-left, as the fragment shader sees them.</summary>
    private static Shade ShadeOf(RawImage raw)
    {
        if (raw.ShadeArea is not { } area || !area.GameObject.ActiveInHierarchy || raw.ShadeColor.A <= 0) return Shade.None;
        var world = area.WorldRect;
        return world.Width <= 0 || world.Height <= 0 ? Shade.None : new Shade(world.X, world.Y, world.X + world.Width, world.Y + world.Height, raw.ShadeColor);
    }

    /// <summary>Without the shader, the shade is a translucent fill over the part of the picture it covers.</summary>
    private void ShadeOver(Rectangle picture, Shade shade)
    {
        if (shade.Color.A <= 0) return;
        var top = screenHeight - shade.Top;
        var bottom = screenHeight - shade.Bottom;
        var left = MathF.Max(picture.X, shade.Left);
        var right = MathF.Min(picture.X + picture.Width, shade.Right);
        var y0 = MathF.Max(picture.Y, top);
        var y1 = MathF.Min(picture.Y + picture.Height, bottom);
        if (right > left && y1 > y0) Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(left, y0, right - left, y1 - y0), ToRaylib(shade.Color, QColor.White));
    }

    internal static void FillRect(Rectangle rect, float radius, RlColor color)
    {
        var roundness = Roundness(rect, radius);
        if (roundness <= 0) Raylib_cs.Raylib.DrawRectangleRec(rect, color);
        else Raylib_cs.Raylib.DrawRectangleRounded(rect, roundness, 0, color);
    }

    /// <summary>An outline inside the rectangle (raylib draws its outlines outside).</summary>
    internal static void OutlineRect(Rectangle rect, float radius, float thickness, RlColor color)
    {
        thickness = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2);
        var inner = new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        var roundness = inner.Width > 0 && inner.Height > 0 ? Roundness(inner, MathF.Max(0, radius - thickness)) : 0;
        if (roundness <= 0) Raylib_cs.Raylib.DrawRectangleLinesEx(rect, thickness, color);
        else Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 0, thickness, color);
    }

    private static float Roundness(Rectangle rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0 || shorter <= 0) return 0;
        return MathF.Min(1f, 2 * radius / shorter);
    }

    internal static RlColor ToRaylib(QColor color, QColor tint)
    {
        var (r, g, b, a) = new QColor(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A).ToBytes();
        return new RlColor(r, g, b, a);
    }
}
