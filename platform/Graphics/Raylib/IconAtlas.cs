using System.Numerics;
using Raylib_cs;
using QColor = Quorbel.Graphics.Color;
using RlColor = Raylib_cs.Color;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Icon buttons drawn once per look and pixel size into one render texture, and from then on drawn as one
/// textured quad each. The same texture is raylib's shapes texture (it has a white block in a corner), so
/// plain rectangles, rounded panels and icon buttons all go into one draw call: on a software rasteriser
/// each draw call, and each of the many small triangles of an icon's geometry, costs more than the quad's
/// pixels. A look not yet in the atlas is drawn directly for one frame and added before the next
/// (<see cref="Prepare"/>), so a new size never waits. Main thread only; needs the window.
/// </summary>
internal sealed class IconAtlas : IDisposable
{
    /// <summary>The white block the shapes sample; they use its middle, so a neighbour never bleeds in.</summary>
    private const int WHITE_BLOCK = 8;

    /// <summary>Empty pixels round each entry, so a button drawn scaled or turned never reads its neighbour.</summary>
    private const int GUTTER = 2;

    private const int FIRST_SIZE = 256;
    private const int LARGEST_SIZE = 4096;

    // GL blend factors: colour blended as usual, alpha accumulated, so a translucent fill keeps its alpha
    private const int GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;

    private readonly record struct Key(ImageLook Look, int Width, int Height);

    private sealed class Slot
    {
        public int X, Y;
        public long LastDrawn;
    }

    private readonly Dictionary<Key, Slot> slots = new();
    private readonly HashSet<Key> wanted = new();
    private RenderTexture2D target;
    private int size;
    private int shelfX, shelfY, shelfHeight;
    private long frame;

    /// <summary>Entries in the atlas now (for tests and the bench).</summary>
    public int Count => slots.Count;

    /// <summary>The atlas's side in pixels; 0 before the first entry.</summary>
    public int Size => target.Id == 0 ? 0 : size;

    /// <summary>
    /// Draws the look from the atlas into <paramref name="rect"/> taken to whole pixels, tinted; false when it
    /// is not there (it is then asked for, if it can be kept) and the caller draws it directly.
    /// </summary>
    public bool TryDraw(ImageLook look, Rectangle rect, QColor tint)
    {
        var width = (int)MathF.Round(rect.Width);
        var height = (int)MathF.Round(rect.Height);
        if (width <= 0 || height <= 0 || Math.Max(width, height) + 2 * GUTTER > LARGEST_SIZE / 2) return false;
        var key = new Key(look, width, height);
        if (target.Id == 0 || !slots.TryGetValue(key, out var slot))
        {
            // only a look that keeps its colours is ever added, so a look found needs no such check
            if (look.SameFromTexture) wanted.Add(key);
            return false;
        }
        slot.LastDrawn = frame;
        var x = MathF.Round(rect.X + (rect.Width - width) / 2);
        var y = MathF.Round(rect.Y + (rect.Height - height) / 2);
        // a render texture holds its rows bottom-up: a negative height reads the slot the right way up
        var source = new Rectangle(slot.X, size - slot.Y - height, width, -height);
        Raylib_cs.Raylib.DrawTexturePro(target.Texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0,
            UiRenderer.ToRaylib(QColor.White, tint));
        return true;
    }

