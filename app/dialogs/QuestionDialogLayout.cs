using Quorbel.Engine;

namespace Lumivex.UI;

/// <summary>
/// Scene data of the question dialog: title, message, Cancel and OK on a panel over a dimmed screen. The
/// panel is not the dialog's frame: this dialog opens without a punch. Enter answers OK; Escape, like
/// closing any dialog, answers Cancel.
/// </summary>
public static class QuestionDialogLayout
{
    /// <summary>Creates the hidden "questionDialog" under <paramref name="parent"/> (a full-screen rectangle of a canvas).</summary>
    public static QuestionDialog Build(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using (parent.Engine.BeginConstruction())
        {
            var root = DialogLayoutKit.Root("questionDialog", parent);
            DialogLayoutKit.Backdrop(root);
            var panel = DialogLayoutKit.Panel(root, "panel", 600);
            var titleText = DialogLayoutKit.TopLabel(panel, "titleText", "", 48, 100, 52, bold: true, localized: false);
            var messageText = DialogLayoutKit.FillLabel(panel, "messageText", "", 48, 200, 48, 160, 42, Quorbel.UI.TextAlignment.MiddleCenter, localized: false);
            var cancelButton = DialogLayoutKit.BottomButton(panel, "cancelButton", "キャンセル", 340, -190, DialogLayoutKit.NeutralColor, Key.Escape);
            var okButton = DialogLayoutKit.BottomButton(panel, "okButton", "OK", 340, 190, DialogLayoutKit.AccentColor, Key.Enter);
            return root.AddComponent(new QuestionDialog
            {
                TitleText = titleText,
                MessageText = messageText,
                OkButton = okButton,
                CancelButton = cancelButton,
            });
        }
    }
}
