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

    /// <summary>A press and release of the pointer's secondary (right) button on the button; a click does not raise it.</summary>
    public UIEvent OnSecondaryClick { get; } = new();
    /// <summary>Keys that raise <see cref="OnSecondaryClick"/> under the same conditions as <see cref="Shortcuts"/>.</summary>
    public List<Key> SecondaryShortcuts { get; } = new();

    /// <summary>
    /// What the pointer's hint says, authored in Japanese (shown converted through the texts' converter);
    /// null shows no hint.
    /// </summary>
    public string? Tooltip { get; set; }

    /// <summary>Colour factor applied to the target graphic while pressed.</summary>
    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>
    /// Asked before each click reaches <see cref="OnClick"/>; when it answers true the click is held back (a
    /// self-timer holds the shutter's and hands it on later through <see cref="ReleaseClick"/>).
    /// </summary>
    public Func<bool>? HoldClick { get; set; }

    /// <summary>Delivers a click as if the user had made it; the input gate is the caller's business.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (HoldClick?.Invoke() == true) return;
        OnClick.Invoke();
    }

    /// <summary>Delivers a click that was held back, through the button's own listeners, without asking the hold again.</summary>
    public void ReleaseClick()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Delivers a secondary click as if the user had made it; the input gate is the caller's business.</summary>
    public void SecondaryClick()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnSecondaryClick.Invoke();
    }
}
