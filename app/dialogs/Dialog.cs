using Lumivex.Manager;
using Quorbel.UI;

namespace Lumivex;

/// <summary>
/// The app's way to its dialogs. Without a <see cref="DialogManager"/> in the loaded scenes the lookup
/// writes its error line and the call does nothing.
/// </summary>
public static class Dialog
{
    public static void LoadingOpen() => DialogManager.Instance?.LoadingOpen();

    public static void LoadingClose() => DialogManager.Instance?.LoadingClose();

    public static void QuestionOpen(string title, string message, UIAction? ok_callback, UIAction? cancel_callback) =>
        DialogManager.Instance?.QuestionOpen(title, message, ok_callback, cancel_callback);

    public static void ConfirmOpen(string title, string message, UIAction? ok_callback) =>
        DialogManager.Instance?.ConfirmOpen(title, message, ok_callback);

    public static void SettingOpen() => DialogManager.Instance?.SettingOpen();
}
