using Lumivex.Common;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Services;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// The settings: the shutter-sound switch and the privacy-policy and licence pages. It keeps no state:
/// the switch shows the stored preference each time the dialog opens.
/// </summary>
public sealed class SettingDialog : DialogBase
{
    private const string PRIVACY_POLICY_PATH = "/entry/2019/06/02/231446";
    private const string LICENSE_PATH = "/entry/2019/05/26/213103";

    /// <summary>The sound button while the shutter sound is on: a light blue.</summary>
    public static readonly Color SoundOnColor = new(0.2156863f, 0.7176471f, 0.8745099f, 1f);
    /// <summary>The sound button while the shutter sound is off: a grey.</summary>
    public static readonly Color SoundOffColor = new(0.6901961f, 0.6901961f, 0.6901961f, 1f);

    private Button? closeButton;
    private Button? soundButton;
    private Text? soundButtonText;
    private Button? privacyPolicyButton;
    private Button? licenseButton;
    private Text? messageText;

    /// <summary>Said when the browser could not open a page.</summary>
    public const string PAGE_OPEN_FAILED = "ページを開けませんでした。";

    public Button? CloseButton { internal get => closeButton; init => closeButton = value; }
    public Button? SoundButton { internal get => soundButton; init => soundButton = value; }
    public Text? SoundButtonText { internal get => soundButtonText; init => soundButtonText = value; }
    public Button? PrivacyPolicyButton { internal get => privacyPolicyButton; init => privacyPolicyButton = value; }
    public Button? LicenseButton { internal get => licenseButton; init => licenseButton = value; }
    public Text? MessageText { internal get => messageText; init => messageText = value; }

    protected override void OnStart()
    {
        Wire(closeButton!, OnClickedCloseButton);
        Wire(soundButton!, OnValueChangedSoundToggle);
        Wire(privacyPolicyButton!, OnPrivacyPolicyButton);
        Wire(licenseButton!, OnClickedLicenseButton);
    }

    private void Wire(Button button, Action action) =>
        this.BindClick(button, CLICK_WINDOW_MILLISECONDS, action, punch: false);

    public override void Open()
    {
        SetSoundButton(Preference.ShutterSound);
        if (messageText is not null) messageText.Value = "";
        base.Open();
    }

    public void OnClickedCloseButton() => Close();

    /// <summary>Takes effect at once: the next shutter press reads the stored value.</summary>
    public void OnValueChangedSoundToggle()
    {
        var isOn = !Preference.ShutterSound;
        Preference.ShutterSound = isOn;
        SetSoundButton(isOn);
    }

    /// <summary>The dialog stays open; the browser's answer is not awaited.</summary>
    public void OnPrivacyPolicyButton() => OpenPageAsync(AppSettings.WebPagesBaseAddress + PRIVACY_POLICY_PATH).Forget();

    public void OnClickedLicenseButton() => OpenPageAsync(AppSettings.WebPagesBaseAddress + LICENSE_PATH).Forget();

    /// <summary>Opens the page; when the browser cannot, the dialog says so under the rows.</summary>
    private async Task OpenPageAsync(string url)
    {
        if (messageText is not null) messageText.Value = "";
        var opened = await Application.OpenURLAsync(url);
        if (!opened && messageText is not null && IsAlive) messageText.Value = L10N.Convert(PAGE_OPEN_FAILED);
    }

    public void SetSoundButton(bool isOn)
    {
        soundButton!.GetComponent<Image>()!.Color = isOn ? SoundOnColor : SoundOffColor;
        soundButtonText!.Value = isOn ? "ON" : "OFF";
    }
}
