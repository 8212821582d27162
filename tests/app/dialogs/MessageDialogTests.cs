/*
 * Checks the confirm and question dialogs from the outside: requests go in through the static
 * Dialog calls or a dialog's own Open, taps through the buttons, and the outcome is read from
 * recorded callbacks, texts and visibility. Time is moved by stepping the host, about 33 ms a step
 * unless a test gives its own length, so tap throttling and the frame's punch are measured in
 * steps. Most of the work runs on a DialogScene; the frameless case assembles a confirm dialog by
 * hand.
 */
using System.Numerics;
using Lumivex;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.Tweening;
using Quorbel.UI;

namespace Quorbel.Tests.Dialogs;

public class MessageDialogTests
{
    /// <summary>
    /// The two dialogs name their container differently, frame here and panel in the question
    /// dialog, so the overload picked by the dialog's type also picks the right path.
    /// </summary>
    private static Button Ok(ConfirmDialog d) => DialogScene.Control<Button>(d, "area/frame/okButton");
    private static Button Ok(QuestionDialog d) => DialogScene.Control<Button>(d, "area/panel/okButton");
    private static Button Cancel(QuestionDialog d) => DialogScene.Control<Button>(d, "area/panel/cancelButton");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ConfirmOkRunsTheCallbackIfAnyThenCloses(bool withCallback)
    {
        using var scene = new DialogScene();
        var calls = new List<bool>();
        // The callback records whether the dialog is visible at the moment it runs, so the list
        // proves both that it ran once and that it ran before the close.
        Dialog.ConfirmOpen("保存", "保存しました", withCallback ? () => calls.Add(DialogScene.Shown(scene.Confirm)) : null);
        Assert.True(DialogScene.Shown(scene.Confirm));
        Assert.Equal("保存", scene.Confirm.TitleText!.Value);
        Assert.Equal("保存しました", scene.Confirm.MessageText!.Value);
        scene.Host.Step();

        Ok(scene.Confirm).Click();

        // The callback sees the dialog still shown: it closes only after the callback has returned.
        Assert.Equal(withCallback ? [true] : [], calls);
        Assert.False(DialogScene.Shown(scene.Confirm));
    }

    [Fact]
    public void SecondTapWithinTheWindowIsDroppedAndATapAfterItPasses()
    {
        using var scene = new DialogScene();
        var calls = 0;
        Dialog.ConfirmOpen("t", "m", () => calls++);
        scene.Host.Step();
        Ok(scene.Confirm).Click();
        Ok(scene.Confirm).OnClick.Invoke(); // a second tap at the same moment: the dialog is already hidden, the stream still sees it
        Assert.Equal(1, calls);

        // Reopened within the window: the tap is dropped and the dialog stays.
        Dialog.ConfirmOpen("t", "m", () => calls++);
        scene.Host.Step(5); // 167 ms after the first tap
        Ok(scene.Confirm).Click();
        Assert.Equal(1, calls);
        Assert.True(DialogScene.Shown(scene.Confirm));

        // Five steps and two make seven since the accepted tap. The dropped tap must not restart
        // the window: counted from that one only 67 ms would have passed, and this tap would be
        // dropped as well.
        scene.Host.Step(2); // 233 ms
        Ok(scene.Confirm).Click();
        Assert.Equal(2, calls);
        Assert.False(DialogScene.Shown(scene.Confirm));
    }

    [Fact]
    public void CallbackThatReopensTheDialogLeavesItHiddenWithTheNewRequest()
    {
        using var scene = new DialogScene();
        var answers = new List<string>();
        // The callback opens the second request while the first tap is still being handled. The
        // close that follows the callback then hides the dialog, although the second request's
        // texts and callback are already stored.
        Dialog.ConfirmOpen("first", "1", () =>
        {
            answers.Add("first");
            Dialog.ConfirmOpen("second", "2", () => answers.Add("second"));
        });
        scene.Host.Step();
        Ok(scene.Confirm).Click();

        Assert.Equal(["first"], answers);
        Assert.Equal("second", scene.Confirm.TitleText!.Value);
        Assert.Equal("2", scene.Confirm.MessageText!.Value);
        Assert.False(DialogScene.Shown(scene.Confirm));

        // The stored callback is the second request's.
        scene.Confirm.Open();
        // Seven steps, 233 ms, take the next tap out of the throttle window begun by the first
        // one.
        scene.Host.Step(7);
        Ok(scene.Confirm).Click();
        Assert.Equal(["first", "second"], answers);
    }

    [Fact]
    public void QuestionReopenedWhileShownAnswersOnlyTheSecondRequest()
    {
        using var scene = new DialogScene();
        var answers = new List<string>();
        Dialog.QuestionOpen("a", "1", () => answers.Add("ok1"), () => answers.Add("cancel1"));
        // The second request replaces both callbacks, and its null for cancel replaces cancel1
        // too. If null meant "keep the old one", the cancel tap below would add cancel1 to the
        // answers.
        Dialog.QuestionOpen("b", "2", () => answers.Add("ok2"), null);
        Assert.Equal("b", scene.Question.TitleText!.Value);
        scene.Host.Step();

        // A cancel tap without a callback still closes the dialog.
        Cancel(scene.Question).Click();
        Assert.Empty(answers);
        Assert.False(DialogScene.Shown(scene.Question));

        scene.Question.Open("c", "3", () => answers.Add("ok3"), () => answers.Add("cancel3"));
        scene.Host.Step(7);
        Ok(scene.Question).Click();
        Assert.Equal(["ok3"], answers);
        Assert.False(DialogScene.Shown(scene.Question));
    }

