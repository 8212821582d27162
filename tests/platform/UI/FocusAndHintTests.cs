/*
 * Drives the UI system with injected keys and pointer events and checks which button has the
 * focus, which events fire and which hint is shown. Start builds a host, the UI system and a
 * canvas. Each test then places buttons, steps a frame, injects input and steps again, because
 * input takes effect in a frame. Clicks are collected in lists, so their order and number are
 * checked along with their target.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.UI;

/// <summary>Keyboard focus (Tab, Shift+Tab, Space and Enter), the secondary click and the pointer's hint with its delay.</summary>
public class FocusAndHintTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which each test does with a using
    /// declaration right after the call.
    /// </summary>
    private static (TestHost Host, Canvas Canvas, UiSystem Ui) Start()
    {
        var host = new TestHost(1080, 1920);
        var ui = UiSystem.Install(host.Engine);
        return (host, UiFixture.Canvas(), ui);
    }

    /// <summary>
    /// Presses one key and runs the frame that handles it. Since this method is also called Key,
    /// the enum has to be written with its namespace throughout the class.
    /// </summary>
    private static void Key(TestHost host, Quorbel.Engine.Key key)
    {
        host.Backend.InjectKey(key);
        host.Step();
    }

    [Fact]
    public void TabVisitsTheReachableButtonsInDrawingOrderAndWrapsShiftTabGoesBack()
    {
        var (host, canvas, ui) = Start();
        using var _ = host;
        var a = UiFixture.Button(canvas.GameObject, "a", 100, 100, 200, 200);
        var off = UiFixture.Button(canvas.GameObject, "off", 350, 100, 200, 200);
        // One button that can't be used and one on an inactive object stand between a and b in
        // creation order, so Tab has to skip both.
        off.Interactable = false;
        var hidden = UiFixture.Button(canvas.GameObject, "hidden", 350, 400, 200, 200);
        hidden.GameObject.SetActive(false);
        var b = UiFixture.Button(canvas.GameObject, "b", 600, 100, 200, 200);
        var c = UiFixture.Button(canvas.GameObject, "c", 600, 600, 200, 200);
        host.Step();
        // Nothing has the focus until the first Tab.
        Assert.Null(ui.FocusedButton);

        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Key(host, Quorbel.Engine.Key.Tab);
            seen.Add(ui.FocusedButton!.GameObject.Name);
        }
        // The fourth Tab wraps from c to a. Two steps back from there go over the same edge to c
        // and then to b.
        Assert.Equal(["a", "b", "c", "a"], seen);
        Key(host, Quorbel.Engine.Key.ShiftTab);
        Key(host, Quorbel.Engine.Key.ShiftTab);
        Assert.Same(b, ui.FocusedButton);
    }

    [Fact]
    public void AnOpenDialogsBackdropKeepsTheFocusOnTheDialogsOwnButtons()
    {
        var (host, canvas, ui) = Start();
        using var _ = host;
        UiFixture.Button(canvas.GameObject, "behind", 100, 100, 200, 200);
        var dialog = UiFixture.Canvas("dialog", sortingOrder: 5);
        // The backdrop covers the whole 1080 by 1920 screen and takes raycasts, which puts the
        // button on the lower canvas out of reach for Tab as well.
        UiFixture.Image(dialog.GameObject, "backdrop", 0, 0, 1080, 1920).RaycastTarget = true;
        var ok = UiFixture.Button(dialog.GameObject, "ok", 400, 800, 300, 120);
        var cancel = UiFixture.Button(dialog.GameObject, "cancel", 400, 600, 300, 120);
        host.Step();
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Key(host, Quorbel.Engine.Key.Tab);
            seen.Add(ui.FocusedButton!.GameObject.Name);
        }
        // The third Tab returns to ok, so the focus circles within the dialog and never lands on
        // the button behind it.
        Assert.Equal(["ok", "cancel", "ok"], seen);
        Assert.NotSame(cancel, ui.FocusedButton);
    }

    [Fact]
    public void SpaceAndEnterClickTheFocusedButtonOnlyAfterTabAndAPointerPressEndsTheFocus()
    {
        var (host, canvas, ui) = Start();
        using var _ = host;
        var first = UiFixture.Button(canvas.GameObject, "first", 100, 100, 200, 200);
        var shutter = UiFixture.Button(canvas.GameObject, "shutter", 400, 100, 200, 200);
        // Space has two possible meanings here, the shutter's shortcut and a click on the focused
        // button, and the test settles which one wins.
        shutter.Shortcuts.Add(Quorbel.Engine.Key.Space);
        var clicks = UiFixture.Clicks(first, shutter);
        host.Step();

        // Without Tab, Space is the shutter's shortcut and Enter does nothing.
        Key(host, Quorbel.Engine.Key.Space);
        Key(host, Quorbel.Engine.Key.Enter);
        Assert.Equal(["shutter"], clicks);

        Key(host, Quorbel.Engine.Key.Tab);
        Key(host, Quorbel.Engine.Key.Space);
        Key(host, Quorbel.Engine.Key.Enter);
        // With the focus on first, Space clicks that button and the shutter's shortcut stays
        // silent.
        Assert.Equal(["shutter", "first", "first"], clicks);

        // This point lies outside both buttons, so the tap adds no click and only ends the focus.
        // Space then works as the shortcut again.
        host.Tap(new Vector2(900, 1500));
        host.Step();
        Assert.Null(ui.FocusedButton);
        Key(host, Quorbel.Engine.Key.Space);
        Assert.Equal("shutter", clicks[^1]);
    }

    [Fact]
    public void WhileTheInputGateIsClosedTabMovesNothingAndEnterClicksNothing()
    {
        var (host, canvas, ui) = Start();
        using var _ = host;
        var a = UiFixture.Button(canvas.GameObject, "a", 100, 100, 200, 200);
        var b = UiFixture.Button(canvas.GameObject, "b", 400, 100, 200, 200);
        var clicks = UiFixture.Clicks(a, b);
        host.Step();
        Key(host, Quorbel.Engine.Key.Tab);
        Assert.Same(a, ui.FocusedButton);

        var gate = canvas.GameObject.GetComponent<InputRaycaster>()!;
        gate.Enabled = false;
        Key(host, Quorbel.Engine.Key.Tab);
        Key(host, Quorbel.Engine.Key.Enter);
        // A closed gate hides the focus but does not forget it: a has it again once the gate
        // opens.
        Assert.Null(ui.FocusedButton);
        Assert.Empty(clicks);

        gate.Enabled = true;
        host.Step();
        Assert.Same(a, ui.FocusedButton);
        Key(host, Quorbel.Engine.Key.Tab);
        // Reaching b with one Tab proves that the Tab pressed behind the closed gate was dropped
        // and not saved up.
        Assert.Same(b, ui.FocusedButton);
    }

    [Fact]
    public void ASecondaryClickAndItsKeyRaiseOnlyTheSecondaryEvent()
    {
        var (host, canvas, _) = Start();
        using var hostScope = host;
        var button = UiFixture.Button(canvas.GameObject, "camera", 100, 100, 200, 200);
        button.Shortcuts.Add(Quorbel.Engine.Key.C);
        button.SecondaryShortcuts.Add(Quorbel.Engine.Key.L);
        var events = new List<string>();
        button.OnClick.AddListener(() => events.Add("click"));
        button.OnSecondaryClick.AddListener(() => events.Add("secondary"));
        host.Step();

        // Pointer positions count y from the opposite edge to the button's own y. The button spans
        // 100 to 300, so its centre at 200 becomes the screen height minus 200.
        var at = new Vector2(200, host.Backend.ScreenHeight - 200);
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, at, 1));
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, at, 1));
        host.Step();
        Key(host, Quorbel.Engine.Key.L);
        Key(host, Quorbel.Engine.Key.C);
        // A right press released elsewhere is no click.
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, at, 1));
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, new Vector2(900, 300), 1));
        host.Step();
        // The right click and L each raise the secondary event and C raises the normal one. The
        // press released at another place adds nothing, so there are three entries.
        Assert.Equal(["secondary", "secondary", "click"], events);
    }

    [Fact]
    public void TheHintShowsAfterTheDelayOfRestAndGoesWhenThePointerLeavesOrPresses()
    {
        var (host, canvas, ui) = Start();
        using var _ = host;
        var button = UiFixture.Button(canvas.GameObject, "shutter", 100, 100, 200, 200);
        button.Tooltip = "シャッター";
        button.Shortcuts.Add(Quorbel.Engine.Key.Space);
        UiFixture.Button(canvas.GameObject, "plain", 500, 100, 200, 200);
        host.Step();
        var over = new Vector2(200, host.Backend.ScreenHeight - 200);
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Move, over));
        host.Step();

        // The hint must still be missing after these 500 ms and present 150 ms later, so the delay
        // has to end between the two steps. A different delay means changing both numbers.
        host.Step(1, 500);
        Assert.Null(ui.ShownHint);
        host.Step(1, 150);
        // The text joins the tooltip, two spaces and the shortcut's name in brackets.
        Assert.Equal("シャッター  [Space]", ui.ShownHint?.Text);

        host.Backend.InjectPointer(new PointerInput(PointerPhase.Move, new Vector2(600, host.Backend.ScreenHeight - 200)));
        // One second is longer than the delay, so the missing hint is due to the plain button and
        // not to waiting too briefly.
        host.Step(1, 1000);
        Assert.Null(ui.ShownHint); // a button without a hint

        host.Backend.InjectPointer(new PointerInput(PointerPhase.Move, over));
        host.Step();
        // Coming back starts a new wait, and 700 ms is enough for the hint to return.
        host.Step(1, 700);
        Assert.NotNull(ui.ShownHint);
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, over));
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, over));
        // The pointer still rests on the button for a full second after the press, yet the hint
        // must not come back.
        host.Step(1, 1000);
        Assert.Null(ui.ShownHint);
    }
}
