/*
 * Checks the order in which GameEngine.OnPhase handlers run within a frame. Handlers append to a
 * list while TestHost.Step runs the frames, and the list is compared with the slot order that
 * FrameHandlers.SlotsOf declares. Other tests cover the split of slots among phases, a slot given
 * with the wrong phase, and handlers that register others or throw during a frame.
 */
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Engine;

public class FramePhaseTests
{
    [Theory]
    [InlineData(FramePhase.Input)]
    [InlineData(FramePhase.LateUpdate)]
    [InlineData(FramePhase.BeforeRender)]
    public void HandlersOfAPhaseRunInTheDeclaredSlotOrderWhateverTheRegistrationOrder(FramePhase phase)
    {
        using var host = new TestHost();
        var slots = FrameHandlers.SlotsOf(phase);
        // With a single slot, registering in reverse would change nothing and the test would prove
        // no order.
        Assert.True(slots.Count >= 2, $"{phase} has fewer than two slots to order.");
        var ran = new List<string>();
        // Last slot first, two handlers each: the slots must come out in their declared order, the two
        // handlers of one slot in the order they registered.
        foreach (var slot in slots.Reverse())
        {
            host.Engine.OnPhase(phase, slot, () => ran.Add($"{slot} first"));
            host.Engine.OnPhase(phase, slot, () => ran.Add($"{slot} second"));
        }

        host.Step();

        Assert.Equal(slots.SelectMany(s => new[] { $"{s} first", $"{s} second" }), ran);
    }

    [Fact]
    public void EverySlotBelongsToExactlyOnePhase()
    {
        var declared = Enum.GetValues<FramePhase>().SelectMany(FrameHandlers.SlotsOf).ToList();
        // Both sides are sorted, so a slot listed under two phases makes the right side longer and
        // a forgotten one makes it shorter.
        Assert.Equal(Enum.GetValues<PhaseSlot>().OrderBy(s => s), declared.OrderBy(s => s));
    }

    [Fact]
    public void ASlotOfAnotherPhaseIsRefusedWithBothNames()
    {
        using var host = new TestHost();
        var e = Assert.Throws<ArgumentException>(() => host.Engine.OnPhase(FramePhase.Input, PhaseSlot.UiLayout, () => { }));
        Assert.Contains("UiLayout", e.Message);
        Assert.Contains("Input", e.Message);
    }

    [Fact]
    public void AHandlerAddedWhileItsPhaseRunsStartsNextFrameAndAFailingOneDoesNotStopTheRest()
    {
        using var host = new TestHost();
        var ran = new List<string>();
        var errors = new List<Exception>();
        host.Engine.UnhandledError += errors.Add;
        host.Engine.OnPhase(FramePhase.Input, PhaseSlot.CameraFrames, () =>
        {
            ran.Add($"pump {host.Engine.FrameCount}");
            // The condition limits this to one registration. The new handler misses frame 0, then
            // runs after the pump in frame 1, since it registered later in the same slot.
            if (host.Engine.FrameCount == 0)
                host.Engine.OnPhase(FramePhase.Input, PhaseSlot.CameraFrames, () => ran.Add($"late {host.Engine.FrameCount}"));
        });
        host.Engine.OnPhase(FramePhase.Input, PhaseSlot.UiInput, () => throw new InvalidOperationException("input broke"));
        host.Engine.OnPhase(FramePhase.Input, PhaseSlot.AfterUiInput, () => ran.Add($"after {host.Engine.FrameCount}"));

        host.Step(2);

        Assert.Equal(["pump 0", "after 0", "pump 1", "late 1", "after 1"], ran);
        // The UiInput handler throws in both frames, so it stays registered after its first
        // failure.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal("input broke", e.Message));
    }
}
