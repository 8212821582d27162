/*
 * Shows a title and message and passes the user's choice to one of two callbacks. Open stores the
 * callbacks, fills the labels and activates the object; a click on either button runs its callback
 * and then hides the object. The buttons are wired once, at start, so each later Open only swaps
 * what the click handlers read.
 */
using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// Asks the user to choose OK or Cancel. Not framed: it opens without animation. One request at a time: a
/// new one replaces the texts and both callbacks.
/// </summary>
public sealed class QuestionDialog : Behaviour
{
    private Text? titleText;
    private Text? messageText;
    private Button? okButton;
    private Button? cancelButton;
    private UIAction? onClickedOkButtonListener;
    private UIAction? onClickedCancelButtonListener;

    public Text? TitleText { internal get => titleText; init => titleText = value; }
    public Text? MessageText { internal get => messageText; init => messageText = value; }
    public Button? OkButton { internal get => okButton; init => okButton = value; }
    public Button? CancelButton { internal get => cancelButton; init => cancelButton = value; }

    protected override void OnStart()
    {
        // Each button has its own throttle window, so a click on OK does not hold back one on
        // Cancel.
        this.BindClick(okButton!, DialogBase.CLICK_WINDOW_MILLISECONDS, OnClickedOkButton, punch: false);
        this.BindClick(cancelButton!, DialogBase.CLICK_WINDOW_MILLISECONDS, OnClickedCancelButton, punch: false);
    }

    public void Open(string title, string message, UIAction? ok_callback, UIAction? cancel_callback)
    {
        // Null is allowed: that button then only hides the dialog.
        onClickedOkButtonListener = ok_callback;
        onClickedCancelButtonListener = cancel_callback;
        // Shown as given, with no conversion here, so callers pass text already in the user's
        // language.
        titleText!.Value = title;
        messageText!.Value = message;
        GameObject.SetActive(true);
    }

    public void OnClickedOkButton()
    {
        onClickedOkButtonListener.SafeCall();
        GameObject.SetActive(false);
    }

    public void OnClickedCancelButton()
    {
        // Runs while the dialog is still active; an exception from the callback skips the hide
        // below.
        onClickedCancelButtonListener.SafeCall();
        GameObject.SetActive(false);
    }
}
