/*
 * Checks the settings dialog: the sound button against the stored preference, the page buttons
 * against a fake browser, and the labels against the system language. Tests open the dialog
 * through the static Dialog call, tap controls found by path and compare what is shown with
 * Preference, the recorded writes or the opened addresses. Preference and AppSettings are static,
 * so a test sets them only after its scene is built. Waits between taps are counted in host steps
 * because the sound button drops taps that come too soon.
 */
using Lumivex;
using Lumivex.UI;
using Quorbel.Graphics;
using Quorbel.UI;
using SystemLanguage = Quorbel.Engine.SystemLanguage;

namespace Quorbel.Tests.Dialogs;

public class SettingDialogTests
{
    /// <summary>
    /// The channels are bytes divided by 255: light blue is 55, 183, 223 and grey is 176 three
    /// times, for example 55 / 255 = 0.2156863.
    /// </summary>
    private static readonly Color lightBlue = new(0.2156863f, 0.7176471f, 0.8745099f, 1f);
    private static readonly Color grey = new(0.6901961f, 0.6901961f, 0.6901961f, 1f);

    private static Button Sound(SettingDialog d) => DialogScene.Control<Button>(d, "area/frame/soundRow/soundButton");

    /// <summary>
    /// The label sits on a child object and the colour on the button's own image. Returning both as
    /// one tuple makes a single comparison fail if either was left behind by a toggle.
    /// </summary>
    private static (string Label, Color Colour) SoundButtonLooks(SettingDialog d) =>
        (DialogScene.Control<Text>(d, "area/frame/soundRow/soundButton/soundButtonText").Value,
         DialogScene.Control<Image>(d, "area/frame/soundRow/soundButton").Color);

    [Fact]
    public void FirstOpenWithoutStoredPreferenceShowsOnInLightBlue()
    {
        using var scene = new DialogScene();
        Dialog.SettingOpen();
        Assert.True(DialogScene.Shown(scene.Setting));
        Assert.Equal(("ON", lightBlue), SoundButtonLooks(scene.Setting));
    }

    [Fact]
    public void TwoTapsApartToggleTwiceAndWriteTwice()
    {
        var store = new CountingPreferencesStore();
        using var scene = new DialogScene(store);
        Dialog.SettingOpen();
        scene.Host.Step();

        Sound(scene.Setting).Click();
        Assert.False(Preference.ShutterSound);
        Assert.Equal(("OFF", grey), SoundButtonLooks(scene.Setting));

        scene.Host.Step(7); // 233 ms later
        Sound(scene.Setting).Click();
        Assert.True(Preference.ShutterSound);
        Assert.Equal(("ON", lightBlue), SoundButtonLooks(scene.Setting));
        // Off is stored as 0 and on as 1, in tap order. The exact list also shows that opening the
        // dialog writes nothing.
        Assert.Equal([("shutter_sound", 0), ("shutter_sound", 1)], store.Writes);
    }

    [Fact]
    public void TwoTapsWithinTheWindowToggleOnce()
    {
        var store = new CountingPreferencesStore();
        using var scene = new DialogScene(store);
        Dialog.SettingOpen();
        scene.Host.Step();
        Sound(scene.Setting).Click();
        // Five steps are 167 ms, still inside the window; the seven steps in the test above are
        // outside it.
        scene.Host.Step(5);
        Sound(scene.Setting).Click();
        Assert.False(Preference.ShutterSound);
        Assert.Equal(("OFF", grey), SoundButtonLooks(scene.Setting));
        // The dropped tap must not reach the store either. A toggle undone afterwards would look
        // the same on screen but leave more than one write.
        Assert.Single(store.Writes);
    }

    [Fact]
    public void EveryOpenShowsTheStoredStateNotTheLastShownOne()
    {
        using var scene = new DialogScene();
        Dialog.SettingOpen();
        scene.Host.Step();
        Sound(scene.Setting).Click();
        // Comes directly after the sound tap with no step between, so closing is not held back by
        // the sound button's window.
        DialogScene.Control<Button>(scene.Setting, "area/frame/closeButton").Click();
        Assert.False(DialogScene.Shown(scene.Setting));

        Dialog.SettingOpen();
        Assert.Equal(("OFF", grey), SoundButtonLooks(scene.Setting));

        scene.Setting.Close();
        // Changed while the dialog is closed, so the button can only be right if opening reads the
        // preference again; its last look was OFF.
        Preference.ShutterSound = true; // written elsewhere meanwhile
        Dialog.SettingOpen();
        Assert.Equal(("ON", lightBlue), SoundButtonLooks(scene.Setting));
    }

