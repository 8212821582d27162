/*
 * Checks the order of lifecycle calls on a copy made from a template. A nested component logs each
 * call to one list, which the test compares after instantiating and again after one step.
 * Destroying the copy must then end its component and object and empty the parent.
 */
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Engine;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so all recorders share one sequence; the test clears it first because entries
        /// outlive a host.
        /// </summary>
        public static readonly List<string> Events = new();
        public string Tag = "";
        public Recorder? Partner;
        protected internal override void OnCreate() => Events.Add($"{Tag}.create(partner={Partner?.Tag ?? "-"})");
        protected internal override void OnEnable() => Events.Add($"{Tag}.enable");
        protected internal override void OnStart() => Events.Add($"{Tag}.start");
        protected internal override void OnDestroy() => Events.Add($"{Tag}.destroy");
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
            a.Partner = b;
            return a;
        });
        var parent = new GameObject("window");
        var copy = host.Engine.Instantiate(template, parent);
        // The exact match also means that building the template itself must log nothing.
        Assert.Equal(["a.create(partner=b)", "b.create(partner=-)", "a.enable", "b.enable"], Recorder.Events);
        host.Step();
        // Skips the four create and enable entries checked above.
        Assert.Equal(["a.start", "b.start"], Recorder.Events.Skip(4));
        GameEngine.Destroy(copy.GameObject);
        Assert.False(copy.IsAlive);
        Assert.False(copy.GameObject.IsAlive);
        Assert.Empty(parent.Children);
    }
}
