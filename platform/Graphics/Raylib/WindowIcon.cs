/*
 * Draws the icon at each size AppIcon lists and hands them all to raylib in one call, which needs
 * the window to be open.
 */
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>Gives the open window the app's icon, in several sizes (raylib copies the pixels).</summary>
internal static unsafe class WindowIcon
{
    public static void Apply()
    {
        var sizes = AppIcon.WindowSizes;
        var pictures = sizes.Select(AppIcon.Draw).ToArray();
        // The images hold raw addresses into managed arrays, so these stay pinned until
        // SetWindowIcons returns; otherwise the garbage collector could move them while raylib
        // reads. The finally block frees the handles even when a step throws.
        var handles = pictures.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[sizes.Length];
            for (var i = 0; i < sizes.Length; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = sizes[i],
                    Height = sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            Raylib_cs.Raylib.SetWindowIcons(images, sizes.Length);
        }
        finally
        {
            foreach (var handle in handles) handle.Free();
        }
    }
}
