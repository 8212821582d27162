/*
 * Translates a raylib key code into the engine's key through a single switch, which
 * RaylibInputReader.Read calls for each key press the window has not handled itself; a key with no
 * arm becomes Key.None, which the reader drops.
 */
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

internal static class RaylibKeys
{
    /// <summary>
    /// Arms are tried in order, so Tab with a Shift held must stay above plain Tab.
    /// </summary>
    public static Key Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.M => Key.M,
        KeyboardKey.C => Key.C,
        KeyboardKey.S => Key.S,
        KeyboardKey.T => Key.T,
        KeyboardKey.O => Key.O,
        KeyboardKey.L => Key.L,
        KeyboardKey.V => Key.V,
        KeyboardKey.K => Key.K,
        KeyboardKey.Zero or KeyboardKey.Kp0 => Key.Zero,
        KeyboardKey.Four or KeyboardKey.Kp4 => Key.Digit4,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Tab when Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift) => Key.ShiftTab,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        _ => Key.None,
    };
}
