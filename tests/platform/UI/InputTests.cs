/*
 * Exercises how UiSystem routes pointer and key input to buttons and pointer handlers, from hit
 * test to click. Each test builds its own TestHost, installs UiSystem on its engine, adds canvases
 * and controls, then queues input and calls Step, which works through the queue before the asserts
 * run. Listeners fill lists in call order, and the click lists are not cleared between phases, so
 * later expectations include earlier clicks. Tap, Press, Release and HitTest count y up from the
 * bottom, while PointerInput counts it down from the top: in a window 1920 high, 1820 there is 100
 * here.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Services;
using Quorbel.Tests.Support;
using Quorbel.UI;

namespace Quorbel.Tests.UI;

public class InputTests
{
    /// <summary>
    /// Installs UiSystem before the canvas is built. The caller owns the returned host and disposes
    /// it through a second variable, because a deconstructed variable cannot itself be declared
    /// with using. At the default size the fixture's units match window pixels, so a button placed
    /// at 100, 100 is tapped with those same numbers.
    /// </summary>
    private static (TestHost Host, Canvas Canvas) Start(int width = 1080, int height = 1920)
    {
        var host = new TestHost(width, height);
        UiSystem.Install(host.Engine);
        return (host, UiFixture.Canvas());
    }

    [Fact]
    public void TheTopmostRaycastTargetTakesThePress()
    {
        var (host, canvas) = Start();
        using var _ = host;
        // below spans 100..400 and above 200..500 both ways, so (250, 250) lies in both and the
        // later sibling wins, while (150, 150) lies in below alone.
        var below = UiFixture.Button(canvas.GameObject, "below", 100, 100, 300, 300);
        var above = UiFixture.Button(canvas.GameObject, "above", 200, 200, 300, 300);
        // Created last, yet its sorting order of -1 puts it under the first canvas, so its
        // full-window button gets only the press at (900, 1800) that misses the other two.
        var overlapping = UiFixture.Canvas("later but lower", sortingOrder: -1);
        var underneath = UiFixture.Button(overlapping.GameObject, "underneath", 0, 0, 1080, 1920);
        var clicks = UiFixture.Clicks(below, above, underneath);

        host.Tap(new Vector2(250, 250));
        host.Step();
        host.Tap(new Vector2(150, 150));
        host.Step();
        host.Tap(new Vector2(900, 1800));
        host.Step();
        Assert.Equal(["above", "below", "underneath"], clicks);

        // A graphic that is no raycast target lets the press through to what lies below it.
        above.TargetGraphic!.RaycastTarget = false;
        host.Tap(new Vector2(250, 250));
        host.Step();
        Assert.Equal("below", clicks[^1]);
    }

    [Fact]
    public void APressOnAChildBubblesToTheNearestButton()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var button = UiFixture.Button(canvas.GameObject, "shutter", 400, 100, 280, 280, label: "撮影");
        // Placed 40 in from the button's corner, the icon covers 440..640 by 140..340, so the tap
        // at (540, 240) lands on the icon and the click has to climb to its parent.
        var icon = UiFixture.Image(button.GameObject, "icon", 40, 40, 200, 200);
        var clicks = UiFixture.Clicks(button);
        host.Tap(new Vector2(540, 240));
        host.Step();
        Assert.Equal(["shutter"], clicks);
        // HitTest returns the graphic that was struck, not the button that ends up clicked;
        // together with the recorded click this proves the bubbling.
        Assert.Same(icon, UiSystem.For(host.Engine)!.HitTest(new Vector2(540, 240)));
    }

    /// <summary>
    /// Press and release are both queued before the Step, so the click has to come from handling
    /// the events one by one. Comparing the pointer's state once per frame would miss it.
    /// </summary>
    [Fact]
    public void APressAndReleaseWithinOneFrameClicksOnce()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var button = UiFixture.Button(canvas.GameObject, "ok", 0, 0, 200, 200);
        var clicks = UiFixture.Clicks(button);
        host.Tap(new Vector2(100, 100));
        host.Step();
        Assert.Single(clicks);
        Assert.False(button.IsPressed);
        // Frames without input must not repeat the click.
        host.Step(3);
        Assert.Single(clicks);

        // Two taps in one frame are two clicks, in order.
        host.Tap(new Vector2(100, 100));
        host.Tap(new Vector2(50, 50));
        host.Step();
        // One click from the first part plus two from these taps.
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void AHeldButtonIsPressedUntilReleasedAndClicksOnlyWhenReleasedOnIt()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var a = UiFixture.Button(canvas.GameObject, "a", 0, 0, 200, 200);
        var b = UiFixture.Button(canvas.GameObject, "b", 300, 0, 200, 200);
        var clicks = UiFixture.Clicks(a, b);

        host.Press(new Vector2(100, 100));
        host.Step();
        Assert.True(a.IsPressed);
        // The pressed look is checked in what gets drawn: the draw list must hold the button's own
        // graphic with the pressed tint.
        Assert.Contains(UiSystem.DrawOrder(host.Engine), i => i.Graphic == a.TargetGraphic && i.Tint == Button.PressedTint);
        // Holding on over further frames neither clicks nor lets go; the click waits for the
        // release.
        host.Step(3);
        Assert.True(a.IsPressed);
        Assert.Empty(clicks);
        host.Release(new Vector2(100, 100));
        host.Step();
        Assert.False(a.IsPressed);
        Assert.Equal(["a"], clicks);

        // Pressed on a, released on b: neither clicks.
        host.Press(new Vector2(100, 100));
        host.Step();
        // b spans 300..500, so this release is on another button than the press. b gets no click
        // because the press did not begin there.
        host.Release(new Vector2(400, 100));
        host.Step();
        Assert.Equal(["a"], clicks);
        Assert.False(a.IsPressed);
    }

    /// <summary>
    /// Takes one button through three states, not interactable, hidden and usable, and sends the
    /// same tap and key in each. The two entries at the end, one from the tap and one from the key,
    /// also show that input sent in the first two states was dropped and not kept for later.
    /// </summary>
    [Fact]
    public void HiddenAndNonInteractableButtonsReceiveNothing()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var button = UiFixture.Button(canvas.GameObject, "save", 0, 0, 200, 200);
        button.Shortcuts.Add(Key.S);
        var clicks = UiFixture.Clicks(button);

        button.Interactable = false;
        host.Tap(new Vector2(100, 100));
        host.Backend.InjectKey(Key.S);
        host.Step();
        // A click made from code obeys Interactable as well, not just input that comes through the
        // queue.
        button.Click();
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);

        button.Interactable = true;
        button.GameObject.SetActive(false);
        host.Tap(new Vector2(100, 100));
        host.Backend.InjectKey(Key.S);
        host.Step();
        Assert.Empty(clicks);

        button.GameObject.SetActive(true);
        host.Tap(new Vector2(100, 100));
        host.Backend.InjectKey(Key.S);
        host.Step();
        Assert.Equal(["save", "save"], clicks);
    }

    [Fact]
    public void ADisabledRaycasterClosesTheSceneToPointerAndKeys()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var button = UiFixture.Button(canvas.GameObject, "shutter", 0, 0, 200, 200);
        button.Shortcuts.Add(Key.Space);
        var clicks = UiFixture.Clicks(button);
        // The raycaster acts as a gate for the whole scene: switching it off stops shortcuts too,
        // although a key has no position to cast from.
        var gate = canvas.GetComponent<InputRaycaster>()!;

        gate.Enabled = false;
        host.Tap(new Vector2(100, 100));
        host.Backend.InjectKey(Key.Space);
        host.Step();
        Assert.Empty(clicks);
        // With the gate closed the hit test finds nothing even when asked directly, outside the
        // handling of an event.
        Assert.Null(UiSystem.For(host.Engine)!.HitTest(new Vector2(100, 100)));

        // A press made while open does not click when the gate closes before the release.
        gate.Enabled = true;
        host.Press(new Vector2(100, 100));
        host.Step();
        Assert.True(button.IsPressed);
        gate.Enabled = false;
        // No event is queued for this Step. The frame itself drops the held press once the gate is
        // closed, so the release that follows has nothing to complete.
        host.Step();
        Assert.False(button.IsPressed);
        host.Release(new Vector2(100, 100));
        host.Step();
        Assert.Empty(clicks);

        // Opening the gate is enough to get input back. The two entries are one tap and one key,
        // with nothing left over from the closed spell.
        gate.Enabled = true;
        host.Tap(new Vector2(100, 100));
        host.Backend.InjectKey(Key.Space);
        host.Step();
        Assert.Equal(["shutter", "shutter"], clicks);
    }

    [Fact]
    public void ASceneWithoutARaycasterTakesNoInput()
    {
        using var host = new TestHost();
        UiSystem.Install(host.Engine);
        // The canvas is built by hand because the one from UiFixture comes with an InputRaycaster,
        // which other tests fetch from it.
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        var button = UiFixture.Button(root, "b", 0, 0, 200, 200);
        var clicks = UiFixture.Clicks(button);
        host.Tap(new Vector2(100, 100));
        host.Step();
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Both taps are queued for one frame, and the listener closes the gate during the first click.
    /// A count of 1 shows that the gate is consulted between events and not just at the start of
    /// the frame; with the gate left open, two taps in a frame give two clicks.
    /// </summary>
    [Fact]
    public void AClickThatClosesTheGateStopsTheRestOfTheFrame()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var button = UiFixture.Button(canvas.GameObject, "save", 0, 0, 200, 200);
        var gate = canvas.GetComponent<InputRaycaster>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => { clicks++; gate.Enabled = false; });
        host.Tap(new Vector2(100, 100));
        host.Tap(new Vector2(100, 100));
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void KeyShortcutsClickTheTopmostUsableButton()
    {
        var (host, canvas) = Start();
        using var _ = host;
        // screenOk and dialogOk share rectangle and key, so the sorting order decides between them
        // and the canvas at 5 wins. other spans 300..500, clear of the dialog's button, so its own
        // key still reaches it on the lower canvas.
        var screen = UiFixture.Button(canvas.GameObject, "screenOk", 0, 0, 200, 200);
        var dialogCanvas = UiFixture.Canvas("dialogs", sortingOrder: 5);
        var dialog = UiFixture.Button(dialogCanvas.GameObject, "dialogOk", 0, 0, 200, 200);
        var other = UiFixture.Button(canvas.GameObject, "other", 300, 0, 200, 200);
        screen.Shortcuts.Add(Key.Enter);
        dialog.Shortcuts.Add(Key.Enter);
        other.Shortcuts.Add(Key.M);
        var clicks = UiFixture.Clicks(screen, dialog, other);

        host.Backend.InjectKey(Key.Enter);
        host.Backend.InjectKey(Key.M);
        // No button has this key as a shortcut, so it leaves no entry. The other two clicks come
        // in the order of their keys.
        host.Backend.InjectKey(Key.C);
        host.Step();
        Assert.Equal(["dialogOk", "other"], clicks);

        // Hiding the upper button hands the key to the one beneath it, with no change to either
        // shortcut list.
        dialog.GameObject.SetActive(false);
        host.Backend.InjectKey(Key.Enter);
        host.Step();
        Assert.Equal("screenOk", clicks[^1]);
    }

    /// <summary>
    /// Moves with a press held reach the pressed handler as drags, wherever the pointer is, the press point
    /// kept; moves without a press are no drag; the press ends for the handler on its release (off the
    /// control too, with no click then) and when it is dropped because the control was hidden.
    /// </summary>
    [Fact]
    public void AHeldPressDragsItsHandlerUntilItIsReleasedOrDropped()
    {
        using var host = new TestHost(1080, 1920);
        UiSystem.Install(host.Engine);
        host.Engine.Scenes.Register("MainScene", _ => { });
        host.Engine.Scenes.LoadScene("MainScene");
        new GameObject("UICamera").AddComponent<Camera>();
        var canvas = UiFixture.Canvas();
        // The control fills y 0..960 counted from the bottom. An injected y of 1500 becomes 1920 −
        // 1500 = 420, which is inside it; an injected 100 becomes 1820, which is outside.
        var preview = UiFixture.Image(canvas.GameObject, "preview", 0, 0, 1080, 960);
        var handler = preview.GameObject.AddComponent<PointerHandler>();
        var events = new List<string>();
        // Writes down both the press point and the current point, so the expected strings show
        // that the first stays put while the second moves. They rely on the default text form of
        // Vector2.
        handler.OnDrag.AddListener(e => events.Add($"drag {e.PressPosition} {e.Position}"));
        handler.OnPointerUp.AddListener(e => events.Add($"up {e.Position}"));
        handler.OnPointerClick.AddListener(e => events.Add("click"));

        host.Backend.InjectPointer(new PointerInput(PointerPhase.Move, new Vector2(100, 1500)));
        host.Step();
        Assert.Empty(events);

        // pressed on the control (from the top-left: its top half), dragged off it below, released there
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, new Vector2(100, 1500)));
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Move, new Vector2(200, 1600)));
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Move, new Vector2(300, 100)));
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, new Vector2(300, 100)));
        // Queued behind the release in the same frame, so it must add no drag entry even though it
        // is back over the control.
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Move, new Vector2(400, 1500)));
        host.Step();
        Assert.Equal(["drag <100, 420> <200, 320>", "drag <100, 420> <300, 1820>", "up <300, 1820>"], events);

        // a press dropped because its control was hidden ends too, and later moves are no drag
        events.Clear();
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, new Vector2(500, 1500)));
        host.Step();
        canvas.GameObject.SetActive(false);
        // This move never reaches the handler, because the press is ended first. The up entry
        // therefore carries (500, 420), the last point the handler was told of, and not x 510.
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Move, new Vector2(510, 1500)));
        host.Step();
        Assert.Equal(["up <500, 420>"], events);
    }

    /// <summary>
    /// Checks the data a PointerHandler receives: positions turned to count up from the bottom, and
    /// the scene's camera, which the test creates but never hands to the handler or the canvas.
    /// </summary>
    [Fact]
    public void PointerHandlersGetThePressInScreenPixelsWithTheScenesCamera()
    {
        using var host = new TestHost(1080, 1920);
        UiSystem.Install(host.Engine);
        host.Engine.Scenes.Register("MainScene", _ => { });
        host.Engine.Scenes.LoadScene("MainScene");
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        var canvas = UiFixture.Canvas();
        var preview = UiFixture.Image(canvas.GameObject, "preview", 0, 0, 1080, 1920);
        var handler = preview.GameObject.AddComponent<PointerHandler>();
        var downs = new List<PointerEventData>();
        var clicks = new List<PointerEventData>();
        handler.OnPointerDown.AddListener(downs.Add);
        handler.OnPointerClick.AddListener(clicks.Add);

        // (270, 480) from the top-left is (270, 1440) from the bottom-left.
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, new Vector2(270, 480)));
        // Released 10 pixels from the press on both axes but on the same control, so it still
        // counts as a click. The click keeps the press point and reports its own position, 1920 −
        // 490 = 1430.
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, new Vector2(280, 490)));
        host.Step();
        var down = Assert.Single(downs);
        Assert.Same(preview.GameObject, down.PointerPress);
        Assert.Equal(new Vector2(270, 1440), down.PressPosition);
        Assert.Same(camera, down.PressEventCamera);
        var click = Assert.Single(clicks);
        Assert.Equal(new Vector2(270, 1440), click.PressPosition);
        Assert.Equal(new Vector2(280, 1430), click.Position);
    }

    [Fact]
    public void OnlyThePrimaryPointerButtonPressesControls()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var button = UiFixture.Button(canvas.GameObject, "b", 0, 0, 200, 200);
        var clicks = UiFixture.Clicks(button);
        // The point is 1920 − 1820 = 100 from the bottom and so inside the button, which leaves
        // the Button value as the only reason for the missing click. Other tests leave that value
        // at its default.
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, new Vector2(100, 1820), Button: 1));
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, new Vector2(100, 1820), Button: 1));
        host.Step();
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Asks HitTest directly and runs no frame, so Layout is called by hand after each change to
    /// the transform.
    /// </summary>
    [Fact]
    public void AScaledOrTurnedControlIsHitWhereItIsDrawn()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var button = UiFixture.Button(canvas.GameObject, "b", 400, 400, 200, 100);
        var ui = UiSystem.For(host.Engine)!;
        button.Transform.Pivot = new Vector2(0.5f, 0.5f);
        // Scaled by 1.5 about its centre (500, 450), the 200 × 100 button spans 350..650 by
        // 375..525. x 360 is outside the unscaled 400..600, so a hit test that ignored the scale
        // would miss it.
        button.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        ui.Layout();
        Assert.NotNull(ui.HitTest(new Vector2(360, 450)));
        button.Transform.LocalScale = Vector3.One;
        button.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        ui.Layout();
        // Turned a quarter about its centre (500, 450), it spans 450..550 across and 350..550 up.
        Assert.Null(ui.HitTest(new Vector2(420, 450)));
        // This point lies below the unturned button, which starts at y 400, while (420, 450) lies
        // inside it. Both answers would flip if the rotation were ignored.
        Assert.NotNull(ui.HitTest(new Vector2(500, 370)));
        // At zero scale the control has no area left, so not even its centre may be hit.
        button.Transform.LocalScale = Vector3.Zero;
        ui.Layout();
        Assert.Null(ui.HitTest(new Vector2(500, 450)));
    }

    [Fact]
    public void OverlaysTakeInputFirstAndABlockingOneKeepsItFromTheApp()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var button = UiFixture.Button(canvas.GameObject, "shutter", 0, 0, 1080, 1920);
        button.Shortcuts.Add(Key.Space);
        var clicks = UiFixture.Clicks(button);
        var offered = new List<string>();
        // The area counts from the top like PointerInput does: it covers y 1800..1920, where the
        // press at 1850 falls. Both overlays write to one list, which gives the order in which
        // they were asked.
        var banner = new FakeOverlay("banner", offered) { Area = (0, 1800, 1080, 120) };
        // Given no area, the sheet lets pointer events pass. It is added last, which makes it the
        // topmost and the first to be asked.
        var sheet = new FakeOverlay("sheet", offered);
        sheet.TakesKeys.Add(Key.Escape);
        host.Engine.Services.Overlays.Add(banner);
        host.Engine.Services.Overlays.Add(sheet);

        // Inside the banner: the topmost overlay is asked first, the banner takes it, the app gets nothing.
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Down, new Vector2(500, 1850)));
        host.Backend.InjectPointer(new PointerInput(PointerPhase.Up, new Vector2(500, 1850)));
        host.Step();
        Assert.Equal(["sheet:Down", "banner:Down", "sheet:Up", "banner:Up"], offered);
        // The button fills the window, so without the banner this press would have clicked it.
        Assert.Empty(clicks);

        // Outside every overlay's part, with no blocking overlay: the app's button.
        host.Tap(new Vector2(500, 500));
        host.Backend.InjectKey(Key.Space);
        host.Step();
        Assert.Equal(2, clicks.Count);

        // A blocking overlay keeps pointer and keys from the app, even where it takes nothing itself.
        sheet.BlocksAppInput = true;
        host.Tap(new Vector2(500, 500));
        host.Backend.InjectKey(Key.Space);
        host.Backend.InjectKey(Key.Escape);
        host.Step();
        Assert.Equal(2, clicks.Count);
        Assert.Contains("sheet:Escape", offered);
        // The sheet takes this key, and an event that one overlay has taken is not offered to the
        // one below.
        Assert.DoesNotContain("banner:Escape", offered);

        // Hidden, it neither takes input nor blocks.
        sheet.Visible = false;
        host.Tap(new Vector2(500, 500));
        host.Step();
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void InjectedInputTakesTheSamePath()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var button = UiFixture.Button(canvas.GameObject, "switchView", 0, 0, 200, 200);
        button.Shortcuts.Add(Key.M);
        var clicks = UiFixture.Clicks(button);
        var ui = UiSystem.For(host.Engine)!;
        canvas.GetComponent<InputRaycaster>()!.Enabled = false;
        // Sent through UiSystem's own inject method and dropped at the closed gate, not held back:
        // the count after reopening is 2, from the second key and the press, not 3.
        ui.InjectKey(Key.M);
        host.Step();
        Assert.Empty(clicks);
        canvas.GetComponent<InputRaycaster>()!.Enabled = true;
        ui.InjectKey(Key.M);
        ui.InjectPointer(new PointerInput(PointerPhase.Down, new Vector2(100, 1820)));
        ui.InjectPointer(new PointerInput(PointerPhase.Up, new Vector2(100, 1820)));
        host.Step();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void AShortcutDoesNotReachAButtonCoveredByAControlThatTakesPresses()
    {
        var (host, canvas) = Start();
        using var _ = host;
        // Drawn before the shutter and so beneath it. The shutter's centre (540, 200) lies over
        // this bar, which must not count as a cover.
        UiFixture.Image(canvas.GameObject, "bar", 0, 0, 1080, 400);
        var shutter = UiFixture.Button(canvas.GameObject, "shutter", 440, 100, 200, 200);
        shutter.Shortcuts.Add(Key.Space);
        var dialog = UiFixture.Node(canvas.GameObject, "dialog", rt => rt.Stretch());
        var backdrop = UiFixture.Image(dialog, "backdrop", 0, 0, 1080, 1920);
        var close = UiFixture.Button(dialog, "close", 440, 900, 200, 120);
        close.Shortcuts.Add(Key.Escape);
        var clicks = UiFixture.Clicks(shutter, close);

        // The backdrop of an open dialog covers the shutter: Space does nothing, Escape reaches the dialog.
        host.Backend.InjectKey(Key.Space);
        host.Backend.InjectKey(Key.Escape);
        host.Step();
        Assert.Equal(["close"], clicks);

        // A graphic above that takes no presses, or one that leaves the button's centre free, covers nothing.
        backdrop.RaycastTarget = false;
        host.Backend.InjectKey(Key.Space);
        host.Step();
        backdrop.RaycastTarget = true;
        // Now 1080 × 1500 at y 420, the backdrop takes presses again but leaves the shutter's
        // centre at y 200 free. So both keys sent since the last check click.
        backdrop.Transform.Anchor(Vector2.Zero, new Vector2(1080, 1500), new Vector2(0, 420));
        host.Backend.InjectKey(Key.Space);
        host.Step();
        Assert.Equal(["close", "shutter", "shutter"], clicks);

        // A button that takes no presses itself is covered only by what is drawn above it, not by what lies below.
        backdrop.Transform.Stretch();
        // With its own graphic out of hit testing, the shutter can no longer be the topmost hit at
        // its centre, so a cover has to be judged by draw order. Of the next two keys only the
        // second clicks, once the dialog is hidden; the bar beneath does not stop it.
        shutter.TargetGraphic!.RaycastTarget = false;
        host.Backend.InjectKey(Key.Space);
        host.Step();
        dialog.SetActive(false);
        host.Backend.InjectKey(Key.Space);
        host.Step();
        Assert.Equal(["close", "shutter", "shutter", "shutter"], clicks);

        // A dialog of a canvas drawn later covers it as well.
        var dialogs = UiFixture.Canvas("dialogs", sortingOrder: 5);
        UiFixture.Image(dialogs.GameObject, "backdrop", 0, 0, 1080, 1920);
        host.Backend.InjectKey(Key.Space);
        host.Step();
        // Still 4: the new backdrop belongs to another canvas, and sorting order 5 puts it above
        // the shutter all the same.
        Assert.Equal(4, clicks.Count);
    }

    /// <summary>
    /// Adds its listener only in OnStart, so Clicks also tells whether the component was started in
    /// time: a click handled before that would leave no entry. Target must be set by then, which is
    /// why it is given in the initializer passed to AddComponent.
    /// </summary>
    private sealed class WiredAtStart : Behaviour
    {
        public Button? Target;
        public readonly List<string> Clicks = new();
        protected internal override void OnStart() => Target!.OnClick.AddListener(() => Clicks.Add(Target.GameObject.Name));
    }

    [Fact]
    public void AControlShownBeforeAnEventIsStartedAndLaidOutBeforeTheEventReachesIt()
    {
        var (host, canvas) = Start();
        using var _ = host;
        var opener = UiFixture.Button(canvas.GameObject, "opener", 440, 900, 200, 120);
        opener.Shortcuts.Add(Key.S);
        var dialog = UiFixture.Node(canvas.GameObject, "dialog", rt => rt.Stretch());
        UiFixture.Image(dialog, "backdrop", 0, 0, 1080, 1920);
        // Has the very rectangle of the opener, so the tap at (540, 960), the centre of both,
        // tells which of them gets the press.
        var ok = UiFixture.Button(dialog, "ok", 440, 900, 200, 120);
        ok.Shortcuts.Add(Key.Enter);
        var wiring = dialog.AddComponent(new WiredAtStart { Target = ok });
        dialog.SetActive(false);
        opener.OnClick.AddListener(() => dialog.SetActive(true));
        var openerClicks = UiFixture.Clicks(opener);
        host.Step();

        // Shown by a key, then pressed by the next key and tapped by the next pointer event of the same frame:
        // both reach the dialog's wired button, none the opener under it.
        host.Backend.InjectKey(Key.S);
        host.Backend.InjectKey(Key.Enter);
        host.Step();
        host.Tap(new Vector2(540, 960));
        host.Step();
        Assert.Equal(["opener"], openerClicks);
        Assert.Equal(["ok", "ok"], wiring.Clicks);

        // Shown between frames, as by an awaited task's continuation: the first tap of the next frame counts.
        var late = UiFixture.Node(canvas.GameObject, "late", rt => rt.Stretch());
        var lateButton = UiFixture.Button(late, "lateOk", 0, 0, 300, 300);
        var lateWiring = late.AddComponent(new WiredAtStart { Target = lateButton });
        late.SetActive(false);
        host.Step();
        // No Step runs between showing and tapping, so the coming frame must start and lay out the
        // object before it turns to the queued events.
        late.SetActive(true);
        host.Tap(new Vector2(150, 150));
        host.Step();
        Assert.Equal(["lateOk"], lateWiring.Clicks);
    }
}