    [Theory]
    [InlineData("area/frame/privacyPolicyButton", "https://pages.example.org/blog/entry/2019/06/02/231446")]
    [InlineData("area/frame/licenseButton", "https://pages.example.org/blog/entry/2019/05/26/213103")]
    public void PageButtonsOpenTheirPageUnderTheConfiguredAddressAndStayOpen(string button, string expected)
    {
        using var scene = new DialogScene();
        // Set after the scene is built, because the scene's constructor resets the settings and
        // would wipe an earlier value. The address ends in a slash, and the page's path follows it
        // directly.
        AppSettings.WebPagesBaseAddress = "https://pages.example.org/blog/";
        Dialog.SettingOpen();
        scene.Host.Step();

        DialogScene.Control<Button>(scene.Setting, button).Click();

        Assert.Equal([expected], scene.Browser.Opened);
        Assert.True(DialogScene.Shown(scene.Setting));
    }

    [Fact]
    public void PagesUseTheDefaultAddressUntilOneIsSet()
    {
        // Building the scene resets the settings, so the default address applies here even if
        // another test has set one before.
        using var scene = new DialogScene();
        Dialog.SettingOpen();
        scene.Host.Step();
        DialogScene.Control<Button>(scene.Setting, "area/frame/privacyPolicyButton").Click();
        Assert.Equal(["https://quorbel.example/entry/2019/06/02/231446"], scene.Browser.Opened);
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "シャッター音", "プライバシーポリシー", "ライセンス", "閉じる")]
    [InlineData(SystemLanguage.English, "Shutter sound", "Privacy policy", "Licenses", "Close")]
    public void LabelsShowInTheSystemLanguage(SystemLanguage language, string sound, string privacy, string license, string close)
    {
        using var scene = new DialogScene(language: language);
        Dialog.SettingOpen();
        scene.Host.Step();
        Assert.Equal(sound, DialogScene.Control<Text>(scene.Setting, "area/frame/soundRow/soundLabel").Value);
        Assert.Equal(privacy, DialogScene.Control<Text>(scene.Setting, "area/frame/privacyPolicyButton/label").Value);
        Assert.Equal(license, DialogScene.Control<Text>(scene.Setting, "area/frame/licenseButton/label").Value);
        Assert.Equal(close, DialogScene.Control<Text>(scene.Setting, "area/frame/closeButton/label").Value);
        // The state text reads the same in both languages, unlike the labels above.
        Assert.Equal("ON", DialogScene.Control<Text>(scene.Setting, "area/frame/soundRow/soundButton/soundButtonText").Value);
        // A text without a row logs a warning when converted, so an empty log means that the
        // labels found theirs.
        Assert.Empty(scene.Host.Log.Lines);
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "ページを開けませんでした。")]
    [InlineData(SystemLanguage.English, "The page could not be opened.")]
    public void APageThatCannotBeOpenedIsSaidSoUnderTheRowsUntilTheNextOpen(SystemLanguage language, string message)
    {
        using var scene = new DialogScene(language: language);
        // Fetched while the dialog is still hidden; the same object is read through both openings
        // below.
        var messageText = DialogScene.Control<Text>(scene.Setting, "area/frame/messageText");
        Dialog.SettingOpen();
        scene.Host.Step();
        DialogScene.Control<Button>(scene.Setting, "area/frame/privacyPolicyButton").Click();
        // A page that opens leaves no message, so the text found later comes from the failed
        // attempt alone.
        Assert.Equal("", messageText.Value);

        // From here on the fake browser fails to open pages; the first page above has already been
        // opened.
        scene.Browser.Opens = false;
        scene.Host.Step(10);
        DialogScene.Control<Button>(scene.Setting, "area/frame/licenseButton").Click();
        Assert.Equal(message, messageText.Value);
        Assert.True(DialogScene.Shown(scene.Setting));

        scene.Setting.Close();
        // Opening again clears the message, although the browser would still fail.
        Dialog.SettingOpen();
        scene.Host.Step();
        Assert.Equal("", messageText.Value);
    }
}
