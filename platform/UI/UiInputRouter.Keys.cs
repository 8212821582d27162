using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.UI;

/// <summary>
/// Keys, keyboard focus and the secondary click. Tab and Shift+Tab move the focus over the buttons a press
/// could reach now, in drawing order (an open dialog's backdrop covers what lies behind it, so only the
/// dialog's own are reached); while a button has the focus, Space and Enter click it as a pointer would.
/// Before the first Tab, and after any press of the pointer, those keys are the buttons' shortcuts as usual.
/// </summary>
internal sealed partial class UiInputRouter
{
    private Button? focused;

    /// <summary>The button with the keyboard focus, when it could be clicked now; null otherwise.</summary>
    public Button? Focused => focused is { IsAlive: true } f && Usable(f) && !Covered(f) ? f : null;

    /// <summary>Whether a button's hint may show: it could be pressed now.</summary>
    public bool CanHint(Button b) => Usable(b) && !OverlayBlocks() && !Covered(b);

    private void HandleKey(Key key)
    {
        if (OfferToOverlays(o => o.HandleKey(key)) || OverlayBlocks()) return;
        if (key is Key.Tab or Key.ShiftTab)
        {
            MoveFocus(key == Key.Tab ? 1 : -1);
            return;
        }
        if (key is Key.Space or Key.Enter && Focused is { } target)
        {
            target.Click();
            return;
        }
        var buttons = layout.Buttons;
        for (var i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            var primary = b.Shortcuts.Contains(key);
            if (!primary && !b.SecondaryShortcuts.Contains(key)) continue;
            if (!Usable(b) || Covered(b)) continue;
            if (primary) b.Click();
            else b.SecondaryClick();
            return;
        }
    }

    /// <summary>Moves the focus one step; with nothing to reach (input blocked), it stays where it was.</summary>
    private void MoveFocus(int step)
    {
        var candidates = new List<Button>();
        foreach (var b in layout.Buttons)
            if (Usable(b) && !Covered(b) && HasArea(b)) candidates.Add(b);
        if (candidates.Count == 0) return;
        var at = focused is null ? -1 : candidates.IndexOf(focused);
        focused = at < 0
            ? candidates[step > 0 ? 0 : candidates.Count - 1]
            : candidates[(at + step + candidates.Count) % candidates.Count];
        Hints.Leave();
    }

    private static bool HasArea(Button b)
    {
        var r = b.Transform.WorldRect;
        return r.Width > 0 && r.Height > 0;
    }

    private void SecondaryPointer(PointerPhase phase, Vector2 point)
    {
        var hit = HitTest(point);
        var button = hit is null ? null : Receiver(hit.GameObject).Button;
        if (phase == PointerPhase.Down)
        {
            secondaryButton = button is { Interactable: true } ? button : null;
            return;
        }
        var pressed = secondaryButton;
        secondaryButton = null;
        if (pressed is not null && pressed == button && Usable(pressed) && !OverlayBlocks()) pressed.SecondaryClick();
    }
}
