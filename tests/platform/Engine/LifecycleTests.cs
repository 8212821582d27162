/*
 * Checks the order of component callbacks and the state of objects as they are created, shown,
 * hidden, disabled and destroyed. Small component classes record their callbacks in lists, and the
 * tests compare those lists before and after TestHost.Step. Create, enable, disable and destroy
 * are expected at once, during the call that causes them, while start and update need a frame. The
 * remaining tests cover starting before drawing, lifetimes bound to a component, and searches by
 * type.
 */
using Quorbel.Engine;
using Quorbel.Graphics;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Engine;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// The list is shared by all recorders, so the events of several components appear in one
        /// sequence. Tests must clear it first; xUnit runs the tests of one class one after
        /// another, so they do not mix their entries.
        /// </summary>
        public static readonly List<string> Events = new();
        public string Tag = "";
        public Recorder? Partner;
        /// <summary>
        /// Reads Partner at the moment of creation, so the text shows whether the field was already
        /// wired; a dash means it was null.
        /// </summary>
        protected internal override void OnCreate() => Events.Add($"{Tag}.create(partner={Partner?.Tag ?? "-"})");
        protected internal override void OnEnable() => Events.Add($"{Tag}.enable");
        protected internal override void OnStart() => Events.Add($"{Tag}.start");
        protected internal override void OnDisable() => Events.Add($"{Tag}.disable");
        protected internal override void OnDestroy() => Events.Add($"{Tag}.destroy");
    }

    private sealed class Switchable : Behaviour
    {
        /// <summary>
        /// Kept per instance, unlike the list in Recorder, so each component's history can be
        /// checked alone and needs no clearing.
        /// </summary>
        public readonly List<string> Events = new();
        protected internal override void OnEnable() => Events.Add("enable");
        protected internal override void OnStart() => Events.Add("start");
        protected internal override void OnUpdate() => Events.Add("update");
        protected internal override void OnDisable() => Events.Add("disable");
        protected internal override void OnDestroy() => Events.Add("destroy");
    }

    private sealed class Disposal : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void TemplateCopyWiresFieldsBeforeCreationAndCreatesAllBeforeAnyStart()
    {
        using var host = new TestHost();
        Recorder.Events.Clear();
        var template = new Prefab<Recorder>("screen", root =>
        {
            var a = root.AddComponent(new Recorder { Tag = "a" });
            var child = new GameObject("child", root);
            var b = child.AddComponent(new Recorder { Tag = "b" });
            // Partner is set only after both components were added. An OnCreate that ran inside
            // AddComponent would record partner=-, so the expected partner=b proves that creation
            // waits until the builder has returned.
            a.Partner = b;
            return a;
        });
        var parent = new GameObject("window");
        var copy = host.Engine.Instantiate(template, parent);
        // Exactly four entries: both creates come before the first enable, parent before child,
        // and nothing starts without a frame.
        Assert.Equal(["a.create(partner=b)", "b.create(partner=-)", "a.enable", "b.enable"], Recorder.Events);
        host.Step();
        Assert.Equal(["a.start", "b.start"], Recorder.Events.Skip(4));
        GameEngine.Destroy(copy.GameObject);
        Assert.False(copy.IsAlive);
        Assert.False(copy.GameObject.IsAlive);
        // No Step lies between Destroy and these checks, so the copy must leave its parent's list
        // during the call itself.
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void SetActiveDisablesAndReenablesTheWholeSubtreeAndStartWaitsUntilShown()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);
        var early = child.AddComponent<Switchable>();
        parent.SetActive(false);
        var late = child.AddComponent<Switchable>(); // created hidden: no enable, no start
        Assert.Equal(["enable", "disable"], early.Events);
        Assert.Empty(late.Events);

        // Two frames pass while the parent is hidden. Neither component may start, not even early,
        // which was enabled once but hidden before its first frame.
        host.Step(2);
        Assert.Empty(late.Events);
        Assert.Equal(["enable", "disable"], early.Events);

        parent.SetActive(true);
        Assert.Equal(["enable"], late.Events);
        host.Step();
        Assert.Equal(["enable", "start", "update"], late.Events);
        // The start of early comes after its second enable, because no frame ran during the first.
        Assert.Equal(["enable", "disable", "enable", "start", "update"], early.Events);

        // A hidden parent wins over the child's own flag; a disabled behaviour gets no update.
        child.SetActive(false);
        child.SetActive(true);
        late.Enabled = false;
        host.Step();
        // Hiding the child adds a disable, showing it an enable, and clearing Enabled another
        // disable. Start is not repeated, and the Step adds no update because the behaviour is off
        // by then.
        Assert.Equal(["enable", "start", "update", "disable", "enable", "disable"], late.Events);
        Assert.False(late.IsActiveAndEnabled);
        Assert.True(late.IsAlive);
    }

    private sealed class StartProbe : Component
    {
        public HeadlessBackend? Backend;
        /// <summary>
        /// Stays null until OnStart runs. Afterwards it holds the number of frames drawn before the
        /// start, so 0 means that the component started before the first drawing.
        /// </summary>
        public int? DrawnFramesAtStart;
        protected internal override void OnStart() => DrawnFramesAtStart = Backend!.RenderedFrames;
    }

    private sealed class ShowsOnFirstUpdate : Component
    {
        public GameObject? Target;
        protected internal override void OnUpdate() => Target!.SetActive(true);
    }

    [Fact]
    public void AComponentShownDuringAFrameStartsBeforeThatFrameIsDrawn()
    {
        using var host = new TestHost();
        var dialog = new GameObject("dialog");
        var fromUpdate = dialog.AddComponent(new StartProbe { Backend = host.Backend });
        dialog.SetActive(false);
        // The dialog is shown from an OnUpdate, in the middle of frame 0, so its start has to
        // happen between that update and the drawing of the same frame.
        new GameObject("opener").AddComponent(new ShowsOnFirstUpdate { Target = dialog });
        var later = new GameObject("later");
        var fromContinuation = later.AddComponent(new StartProbe { Backend = host.Backend });
        later.SetActive(false);

        host.Step();
        Assert.Equal(0, fromUpdate.DrawnFramesAtStart);

        // The posted callback waits for the next frame, so the object is shown during frame 1. A
        // value of 1 means that only frame 0 had been drawn when it started.
        host.Engine.MainThread.Post(_ => later.SetActive(true), null);
        host.Step();
        Assert.Equal(1, fromContinuation.DrawnFramesAtStart);
    }

    [Fact]
    public void DestroyingOneComponentKeepsItsObjectAndTheOtherComponents()
    {
        using var host = new TestHost();
        Recorder.Events.Clear();
        var holder = new GameObject("holder");
        var doomed = holder.AddComponent(new Recorder { Tag = "doomed" });
        var stays = holder.AddComponent<Switchable>();
        var bound = new Disposal();
        doomed.BindToLifetime(bound);

        GameEngine.Destroy(doomed);
        // The component is destroyed before any frame ran, so it has no start entry, and disable
        // still comes before destroy.
        Assert.Equal(["doomed.create(partner=-)", "doomed.enable", "doomed.disable", "doomed.destroy"], Recorder.Events);
        Assert.True(bound.Disposed);
        Assert.False(doomed.IsAlive);
        Assert.True(holder.IsAlive);
        Assert.True(stays.IsAlive);
        Assert.Null(holder.GetComponent<Recorder>());
        Assert.Same(stays, Assert.Single(holder.Components));

        host.Step();
        Assert.Equal(["enable", "start", "update"], stays.Events);
        // The count is still 4 after a frame, so the destroyed component gets no late start.
        Assert.Equal(4, Recorder.Events.Count);

        // Destroying again, or binding to a dead component, does nothing twice and disposes at once.
        GameEngine.Destroy(doomed);
        var late = new Disposal();
        doomed.BindToLifetime(late);
        Assert.True(late.Disposed);
        Assert.Equal(4, Recorder.Events.Count);
    }

    [Fact]
    public void DestroyingAnObjectEndsTheLivesOfItsChildrenAndAllTheirComponents()
    {
        using var host = new TestHost();
        var root = new GameObject("root");
        var child = new GameObject("child", root);
        var grandchild = new GameObject("grandchild", child);
        var onChild = child.AddComponent<Switchable>();
        var onGrandchild = grandchild.AddComponent<Switchable>();
        // A second child of the root shows that destroying the first one removes only that branch.
        var sibling = new GameObject("sibling", root);

        GameEngine.Destroy(child);
        Assert.False(child.IsAlive);
        Assert.False(grandchild.IsAlive);
        Assert.False(onChild.IsAlive);
        Assert.False(onGrandchild.IsAlive);
        // The grandchild's component goes through disable and destroy although only its
        // grandparent object was named. There is no start because no frame ran.
        Assert.Equal(["enable", "disable", "destroy"], onGrandchild.Events);
        Assert.True(root.IsAlive);
        Assert.Same(sibling, Assert.Single(root.Children));
        Assert.Null(root.Find("child"));
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Switchable>());
    }

    [Fact]
    public void FindFirstActiveTakesCreationOrderAndSkipsHiddenDisabledAndDestroyed()
    {
        using var host = new TestHost();
        var hidden = new GameObject("hidden");
        var onHidden = hidden.AddComponent<Switchable>();
        hidden.SetActive(false);
        var disabled = new GameObject("disabled").AddComponent<Switchable>();
        disabled.Enabled = false;
        var first = new GameObject("first").AddComponent<Switchable>();
        var second = new GameObject("second").AddComponent<Switchable>();

        Assert.Same(first, host.Engine.FindFirstActive<Switchable>());
        // Asking for the base type finds the same object, so the search matches derived components
        // too.
        Assert.Same(first, host.Engine.FindFirstActive<Behaviour>());
        // FindAll leaves out hidden and disabled components unless told otherwise, and returns the
        // rest in creation order.
        Assert.Equal([first, second], host.Engine.FindAll<Switchable>());

        GameEngine.Destroy(first.GameObject);
        Assert.Same(second, host.Engine.FindFirstActive<Switchable>());

        hidden.SetActive(true); // created before the others, so it comes first again
        Assert.Same(onHidden, host.Engine.FindFirstActive<Switchable>());

        GameEngine.Destroy(onHidden.GameObject);
        GameEngine.Destroy(second.GameObject);
        Assert.Null(host.Engine.FindFirstActive<Switchable>());
        // With includeInactive the disabled component is found, but the three destroyed ones stay
        // out.
        Assert.Same(disabled, Assert.Single(host.Engine.FindAll<Switchable>(includeInactive: true)));
    }
}
