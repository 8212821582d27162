using System.Numerics;

namespace Quorbel.Engine;

public enum PointerPhase { Down, Up, Move }

/// <summary>One pointer event of a frame; <see cref="Position"/> in window pixels from the top-left.</summary>
public readonly record struct PointerInput(PointerPhase Phase, Vector2 Position, int Button = 0);

/// <summary>Keys the engine knows by name; the backend maps its own codes onto these. <see cref="ShiftTab"/> is Tab pressed with Shift.</summary>
public enum Key
{
    None, Space, Enter, Escape, M, C, S, Left, Right, Up, Down, Tab, Backspace, T, O, L, ShiftTab, V, K, Zero,
    /// <summary>The digit 4, on the main row or the keypad.</summary>
    Digit4,
}

/// <summary>
/// The input of one frame, in arrival order. A press and its release that arrive within one frame are
/// both present, so a short tap still makes a click.
/// </summary>
public sealed class InputFrame
{
    public List<PointerInput> Pointer { get; } = new();
    public List<Key> KeysPressed { get; } = new();
    /// <summary>Pointer position at the end of the frame, window pixels from the top-left.</summary>
    public Vector2 PointerPosition { get; set; }

    public void Clear()
    {
        Pointer.Clear();
        KeysPressed.Clear();
    }
}
