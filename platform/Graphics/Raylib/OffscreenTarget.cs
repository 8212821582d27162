using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>The offscreen mirror's render targets: made at a size, replaced at another, unloaded. Main thread only.</summary>
internal static unsafe class OffscreenTarget
{
    public static void Unload(ref RenderTexture2D target)
    {
        if (target.Id == 0) return;
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
        target = default;
    }

    /// <summary>Makes <paramref name="target"/> a framebuffer with an RGBA8 colour texture of the size (no depth buffer), replacing one of another size.</summary>
    public static void Ensure(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        Unload(ref target);
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) throw new InvalidOperationException("The GPU gave no framebuffer for the offscreen mirror.");
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (colour == 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            throw new InvalidOperationException($"The GPU refused a {width}x{height} offscreen target.");
        }
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(colour);
            throw new InvalidOperationException($"The {width}x{height} offscreen target is not complete on this GPU.");
        }
        target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Raylib_cs.Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }
}
