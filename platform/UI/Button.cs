using Quorbel.Engine;
using Quorbel.Graphics;

namespace Quorbel.UI;

/// <summary>
/// A clickable control. A click is a press and a release on the button (a short tap within one frame
/// counts). While pressed, its target graphic is drawn darker. Keyboard shortcuts click it through the
/// same input gate.
/// </summary>
public sealed class Button : Behaviour
{
    public UIEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the pressed look; usually the image on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>Keys that click this button while it is shown and its scene takes input.</summary>
    public List<Key> Shortcuts { get; } = new();
    public bool IsPressed { get; internal set; }

    /// <summary>Colour factor applied to the target graphic while pressed.</summary>
    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Delivers a click as if the user had made it; the input gate is the caller's business.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}
