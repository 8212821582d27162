namespace Lumivex.UI;

/// <summary>The screens of the main window; a value is the position of the screen's template in the window's list.</summary>
public enum ScreenState
{
    None = -1,
    Camera = 0,
    Confirm = 1,
    Max = 2,
}
