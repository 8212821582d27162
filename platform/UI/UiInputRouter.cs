using System.Collections.Concurrent;
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Services;

namespace Quorbel.UI;

/// <summary>
/// Hands a frame's pointer events and keys to the service overlays first (topmost first), then, unless
/// an overlay blocks the app, to the app's controls through the input gates: a control receives nothing
/// while its scene has no enabled <see cref="InputRaycaster"/>. Events are handled in arrival order, so a
/// press and release within one frame make one click. A key shortcut reaches its button only when nothing
/// that takes presses covers the button. Main thread only.
/// </summary>
internal sealed partial class UiInputRouter
{
    private readonly GameEngine engine;
    private readonly UiLayout layout;
    private readonly ConcurrentQueue<PointerInput> injectedPointer = new();
    private readonly ConcurrentQueue<Key> injectedKeys = new();
    private readonly List<InputRaycaster> raycasters = new();

    // The current press: the control that took the pointer-down, where it began.
    private Button? pressedButton;
    private PointerHandler? pressedHandler;
    private GameObject? pressedObject;
    private Vector2 pressPosition;
    private int routed;

    // The secondary (right-button) press: the button that took it.
    private Button? secondaryButton;

    public UiInputRouter(GameEngine engine, UiLayout layout)
    {
        this.engine = engine;
        this.layout = layout;
        Hints = new PointerHints(engine.Time);
    }

    /// <summary>What the pointer rests on, for its hint.</summary>
    public PointerHints Hints { get; }

    public Button? PressedButton => pressedButton;

    public void InjectPointer(PointerInput input) => injectedPointer.Enqueue(input);

    /// <summary>Whether this frame brings any pointer event or key, from the backend or injected.</summary>
    public bool HasEvents(InputFrame frame) =>
        frame.Pointer.Count > 0 || frame.KeysPressed.Count > 0 || !injectedPointer.IsEmpty || !injectedKeys.IsEmpty;
    public void InjectKey(Key key) => injectedKeys.Enqueue(key);

    public void Handle(InputFrame frame)
    {
        raycasters.Clear();
        raycasters.AddRange(engine.FindAll<InputRaycaster>(includeInactive: true));
        DropStalePress();

        routed = 0;
        for (var i = 0; i < frame.Pointer.Count; i++)
        {
            BeforeEvent();
            HandlePointer(frame.Pointer[i]);
        }
        while (injectedPointer.TryDequeue(out var p))
        {
            BeforeEvent();
            HandlePointer(p);
        }
        for (var i = 0; i < frame.KeysPressed.Count; i++)
        {
            BeforeEvent();
            HandleKey(frame.KeysPressed[i]);
        }
        while (injectedKeys.TryDequeue(out var k))
        {
            BeforeEvent();
            HandleKey(k);
        }
    }

    /// <summary>
    /// An event meets the controls as the previous one left them: what it showed starts first (a dialog's
    /// clicks are wired in its start), and the layout is run again, so hit-tests and shortcuts see it.
    /// </summary>
    private void BeforeEvent()
    {
        var started = engine.RunPendingStarts();
        if (started || routed > 0) layout.Run();
        routed++;
    }

    /// <summary>True when the scene's gate is open: it has an input raycaster and every one of them is enabled.</summary>
    public bool SceneTakesInput(Scene scene)
    {
        var found = false;
        foreach (var r in raycasters)
        {
            if (!r.IsAlive || r.GameObject.Scene != scene) continue;
            if (!r.IsActiveAndEnabled) return false;
            found = true;
        }
        return found;
    }

    /// <summary>Refreshes the gate list outside the input phase (for the inspection interface).</summary>
    public void RefreshGates()
    {
        raycasters.Clear();
        raycasters.AddRange(engine.FindAll<InputRaycaster>(includeInactive: true));
    }

    public bool OverlayBlocks()
    {
        var overlays = engine.Services.Overlays;
        for (var i = 0; i < overlays.Count; i++)
            // Blocking asked first: an overlay that never blocks (the hints) may ask this from its Visible.
            if (overlays[i].BlocksAppInput && overlays[i].Visible) return true;
        return false;
    }

    private bool OfferToOverlays(Func<IOverlay, bool> offer)
    {
        var overlays = engine.Services.Overlays;
        for (var i = overlays.Count - 1; i >= 0; i--)
        {
            if (i >= overlays.Count) continue;
            var o = overlays[i];
            if (o.Visible && offer(o)) return true;
        }
        return false;
    }

