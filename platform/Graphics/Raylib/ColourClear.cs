using Quorbel.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Clears the colour of the frame and nothing else. raylib's ClearBackground also clears the window's depth
/// buffer, which 2D drawing never tests against or writes; on a software rasteriser that clear is a second
/// full-frame pass over memory, about a fifth of the whole frame's work for a window-sized picture. glClear
/// comes from the system's GL library (<see cref="GlLibrary"/>); where it cannot be found, raylib's
/// clear stands in. Needs the GL context current.
/// </summary>
internal static unsafe class ColourClear
{
    private const uint GL_COLOR_BUFFER_BIT = 0x4000;

    private static delegate* unmanaged<uint, void> clear;
    private static bool resolved;

    public static void Clear(byte r, byte g, byte b, byte a)
    {
        if (!resolved)
        {
            clear = Resolve();
            resolved = true;
        }
        if (clear == null)
        {
            Raylib_cs.Raylib.ClearBackground(new RlColor(r, g, b, a));
            return;
        }
        Rlgl.ClearColor(r, g, b, a);
        clear(GL_COLOR_BUFFER_BIT);
    }

    private static delegate* unmanaged<uint, void> Resolve()
    {
        if (GlLibrary.TryExport("glClear", out var address)) return (delegate* unmanaged<uint, void>)address;
        Log.Warning("No GL library exporting glClear was found: frames are cleared with their depth buffer.");
        return null;
    }
}
