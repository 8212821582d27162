/*
 * Checks the dialog manager through the static Dialog facade: the loading counter and its spinning
 * indicator, the opening of the other dialogs, and the keys on their answering buttons.
 * DialogScene supplies a started manager, and stepping its host moves the spin by 30 frames to the
 * second. The counter alone decides whether the indicator shows, and a change that leaves it shown
 * restarts the spin. One test uses a plain TestHost to see what the facade does when there is no
 * manager.
 */
using Lumivex;
using Quorbel.UI;
using Key = Quorbel.Engine.Key;

namespace Quorbel.Tests.Dialogs;

public class DialogManagerTests
{
    [Fact]
    public void StartHidesTheIndicatorThatTheSceneLeftVisible()
    {
        // beforeStart runs ahead of the manager's start, so the indicator is visible when the
        // start has to hide it, and the count stays 0.
        using var scene = new DialogScene(beforeStart: m => m.LoadingDialog!.GameObject.SetActive(true));
        Assert.False(DialogScene.Shown(scene.Loading));
        Assert.Equal(0, scene.Manager.LoadingCount);
    }

    // "+" is LoadingOpen, "-" LoadingClose; after each call: the count and whether the indicator shows.
    [Theory]
    [InlineData("++-", new[] { 1, 2, 1 }, new[] { true, true, true })]
    [InlineData("-++", new[] { -1, 0, 1 }, new[] { false, false, true })]
    [InlineData("+--+", new[] { 1, 0, -1, 0 }, new[] { true, false, false, false })]
    public void CounterShowsTheIndicatorFromOneUpAndIsNeverClamped(string calls, int[] counts, bool[] shown)
    {
        using var scene = new DialogScene();
        for (var i = 0; i < calls.Length; i++)
        {
            if (calls[i] == '+') Dialog.LoadingOpen();
            else Dialog.LoadingClose();
            // An early close is remembered: for "-++" the count goes -1, 0, 1, so the first open
            // merely cancels the debt and the second one shows the indicator.
            Assert.Equal(counts[i], scene.Manager.LoadingCount);
            Assert.Equal(shown[i], DialogScene.Shown(scene.Loading));
        }
        // Unbalanced calls are accepted silently, with no warning in the log.
        Assert.Empty(scene.Host.Log.Lines);
    }

    [Fact]
    public void EveryChangeWhileShownRestartsTheSpinFromItsFirstAngle()
    {
        using var scene = new DialogScene();
        var image = scene.Loading.LoadingImage!.Transform;

        Dialog.LoadingOpen();
        scene.Host.Step(30);
        // Thirty frames are one second, a third of the three-second turn, so about -120 degrees.
        Assert.InRange(image.LocalEulerAngles.Z, -125f, -115f);

        Dialog.LoadingOpen();
        // Read before any further frame, so the reset has to happen inside the call itself.
        Assert.Equal(0f, image.LocalEulerAngles.Z);
        scene.Host.Step(15);
        Assert.InRange(image.LocalEulerAngles.Z, -62f, -58f);

        // The count drops from 2 to 1: the indicator stays up, but this change restarts the spin
        // as well.
        Dialog.LoadingClose();
        Assert.Equal(1, scene.Manager.LoadingCount);
        Assert.Equal(0f, image.LocalEulerAngles.Z);
        Assert.True(DialogScene.Shown(scene.Loading));
    }

    [Fact]
    public void SpinTurnsClockwiseThroughAFullTurnAndLoops()
    {
        using var scene = new DialogScene();
        var image = scene.Loading.LoadingImage!.Transform;
        Dialog.LoadingOpen();
        scene.Host.Step(81); // 2.7 s into the first turn: past -180, where a shortest-way turn would go back
        // 2.7 s of a 3 s turn is 0.9 × 360, so about -324 degrees.
        Assert.InRange(image.LocalEulerAngles.Z, -330f, -318f);
        scene.Host.Step(18); // 3.3 s: the second turn has begun from the start
        // 0.3 s into the second turn gives about -36 degrees.
        Assert.InRange(image.LocalEulerAngles.Z, -42f, -30f);
    }

    [Fact]
    public void ClosedIndicatorHoldsItsAngleAndReopensFromTheBeginning()
    {
        using var scene = new DialogScene();
        var image = scene.Loading.LoadingImage!.Transform;
        Dialog.LoadingOpen();
        scene.Host.Step(30);
        Dialog.LoadingClose();
        var paused = image.LocalEulerAngles.Z;
        Assert.True(paused < -100f);
        scene.Host.Step(30);
        // Compared exactly, because a hidden indicator must not turn at all.
        Assert.Equal(paused, image.LocalEulerAngles.Z);
        Assert.False(DialogScene.Shown(scene.Loading));

        Dialog.LoadingOpen();
        Assert.Equal(0f, image.LocalEulerAngles.Z);
        Assert.True(DialogScene.Shown(scene.Loading));
    }

    [Fact]
    public void FacadeOpensTheDialogsItOwns()
    {
        using var scene = new DialogScene();
        // Null callbacks are accepted when a dialog is opened.
        Dialog.ConfirmOpen("title", "message", null);
        Dialog.QuestionOpen("q", "m", null, null);
        Dialog.SettingOpen();
        Assert.True(DialogScene.Shown(scene.Confirm));
        Assert.True(DialogScene.Shown(scene.Question));
        Assert.True(DialogScene.Shown(scene.Setting));
        Assert.Equal("title", scene.Confirm.TitleText!.Value);
        Assert.Equal("q", scene.Question.TitleText!.Value);
    }

    [Fact]
    public void FacadeWithoutAManagerOnlyLogsTheLookup()
    {
        // This host has no DialogManager, so both calls must return quietly after logging the
        // failed lookup, one line for each.
        using var host = new Support.TestHost();
        Dialog.LoadingOpen();
        // The callback throws if it is run, so dropping the dialog must not count as answering it.
        Dialog.ConfirmOpen("t", "m", () => throw new InvalidOperationException("must not run"));
        Assert.Equal(["Not Found Lumivex.Manager.DialogManager.", "Not Found Lumivex.Manager.DialogManager."], host.Log.Messages);
    }

    [Theory]
    [InlineData("confirmDialog", "area/frame/okButton", new[] { Key.Enter, Key.Escape })]
    [InlineData("questionDialog", "area/panel/okButton", new[] { Key.Enter })]
    [InlineData("questionDialog", "area/panel/cancelButton", new[] { Key.Escape })]
    [InlineData("settingDialog", "area/frame/closeButton", new[] { Key.Escape })]
    public void AnsweringButtonsCarryTheirKeys(string dialog, string path, Key[] keys)
    {
        using var scene = new DialogScene();
        var button = scene.Canvas.Find($"{dialog}/{path}")?.GetComponent<Button>();
        Assert.NotNull(button);
        // Compares the whole list in order. The confirm dialog has one answer, so its OK takes
        // both keys, while the question dialog splits Enter and Escape between OK and Cancel.
        Assert.Equal(keys, button.Shortcuts);
    }
}
