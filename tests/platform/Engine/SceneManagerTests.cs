/*
 * These tests drive scene loading through the engine held by a TestHost and read the outcome from
 * a shared log of component callbacks. RegisterScenes gives the host two scenes whose objects
 * carry a Marker, and each Marker appends its tag and callback name to one static list. The frame
 * moves on only when a test calls Step, so a test can look at the state between the request and
 * the swap. The list outlives a host, so a test that compares it has to clear it first.
 */
using System.Collections;
using Quorbel.Engine;
using Quorbel.Tests.Support;

namespace Quorbel.Tests.Engine;

public class SceneManagerTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so it mixes the callbacks of both scenes in the order they ran, which is what
        /// the assertions compare.
        /// </summary>
        public static readonly List<string> Events = new();
        public string Tag = "";
        protected internal override void OnCreate() => Events.Add($"{Tag}.create");
        protected internal override void OnStart() => Events.Add($"{Tag}.start");
        protected internal override void OnDestroy() => Events.Add($"{Tag}.destroy");
    }

    private sealed class Waiter : Component
    {
    }

    private static void RegisterScenes(TestHost host)
    {
        host.Engine.Scenes.Register("First", _ =>
        {
            var root = new GameObject("firstRoot");
            // Tag is set in the initializer, before AddComponent, so OnCreate already logs the
            // right name.
            root.AddComponent(new Marker { Tag = "first" });
            new GameObject("firstChild", root).AddComponent(new Marker { Tag = "firstChild" });
        });
        host.Engine.Scenes.Register("Second", _ => new GameObject("secondRoot").AddComponent(new Marker { Tag = "second" }));
    }

    [Fact]
    public void LoadingInSingleModeDestroysTheOldScenesObjectsOnTheNextFrameAndCompletesItsAwaitable()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        Marker.Events.Clear();
        var first = host.Engine.Scenes.LoadScene("First");
        var firstRoot = first.RootObjects.Single();
        host.Step();
        Assert.Equal(["first.create", "firstChild.create", "first.start", "firstChild.start"], Marker.Events);

        Scene? awaited = null;
        async Task AwaitLoad() => awaited = await host.Engine.Scenes.LoadSceneAsync("Second");
        // The method runs up to its await inside this call, so its load request is made before the
        // one in the coroutine below.
        var waiting = AwaitLoad();
        var coroutineSaw = false;
        IEnumerator Poll(SceneLoadOperation op)
        {
            yield return op;
            coroutineSaw = op.IsDone;
        }
        var keeper = new GameObject("keeper").AddComponent<Waiter>(); // in the first scene, so it goes too
        keeper.StartCoroutine(Poll(host.Engine.Scenes.LoadSceneAsync("Second")));

        // Nothing changes until the frame: the swap happens at its start.
        Assert.True(firstRoot.IsAlive);
        Assert.False(waiting.IsCompleted);

        Marker.Events.Clear();
        host.Step();
        // Teardown runs child before parent and ends before the new scene's objects are created;
        // creation and start of the new scene fall in the same frame.
        Assert.Equal(["firstChild.destroy", "first.destroy", "second.create", "second.start"], Marker.Events);
        Assert.False(firstRoot.IsAlive);
        Assert.False(keeper.IsAlive);
        Assert.False(first.IsLoaded);
        var second = Assert.Single(host.Engine.Scenes.Loaded);
        Assert.Equal("Second", second.Name);
        Assert.Same(second, host.Engine.Scenes.Active);

        // The first request was replaced by the second one; the awaiting code sees it cancelled.
        Assert.True(waiting.IsCanceled);
        Assert.Null(awaited);
        Assert.False(coroutineSaw); // its component went with the first scene
    }

    [Fact]
    public void AnAwaitedLoadResumesInTheFrameThatLoadedTheScene()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        host.Engine.Scenes.LoadScene("First");
        Scene? awaited = null;
        // No frame has the number -1, so this value left over would show that the code after the
        // await did not run.
        long resumedIn = -1;
        async Task AwaitLoad()
        {
            awaited = await host.Engine.Scenes.LoadSceneAsync("Second");
            resumedIn = host.Engine.FrameCount;
        }
        var task = AwaitLoad();
        host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        // The first Step is frame 0, and the count still reads 0 when the awaiting code resumes,
        // so it ran inside that Step.
        Assert.Equal(0, resumedIn);
        Assert.Same(host.Engine.Scenes.Active, awaited);
        Assert.Equal("secondRoot", awaited!.RootObjects.Single().Name);
    }

    [Fact]
    public void AnUnknownSceneNameIsRefusedAtOnce()
    {
        using var host = new TestHost();
        // The exception comes out of the call itself: no Step is taken and the returned operation
        // is not awaited.
        var e = Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadSceneAsync("Nowhere"));
        Assert.Contains("\"Nowhere\"", e.Message);
    }
}
