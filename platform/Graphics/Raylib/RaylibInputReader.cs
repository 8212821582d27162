using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Graphics.Raylib;

/// <summary>
/// Turns what raylib polled into the frame's input: every mouse button event in order where the hook
/// into raylib's button callback is in, otherwise the buttons' state at each poll; pointer moves in
/// framebuffer pixels; keys. The window's own keys (F11, Ctrl+Q) are handled here and never reach the
/// app. Main thread only.
/// </summary>
internal sealed class RaylibInputReader : IDisposable
{
    private readonly RaylibWindow window;
    private readonly List<MouseButtonEvents.ButtonEvent> buttonEvents = new();
    private Vector2 lastPointer;

    /// <param name="buttonSetter">raylib's button callback setter as the start-up found it, or why it was not found.</param>
    public RaylibInputReader(RaylibWindow window, (nint Setter, string? Problem) buttonSetter)
    {
        this.window = window;
        var hookProblem = MouseButtonEvents.Install(buttonSetter);
        SeesEveryButtonEvent = hookProblem is null;
        if (!SeesEveryButtonEvent) Log.Warning("Mouse buttons are read once per frame ({0}): a click shorter than a frame may be missed.", hookProblem);
        lastPointer = window.PointerInPixels();
    }

    /// <summary>False where mouse buttons are only seen as the state of each poll (see the log's warning).</summary>
    public bool SeesEveryButtonEvent { get; }

    /// <summary>True once Ctrl+Q was pressed.</summary>
    public bool QuitPressed { get; private set; }

    /// <summary>Fills <paramref name="input"/> from raylib's last poll; the window's size must be current.</summary>
    public void Read(InputFrame input)
    {
        if (SeesEveryButtonEvent)
        {
            buttonEvents.Clear();
            MouseButtonEvents.Drain(buttonEvents);
            foreach (var e in buttonEvents)
            {
                var position = window.ToPixels(e.Position);
                input.Pointer.Add(new PointerInput(e.Pressed ? PointerPhase.Down : PointerPhase.Up, position, e.Button));
                lastPointer = position;
            }
        }
        else
        {
            var position = window.PointerInPixels();
            for (var button = 0; button < 3; button++)
            {
                if (Raylib_cs.Raylib.IsMouseButtonPressed((MouseButton)button)) input.Pointer.Add(new PointerInput(PointerPhase.Down, position, button));
                if (Raylib_cs.Raylib.IsMouseButtonReleased((MouseButton)button)) input.Pointer.Add(new PointerInput(PointerPhase.Up, position, button));
            }
        }

        var now = window.PointerInPixels();
        if (now != lastPointer) input.Pointer.Add(new PointerInput(PointerPhase.Move, now, 0));
        lastPointer = now;
        input.PointerPosition = now;

        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (HandleWindowKey((KeyboardKey)k)) continue;
            var key = RaylibKeys.Map((KeyboardKey)k);
            if (key != Key.None) input.KeysPressed.Add(key);
        }
    }

    /// <summary>
    /// The window's own keys, which belong to the window rather than to a screen and so work whatever the
    /// app's input gate says: F11 toggles fullscreen (and back to the size the window had), Ctrl+Q quits
    /// as the close button does.
    /// </summary>
    private bool HandleWindowKey(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.F11:
                window.ToggleFullscreen();
                Log.Info(window.IsFullscreen ? "Fullscreen on." : "Fullscreen off.");
                return true;
            case KeyboardKey.Q when Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl):
                Log.Info("Quit by Ctrl+Q.");
                QuitPressed = true;
                return true;
            default:
                return false;
        }
    }

    public void Dispose() => MouseButtonEvents.Uninstall();
}
