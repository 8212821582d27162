namespace Quorbel.Engine;

/// <summary>Points of the frame where engine areas (camera uploads, UI input, tweens, layout) plug in.</summary>
public enum FramePhase
{
    /// <summary>After the backend has polled input: camera frames are uploaded, then the UI hands pointer and key events to controls.</summary>
    Input,
    /// <summary>After component updates, coroutines and the main-thread queue: R3's frames and the tweens advance here.</summary>
    LateUpdate,
    /// <summary>Right before rendering: the UI is laid out.</summary>
    BeforeRender,
}

/// <summary>
/// Named places for handlers within a frame phase. Each slot belongs to one phase; the order of the
/// slots within a phase is fixed by <see cref="FrameHandlers"/>, not by the order of registration.
/// </summary>
public enum PhaseSlot
{
    /// <summary>Input: the camera pump moves the newest frame of every running camera into its texture.</summary>
    CameraFrames,
    /// <summary>Input: the UI routes pointer events and keys to the controls.</summary>
    UiInput,
    /// <summary>Input: anything that wants the phase's work done (measurements).</summary>
    AfterUiInput,
    /// <summary>LateUpdate: R3's frame provider counts the frame.</summary>
    ReactiveFrames,
    /// <summary>LateUpdate: the playing tweens advance.</summary>
    Tweens,
    /// <summary>BeforeRender: the UI is laid out.</summary>
    UiLayout,
    /// <summary>BeforeRender: anything that looks at the frame as it will be drawn (reports, measurements).</summary>
    AfterLayout,
}

/// <summary>
/// The handlers of the frame phases, kept by slot. The order of the slots within each phase is written
/// here and nowhere else: a handler runs at the same point of its phase whenever it registered (the
/// camera pump, for one, registers when the first camera starts, before or after the UI was installed).
/// Handlers of one slot run in the order they registered. A handler registered while its phase runs
/// first runs in the next frame. Main thread only.
/// </summary>
internal sealed class FrameHandlers(Action<Exception> report)
{
    private static readonly (FramePhase Phase, PhaseSlot[] Slots)[] order =
    [
        // The camera pump right after the poll, ahead of the UI, where the app's start-up (which starts the
        // first camera before it installs the UI) has always had it.
        (FramePhase.Input, [PhaseSlot.CameraFrames, PhaseSlot.UiInput, PhaseSlot.AfterUiInput]),
        (FramePhase.LateUpdate, [PhaseSlot.ReactiveFrames, PhaseSlot.Tweens]),
        (FramePhase.BeforeRender, [PhaseSlot.UiLayout, PhaseSlot.AfterLayout]),
    ];

    private readonly Dictionary<PhaseSlot, List<Action>> bySlot = new();
    private readonly Dictionary<FramePhase, Action[]> snapshots = new();

    /// <summary>The slots of a phase in the order their handlers run.</summary>
    public static IReadOnlyList<PhaseSlot> SlotsOf(FramePhase phase)
    {
        foreach (var (p, slots) in order)
            if (p == phase) return slots;
        throw new ArgumentOutOfRangeException(nameof(phase), phase, "Not a frame phase.");
    }

    public void Add(FramePhase phase, PhaseSlot slot, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!SlotsOf(phase).Contains(slot))
            throw new ArgumentException($"The frame slot {slot} does not belong to the phase {phase}.", nameof(slot));
        if (!bySlot.TryGetValue(slot, out var list)) bySlot[slot] = list = new();
        list.Add(handler);
        snapshots.Remove(phase);
    }

    /// <summary>Runs the handlers of a phase in slot order; an error of one is reported and the next runs.</summary>
    public void Run(FramePhase phase)
    {
        // The snapshot is kept until the next registration, so a frame copies nothing.
        if (!snapshots.TryGetValue(phase, out var handlers)) snapshots[phase] = handlers = Collect(phase);
        foreach (var h in handlers)
        {
            try { h(); }
            catch (Exception e) { report(e); }
        }
    }

    private Action[] Collect(FramePhase phase)
    {
        var handlers = new List<Action>();
        foreach (var slot in SlotsOf(phase))
            if (bySlot.TryGetValue(slot, out var list)) handlers.AddRange(list);
        return handlers.ToArray();
    }
}