    [Fact]
    public void OkAndCancelHaveTheirOwnThrottleWindows()
    {
        using var scene = new DialogScene();
        var answers = new List<string>();
        Dialog.QuestionOpen("q", "m", () => answers.Add("ok"), () => answers.Add("cancel"));
        scene.Host.Step();
        Ok(scene.Question).Click();
        Dialog.QuestionOpen("q", "m", () => answers.Add("ok"), () => answers.Add("cancel"));
        // No step lies between the two taps, so no time has passed. One window shared by both
        // buttons would drop this tap and leave only "ok".
        Cancel(scene.Question).Click();
        Assert.Equal(["ok", "cancel"], answers);
    }

    [Fact]
    public void ConfirmPunchesItsFrameOnEveryOpenAndTheQuestionDoesNot()
    {
        using var scene = new DialogScene();
        var frame = scene.Confirm.Frame!.Transform;
        var panel = scene.Question.GameObject.Find("area/panel")!.Transform;

        Dialog.QuestionOpen("q", "m", null, null);
        scene.Host.Step();
        // Read one step after opening, the same moment at which the confirm frame below is already
        // off its scale, so a punch on the panel would show here.
        Assert.Equal(Vector3.One, panel.LocalScale);

        // The second round shows that the punch belongs to opening and not just to the first
        // showing. The frame has to be back at exactly one before the dialog is opened again.
        for (var open = 0; open < 2; open++)
        {
            Dialog.ConfirmOpen("t", "m", null);
            scene.Host.Step();
            Assert.NotEqual(Vector3.One, frame.LocalScale);
            scene.Host.Step(6); // past 0.2 s: sprung back
            Assert.Equal(Vector3.One, frame.LocalScale);
            Ok(scene.Confirm).Click();
        }
    }

    [Fact]
    public void ReopeningMidPunchKeepsItShownAndSpringsBackToTheOriginalScale()
    {
        using var scene = new DialogScene();
        var frame = scene.Confirm.Frame!.Transform;
        Dialog.ConfirmOpen("t", "m", null);
        scene.Host.Step();
        Assert.NotEqual(Vector3.One, frame.LocalScale);

        // Reopened one step into the punch, with the frame off its resting scale. A new punch that
        // took the current scale as its resting one would settle there, and the last check would
        // fail.
        Dialog.ConfirmOpen("t2", "m2", null);
        Assert.True(DialogScene.Shown(scene.Confirm));
        scene.Host.Step();
        Assert.NotEqual(Vector3.One, frame.LocalScale);
        // Together with the step before, eight steps or about 267 ms after the reopening, which is
        // past the 0.2 s of the punch.
        scene.Host.Step(7);
        Assert.Equal(Vector3.One, frame.LocalScale);
    }

    [Fact]
    public void FramedDialogWithoutFrameOpensWithoutAnimation()
    {
        // The laid-out scene gives the confirm dialog a frame, so this one is put together on a
        // bare host with Frame left unset.
        using var host = new TestHost();
        var title = new GameObject("titleText").AddComponent<Text>();
        var message = new GameObject("messageText").AddComponent<Text>();
        var ok = new GameObject("okButton").AddComponent<Button>();
        var dialog = new GameObject("confirmDialog").AddComponent(new ConfirmDialog { TitleText = title, MessageText = message, OkButton = ok });
        dialog.GameObject.SetActive(false);
        // Compared with the count after Open instead of with zero, so the check does not depend on
        // tweens that were already running.
        var runningBefore = TweenRunner.For(host.Engine)!.ActiveCount;

        dialog.Open("t", "m", null);

        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal(runningBefore, TweenRunner.For(host.Engine)!.ActiveCount);
        Assert.Equal("m", message.Value);
    }

    [Fact]
    public void OpeningPunchesTheFrameWithTenSwingsWithinAFifthOfASecondBackToItsScale()
    {
        using var scene = new DialogScene();
        Dialog.ConfirmOpen("保存", "保存しました", null);
        var frame = scene.Confirm.Frame!;
        var turns = 0;
        var previous = frame.Transform.LocalScale.X;
        var direction = 0;
        var widest = 0f;
        // Ten swings in 0.2 s take about 20 ms each, so a usual 33 ms step would jump over whole
        // swings. Steps of 1 ms follow the curve, and 240 of them run past its end so that the
        // final scale can be checked.
        for (var ms = 0; ms < 240; ms++)
        {
            scene.Host.Step(1, 1);
            var x = frame.Transform.LocalScale.X;
            widest = Math.Max(widest, Math.Abs(x - 1));
            var now = Math.Sign(x - previous);
            // A turn is a change against the last direction that was not flat. Samples with no
            // change are passed over, so rising, flat, falling counts as one turn and not as two
            // or none.
            if (now != 0 && direction != 0 && now != direction) turns++;
            if (now != 0) direction = now;
            previous = x;
        }
        // Ten swings out and back: about twenty turns of direction; a single swing makes two or three.
        Assert.InRange(turns, 14, 26);
        // The farthest distance from scale one must lie between 5 and 11 percent: enough to be
        // seen, yet bounded.
        Assert.InRange(widest, 0.05f, 0.11f);
        Assert.Equal(Vector3.One, frame.Transform.LocalScale);
    }
}
