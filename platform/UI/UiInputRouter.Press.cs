using System.Numerics;

namespace Quorbel.UI;

/// <summary>
/// The held press: a move with it held is a drag of the pressed control's handler, and a press that ends
/// without a release on the app (an overlay took it, the control went away) still ends for its handler.
/// </summary>
internal sealed partial class UiInputRouter
{
    /// <summary>A move with the press held reaches the pressed control's handler, through the same gate as the press.</summary>
    private void Dragged(Vector2 point)
    {
        if (pressedHandler is not { IsActiveAndEnabled: true } handler || pressedObject is not { IsAlive: true } target) return;
        if (!SceneTakesInput(target.Scene)) return;
        handler.OnDrag.Invoke(EventData(target, pressPosition, point));
    }

    /// <summary>A held button that was hidden, switched off or gated since the press is no longer pressed.</summary>
    private void DropStalePress()
    {
        if (pressedObject is null) return;
        if (!pressedObject.IsAlive || !pressedObject.ActiveInHierarchy || !SceneTakesInput(pressedObject.Scene) || OverlayBlocks()
            || (pressedButton is not null && !Usable(pressedButton)))
            CancelPress();
    }

    private void CancelPress() => EndPress(notify: true);

    /// <summary>Forgets the press; a handler that took it hears of the end, so a drag never outlives its press.</summary>
    private void EndPress(bool notify)
    {
        if (pressedButton is not null) pressedButton.IsPressed = false;
        var handler = pressedHandler;
        var target = pressedObject;
        pressedButton = null;
        pressedHandler = null;
        pressedObject = null;
        // even to a handler hidden since the press: its drag is over all the same
        if (notify && handler is { IsAlive: true } && target is { IsAlive: true })
            handler.OnPointerUp.Invoke(EventData(target, pressPosition, pressPosition));
    }
}
