using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.UI;

namespace Lumivex.UI;

/// <summary>
/// Scene data of the settings dialog: a framed panel with the shutter-sound row, the privacy-policy and
/// licence rows and the close button (Escape closes too).
/// </summary>
public static class SettingDialogLayout
{
    /// <summary>Creates the hidden "settingDialog" under <paramref name="parent"/> (a full-screen rectangle of a canvas).</summary>
    public static SettingDialog Build(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using (parent.Engine.BeginConstruction())
        {
            var root = DialogLayoutKit.Root("settingDialog", parent);
            DialogLayoutKit.Backdrop(root);
            var frame = DialogLayoutKit.Panel(root, "frame", 880);
            DialogLayoutKit.TopLabel(frame, "title", "設定", 48, 100, 52, bold: true, localized: true);

            var soundRow = new GameObject("soundRow", frame);
            soundRow.Transform.Anchor(new Vector2(0.5f, 1f), new Vector2(DialogLayoutKit.PANEL_WIDTH - 80, 120), new Vector2(0, -190));
            DialogLayoutKit.FillLabel(soundRow, "soundLabel", "シャッター音", 8, 0, 280, 0, 42, TextAlignment.MiddleLeft, localized: true);
            var soundObject = new GameObject("soundButton", soundRow);
            soundObject.Transform.Anchor(new Vector2(1f, 0.5f), new Vector2(240, 110));
            // The label shows the state in both languages; the code sets it, so it is not localized.
            var soundButton = DialogLayoutKit.MakeButton(soundObject, "soundButtonText", "ON", SettingDialog.SoundOnColor, DialogLayoutKit.DarkLabelColor, 44,
                bold: true, localized: false, out var soundButtonText);

            var privacyPolicyButton = DialogLayoutKit.RowButton(frame, "privacyPolicyButton", "プライバシーポリシー", 370);
            var licenseButton = DialogLayoutKit.RowButton(frame, "licenseButton", "ライセンス", 520);
            // Filled by the dialog when a page cannot be opened.
            var messageText = DialogLayoutKit.TopLabel(frame, "messageText", "", 610, 70, 40, bold: false, localized: false);
            messageText.Color = new Color(0.8f, 0.2f, 0.15f, 1f);
            var closeButton = DialogLayoutKit.BottomButton(frame, "closeButton", "閉じる", 400, 0, DialogLayoutKit.AccentColor, Key.Escape);
            return root.AddComponent(new SettingDialog
            {
                Frame = frame,
                CloseButton = closeButton,
                SoundButton = soundButton,
                SoundButtonText = soundButtonText,
                PrivacyPolicyButton = privacyPolicyButton,
                LicenseButton = licenseButton,
                MessageText = messageText,
            });
        }
    }
}