    private void HandlePointer(PointerInput input)
    {
        var width = engine.Backend.ScreenWidth;
        var height = engine.Backend.ScreenHeight;
        if (OfferToOverlays(o => o.HandlePointer(input, width, height)) || OverlayBlocks())
        {
            // A release taken by an overlay still ends the app's press, without a click.
            if (input.Phase == PointerPhase.Up) CancelPress();
            Hints.Leave();
            return;
        }
        var point = new Vector2(input.Position.X, height - input.Position.Y);
        if (input.Phase == PointerPhase.Move)
        {
            Hints.Moved(HitTest(point) is { } over ? Receiver(over.GameObject).Button : null);
            Dragged(point);
            return;
        }
        if (input.Phase == PointerPhase.Down)
        {
            // A press of any button ends keyboard navigation and the hint of what it pressed.
            focused = null;
            Hints.Pressed();
        }
        if (input.Button == 1)
        {
            SecondaryPointer(input.Phase, point);
            return;
        }
        if (input.Button != 0) return;
        switch (input.Phase)
        {
            case PointerPhase.Down:
                PointerDown(point);
                break;
            case PointerPhase.Up:
                PointerUp(point);
                break;
        }
    }

    private void PointerDown(Vector2 point)
    {
        CancelPress();
        var hit = HitTest(point);
        if (hit is null) return;
        var (target, button, handler) = Receiver(hit.GameObject);
        if (target is null) return;
        if (button is not null && button.Interactable)
        {
            pressedButton = button;
            button.IsPressed = true;
        }
        pressedHandler = handler;
        pressedObject = target;
        pressPosition = point;
        handler?.OnPointerDown.Invoke(EventData(target, point, point));
    }

    private void PointerUp(Vector2 point)
    {
        if (pressedObject is null) return;
        var button = pressedButton;
        var handler = pressedHandler;
        var target = pressedObject;
        var start = pressPosition;
        EndPress(notify: false);
        if (handler is { IsActiveAndEnabled: true } && target.IsAlive) handler.OnPointerUp.Invoke(EventData(target, start, point));
        if (!target.IsAlive || !SceneTakesInput(target.Scene)) return;
        var hit = HitTest(point);
        if (hit is null) return;
        var (released, _, _) = Receiver(hit.GameObject);
        if (released != target) return;
        if (handler is { IsActiveAndEnabled: true }) handler.OnPointerClick.Invoke(EventData(target, start, point));
        if (button is not null && Usable(button)) button.Click();
    }

    /// <summary>The topmost raycast-target graphic under the point whose scene takes input.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        var list = layout.DrawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i].Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled || !SceneTakesInput(g.GameObject.Scene)) continue;
            if (RectTransformUtility.RectangleContainsScreenPoint(g.Transform, point)) return g;
        }
        return null;
    }

    /// <summary>The nearest object, from the hit one up through its ancestors, with a button or pointer handler.</summary>
    private static (GameObject? Target, Button? Button, PointerHandler? Handler) Receiver(GameObject hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var button = o.GetComponent<Button>() is { IsActiveAndEnabled: true } b ? b : null;
            var handler = o.GetComponent<PointerHandler>() is { IsActiveAndEnabled: true } h ? h : null;
            if (button is not null || handler is not null) return (o, button, handler);
        }
        return (null, null, null);
    }

    private PointerEventData EventData(GameObject target, Vector2 pressPoint, Vector2 point) => new()
    {
        PointerPress = target,
        PressPosition = pressPoint,
        Position = point,
        PressEventCamera = SceneCamera(target.Scene),
    };

    private Camera? SceneCamera(Scene scene)
    {
        foreach (var c in engine.FindAll<Camera>())
            if (c.GameObject.Scene == scene) return c;
        return null;
    }

    /// <summary>
    /// A key reaches a button only where a press could: a button under another control that takes presses
    /// (a dialog's backdrop) is covered. The test is made at the button's centre as drawn: covered when the
    /// topmost raycast target there lies outside the button's own tree and is drawn above the button.
    /// </summary>
    private bool Covered(Button b)
    {
        var corners = b.Transform.GetWorldCorners();
        var centre = new Vector2(corners[0].X + corners[2].X, corners[0].Y + corners[2].Y) / 2;
        var hit = HitTest(centre);
        if (hit is null) return false;
        for (var o = hit.GameObject; o is not null; o = o.Parent)
            if (o == b.GameObject) return false;
        return DrawIndex(hit.GameObject) > DrawIndex(b.GameObject);
    }

    private int DrawIndex(GameObject obj)
    {
        var objects = layout.Objects;
        for (var i = 0; i < objects.Count; i++)
            if (ReferenceEquals(objects[i].Object, obj)) return i;
        return -1;
    }

    /// <summary>Whether a click of the button could come from the user now: shown, its scene taking input, not covered, no overlay in the way.</summary>
    public bool Reachable(Button b)
    {
        RefreshGates();
        return Usable(b) && !OverlayBlocks() && !Covered(b);
    }

    private bool Usable(Button b) => b.IsActiveAndEnabled && b.Interactable && SceneTakesInput(b.GameObject.Scene);

}
