using Quorbel.Engine;

namespace Quorbel.Tests.App;

/// <summary>
/// Keyboard focus on the app's screens: Tab to the shutter and Enter for a shot; on the confirm screen, Enter
/// on Save, then Tab and Enter while the save blocks input doing nothing; the result dialog's button the only
/// one Tab reaches while the dialog is open.
/// </summary>
public class KeyboardFocusTests
{
    private static string? Focused(AppHarness app) => app.Ui.FocusedButton?.GameObject.Name;

    [Fact]
    public void TabAndEnterShootAndSaveAndWhileInputIsBlockedTheyDoNothing()
    {
        using var app = new AppHarness();
        app.StartToCameraScreen();
        var visited = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            app.Press(Key.Tab);
            visited.Add(Focused(app));
        }
        Assert.Equal(["settingButton", "timerButton", "shutterButton"], visited);
        app.Press(Key.Enter);
        app.Host.StepUntil(() => app.ConfirmScreen is not null && app.InputOn, what: "the confirm screen");
        app.Host.Step();
        // The shutter went with the bar: nothing has the focus, and Enter is no longer the focus's.
        Assert.Null(Focused(app));

        visited.Clear();
        for (var i = 0; i < 3; i++)
        {
            app.Press(Key.Tab);
            visited.Add(Focused(app));
        }
        Assert.Equal(["cancelButton", "saveButton", "shareButton"], visited);
        app.Press(Key.ShiftTab);
        Assert.Equal("saveButton", Focused(app));

        app.Album.Gate = new TaskCompletionSource();
        app.Press(Key.Enter);
        Assert.False(app.InputOn);
        Assert.Null(Focused(app));
        app.Press(Key.Tab);
        app.Press(Key.Enter);
        app.Press(Key.ShiftTab);
        app.Press(Key.Space);
        Assert.Equal(1, app.Album.Created);
        Assert.Empty(app.Share.Committed);
        Assert.NotNull(app.ConfirmScreen);

        app.Album.Gate.SetResult();
        app.Host.StepUntil(() => app.InputOn && app.Find("confirmDialog").ActiveSelf, what: "the result dialog");
        app.Host.Step();
        // The dialog's backdrop covers the screen: its own button is all Tab reaches.
        for (var i = 0; i < 3; i++)
        {
            app.Press(Key.Tab);
            Assert.Equal("okButton", Focused(app));
        }
        Assert.Single(app.Album.Saved);
    }
}
