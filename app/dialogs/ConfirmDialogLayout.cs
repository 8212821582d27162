using Quorbel.Engine;

namespace Lumivex.UI;

/// <summary>Scene data of the confirm dialog: title, message and OK on a framed panel over a dimmed screen.</summary>
public static class ConfirmDialogLayout
{
    /// <summary>Creates the hidden "confirmDialog" under <paramref name="parent"/> (a full-screen rectangle of a canvas).</summary>
    public static ConfirmDialog Build(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using (parent.Engine.BeginConstruction())
        {
            var root = DialogLayoutKit.Root("confirmDialog", parent);
            DialogLayoutKit.Backdrop(root);
            var frame = DialogLayoutKit.Panel(root, "frame", 600);
            var titleText = DialogLayoutKit.TopLabel(frame, "titleText", "", 48, 100, 52, bold: true, localized: false);
            var messageText = DialogLayoutKit.FillLabel(frame, "messageText", "", 48, 200, 48, 160, 42, Quorbel.UI.TextAlignment.MiddleCenter, localized: false);
            var okButton = DialogLayoutKit.BottomButton(frame, "okButton", "OK", 400, 0, DialogLayoutKit.AccentColor, Key.Enter, Key.Escape);
            return root.AddComponent(new ConfirmDialog
            {
                Frame = frame,
                TitleText = titleText,
                MessageText = messageText,
                OkButton = okButton,
            });
        }
    }
}
