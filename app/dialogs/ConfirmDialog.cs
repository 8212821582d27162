using Lumivex.Common;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>Tells the user something and waits for OK. One request at a time: a new one replaces the texts and the callback.</summary>
public sealed class ConfirmDialog : DialogBase
{
    private Text? titleText;
    private Text? messageText;
    private Button? okButton;
    private UIAction? onClickedOkButtonListener;

    public Text? TitleText { internal get => titleText; init => titleText = value; }
    public Text? MessageText { internal get => messageText; init => messageText = value; }
    public Button? OkButton { internal get => okButton; init => okButton = value; }

    protected override void OnStart()
    {
        this.BindClick(okButton!, DialogBase.CLICK_WINDOW_MILLISECONDS, OnClickedOkButton, punch: false);
    }

    /// <summary>Texts are shown as given; callers localize them first.</summary>
    public void Open(string title, string message, UIAction? ok_callback)
    {
        onClickedOkButtonListener = ok_callback;
        titleText!.Value = title;
        messageText!.Value = message;
        Open();
    }

    /// <summary>The callback runs first; the dialog closes after it has returned, even if it opened the dialog again.</summary>
    public void OnClickedOkButton()
    {
        onClickedOkButtonListener.SafeCall();
        Close();
    }
}
