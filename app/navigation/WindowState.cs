namespace Lumivex;

/// <summary>The windows of a scene; a value is the position of the window's template in the scene presenter's list.</summary>
public enum WindowState
{
    None = -1,
    Main = 0,
    Max = 1,
}
