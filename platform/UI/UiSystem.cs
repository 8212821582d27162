using System.Numerics;
using System.Runtime.CompilerServices;
using Quorbel.Engine;
using Quorbel.Reactive;
using Quorbel.Services;
using Quorbel.Tweening;

namespace Quorbel.UI;

/// <summary>
/// The UI of one engine: the layout pass (right before rendering, and in a frame with input events before
/// they are handled and again after each one that could have changed the tree, so hit-tests see current
/// rectangles), its
/// draw list, which the renderer draws and hit-testing reads, and the routing of pointer events and keys. Installing it also connects R3 and the tween runner to the engine.
/// Main thread only, except the injection methods.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<GameEngine, UiSystem> systems = new();
    private static readonly IReadOnlyList<UiDrawItem> nothing = Array.Empty<UiDrawItem>();

    private readonly GameEngine engine;
    private readonly UiLayout layout;
    private readonly UiInputRouter input;

    private UiSystem(GameEngine engine)
    {
        this.engine = engine;
        layout = new UiLayout(engine);
        input = new UiInputRouter(engine, layout);
    }

    /// <summary>Installs the UI on an engine once; later calls return the installed one.</summary>
    public static UiSystem Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (systems.TryGetValue(engine, out var existing)) return existing;
        var system = new UiSystem(engine);
        systems.Add(engine, system);
        ReactiveSystem.Install(engine);
        TweenRunner.For(engine);
        engine.OnPhase(FramePhase.Input, PhaseSlot.UiInput, system.OnInput);
        // Above every other overlay: the focus ring and the pointer's hint.
        system.Hints = new HintOverlay(engine, system.input);
        engine.Services.Overlays.Add(system.Hints);
        engine.OnPhase(FramePhase.BeforeRender, PhaseSlot.UiLayout, system.Layout);
        return system;
    }

    /// <summary>The installed UI of an engine, or null.</summary>
    public static UiSystem? For(GameEngine engine) => systems.TryGetValue(engine, out var s) ? s : null;

    /// <summary>
    /// What to draw this frame, back to front, as of the last layout pass (which runs right before
    /// rendering). Empty when no UI is installed. The list is reused: read it, do not keep it.
    /// </summary>
    public static IReadOnlyList<UiDrawItem> DrawOrder(GameEngine engine) => For(engine)?.DrawList ?? nothing;

    public IReadOnlyList<UiDrawItem> DrawList => layout.DrawList;

    /// <summary>The focus ring and the pointer's hint.</summary>
    internal HintOverlay? Hints { get; private set; }

    /// <summary>The button with the keyboard focus (Tab), when it could be clicked now; null otherwise.</summary>
    public Button? FocusedButton => input.Focused;

    /// <summary>The button whose pointer hint shows now, and its text; null when none shows.</summary>
    public (Button Button, string Text)? ShownHint =>
        input.Hints.Showing is { } b && input.CanHint(b) && Hints is { } h ? (b, h.TipText(b)) : null;

    /// <summary>Active, enabled buttons in drawing order (the last is the topmost).</summary>
    public IReadOnlyList<Button> Buttons => layout.Buttons;

    /// <summary>Every object laid out by the last pass, in drawing order, with the canvas it belongs to.</summary>
    public IReadOnlyList<(GameObject Object, Canvas Canvas)> LaidOutObjects => layout.Objects;

    /// <summary>Lays the UI out now (the frame does it on its own before input and before rendering).</summary>
    public void Layout() => layout.Run();

    /// <summary>How many layout passes have run.</summary>
    public int LayoutPasses => layout.Passes;

    /// <summary>Queues a pointer event (window pixels from the top-left) for the next frame's input handling. Any thread.</summary>
    public void InjectPointer(PointerInput pointer) => input.InjectPointer(pointer);

    /// <summary>Queues a key press for the next frame's input handling, through the same path as real keys. Any thread.</summary>
    public void InjectKey(Key key) => input.InjectKey(key);

    /// <summary>Whether the scene's controls take input now: it has an input raycaster and every one of them is enabled.</summary>
    public bool SceneTakesInput(Scene scene)
    {
        input.RefreshGates();
        return input.SceneTakesInput(scene);
    }

    /// <summary>
    /// Whether the user could click the button now, by pointer or key: it is shown and interactable, its scene
    /// takes input, no overlay keeps input from the app and nothing that takes presses covers it. Asked after
    /// this frame's input, it sees what that input opened: the UI is laid out again first.
    /// </summary>
    public bool CanReach(Button button)
    {
        layout.Run();
        return input.Reachable(button);
    }

    /// <summary>Whether a visible overlay keeps all input from the app now.</summary>
    public bool OverlayBlocksInput => input.OverlayBlocks();

    /// <summary>The topmost control the pointer would hit at a point (pixels, origin lower-left), through the gates.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        input.RefreshGates();
        return input.HitTest(screenPoint);
    }

    /// <summary>
    /// Only a frame with events needs the rectangles as they are now: in the others nothing is hit-tested
    /// before the layout pass that comes before rendering.
    /// </summary>
    private void OnInput()
    {
        var frame = engine.Backend.Input;
        if (input.HasEvents(frame)) layout.Run();
        input.Handle(frame);
    }
}
