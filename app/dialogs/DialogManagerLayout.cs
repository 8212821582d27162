using Lumivex.Manager;
using Quorbel.Engine;

namespace Lumivex.UI;

/// <summary>Scene data of the dialog manager and the four dialogs it owns.</summary>
public static class DialogManagerLayout
{
    /// <summary>
    /// Creates the four hidden dialogs under <paramref name="parent"/> (a full-screen rectangle of a canvas
    /// drawn above the screens; the loading indicator comes last, so it covers the other dialogs) and the
    /// "DialogManager" object beside them, wired to them.
    /// </summary>
    public static DialogManager Build(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using (parent.Engine.BeginConstruction())
        {
            var questionDialog = QuestionDialogLayout.Build(parent);
            var confirmDialog = ConfirmDialogLayout.Build(parent);
            var settingDialog = SettingDialogLayout.Build(parent);
            var loadingDialog = LoadingDialogLayout.Build(parent);
            var owner = new GameObject("DialogManager", parent);
            return owner.AddComponent(new DialogManager
            {
                LoadingDialog = loadingDialog,
                QuestionDialog = questionDialog,
                ConfirmDialog = confirmDialog,
                SettingDialog = settingDialog,
            });
        }
    }
}