    /// <summary>
    /// Adds what the last frame asked for. Call it before the frame draws anything to the window: drawing
    /// into the atlas switches the render target.
    /// </summary>
    public void Prepare()
    {
        frame++;
        if (wanted.Count == 0) return;
        var fresh = new List<Key>(wanted);
        wanted.Clear();
        if (target.Id == 0 || !fresh.TrueForAll(Place))
        {
            // packed anew with what the last frame drew and asked for, tallest first, in a larger texture if need
            // be: a window being resized leaves the sizes it has gone through behind
            var keep = slots.Where(s => s.Value.LastDrawn == frame - 1).Select(s => s.Key).Union(fresh).ToList();
            keep.Sort((a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : b.Width.CompareTo(a.Width));
            var needed = FIRST_SIZE;
            while (needed < LARGEST_SIZE && !Fits(keep, needed)) needed *= 2;
            Rebuild(needed);
            fresh = keep.Where(Place).ToList();
        }
        Paint(fresh);
    }

    private static bool Fits(List<Key> keys, int atlasSize)
    {
        var (x, y, height) = (WHITE_BLOCK + GUTTER, 0, WHITE_BLOCK);
        foreach (var key in keys)
            if (!Next(ref x, ref y, ref height, key.Width + 2 * GUTTER, key.Height + 2 * GUTTER, atlasSize, out _, out _)) return false;
        return true;
    }

    private bool Place(Key key)
    {
        if (slots.ContainsKey(key)) return true;
        if (!Next(ref shelfX, ref shelfY, ref shelfHeight, key.Width + 2 * GUTTER, key.Height + 2 * GUTTER, size, out var x, out var y)) return false;
        slots[key] = new Slot { X = x + GUTTER, Y = y + GUTTER, LastDrawn = frame };
        return true;
    }

    /// <summary>Shelf packing: left to right along a shelf as high as its tallest entry, then a new shelf below.</summary>
    private static bool Next(ref int shelfX, ref int shelfY, ref int shelfHeight, int width, int height, int atlasSize, out int x, out int y)
    {
        if (shelfX + width > atlasSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        x = shelfX;
        y = shelfY;
        if (shelfX + width > atlasSize || shelfY + height > atlasSize) return false;
        shelfX += width;
        shelfHeight = Math.Max(shelfHeight, height);
        return true;
    }

    private void Rebuild(int atlasSize)
    {
        Release();
        slots.Clear();
        size = atlasSize;
        target = LoadColourTarget(size);
        // entries are drawn pixel for pixel, where the nearest texel is the exact one, and the software
        // rasteriser samples it in a quarter of the reads; a pressed button's brief shrink is the only blur lost
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        (shelfX, shelfY, shelfHeight) = (WHITE_BLOCK + GUTTER, 0, WHITE_BLOCK);
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib_cs.Raylib.DrawRectangle(0, 0, WHITE_BLOCK, WHITE_BLOCK, RlColor.White);
        WindowLimits.GuardDrawable();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>A render texture with no depth buffer, which 2D drawing never reads: raylib's own would double the memory.</summary>
    private static unsafe RenderTexture2D LoadColourTarget(int side)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) throw new InvalidOperationException("The GPU refused a framebuffer for the icons.");
        var colour = Rlgl.LoadTexture(null, side, side, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (colour == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            if (colour != 0) Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(framebuffer);
            throw new InvalidOperationException($"The GPU refused a {side}x{side} render texture for the icons.");
        }
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Raylib_cs.Texture2D { Id = colour, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void Paint(List<Key> keys)
    {
        if (keys.Count > 0)
        {
            // the entries' own shapes must not sample the texture they are drawn into
            UseDefaultShapesTexture();
            Raylib_cs.Raylib.BeginTextureMode(target);
            Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
            Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            foreach (var key in keys)
            {
                var slot = slots[key];
                key.Look.Paint(new Rectangle(slot.X, slot.Y, key.Width, key.Height), QColor.White);
            }
            Raylib_cs.Raylib.EndBlendMode();
            // back on the window, the driver reads the window's size again
            WindowLimits.GuardDrawable();
            Raylib_cs.Raylib.EndTextureMode();
        }
        // the block is drawn at the picture's top, which is the texture's last rows
        var quarter = WHITE_BLOCK / 4;
        Raylib_cs.Raylib.SetShapesTexture(target.Texture, new Rectangle(quarter, size - WHITE_BLOCK + quarter, WHITE_BLOCK / 2, WHITE_BLOCK / 2));
    }

    private static void UseDefaultShapesTexture()
    {
        var white = new Raylib_cs.Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib_cs.Raylib.SetShapesTexture(white, new Rectangle(0, 0, 1, 1));
    }

    private void Release()
    {
        if (target.Id == 0) return;
        UseDefaultShapesTexture();
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose() => Release();
}
