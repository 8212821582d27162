/*
 * Pins how a scene presenter counts input blocks and opens windows, and how the two meet in the
 * log. A positive count turns input off, zero or less leaves it on. Opening a window raises the
 * count by one and lowers it again at the end, also when the open fails. The tests act on the
 * presenter and then compare log lines in order, so a gate line out of place between the hook
 * lines counts as an error. Lines pile up in the log, so it is emptied before an act whose lines
 * are compared from the start.
 */
using Lumivex;
using Lumivex.UI;
using Quorbel.Engine;
using Quorbel.Tests.Support;
using Quorbel.UI;
using R3;
using static Quorbel.Tests.Navigation.NavigationRig;

namespace Quorbel.Tests.Navigation;

public class ScenePresenterTests
{
    /// <summary>
    /// The presenter is built inside the lambda, so one template can supply separate windows, as
    /// the test that opens Main twice needs.
    /// </summary>
    private static Prefab<WindowPresenterBase> PlainWindow(string name = "window") =>
        new(name, root => root.AddComponent(new WindowPresenterBase()));

    [Fact]
    public void CreationOpensTheGateWithTheRaycasterOnItsOwnObjectAndOneLine()
    {
        using var rig = WithScene(PlainWindow());
        // The log has not been cleared yet, so the line written during set-up is still there.
        Assert.Equal([Gate(true, 0)], rig.Lines);
        Assert.Same(rig.Scene.GameObject.GetComponent<InputRaycaster>(), rig.Scene.InputRaycaster);
        Assert.True(rig.InputOn);
        Assert.Equal(0, rig.Count);
        Assert.Empty(rig.Scene.WindowPresenterStacks);
    }

    /// <summary>
    /// Each sign is one call and the array holds the count after it. "-+" goes to -1 and back to 0
    /// with input on both times, so the gate must test for zero or less, not for exactly zero.
    /// </summary>
    [Theory]
    [InlineData("++--", new[] { 1, 2, 1, 0 })]
    [InlineData("-+", new[] { -1, 0 })]
    [InlineData("+--++", new[] { 1, 0, -1, 0, 1 })]
    public void EveryChangeOfTheCountWritesOneGateLineAndInputIsOnAtZeroOrLess(string steps, int[] counts)
    {
        using var rig = WithScene(PlainWindow());
        rig.Host.Log.Clear();
        var expected = new List<string>();
        for (var i = 0; i < steps.Length; i++)
        {
            if (steps[i] == '+') rig.Scene.Blocking();
            else rig.Scene.UnBlocking();
            // The handler has run before the call returned.
            Assert.Equal(counts[i] <= 0, rig.InputOn);
            // A line is due even when input does not switch: "++" writes a closed line for 1 and
            // another for 2.
            expected.Add(Gate(counts[i] <= 0, counts[i]));
            Assert.Equal(expected, rig.Lines);
        }
    }

    [Fact]
    public void TheBlockCountIsAnObservableIntegerOfTheKindTheGateNeeds()
    {
        // The gate relies on these: synchronous notification, the current value on subscribing, and no
        // notification when the value does not change.
        var count = new ReactiveProperty<int>(0);
        var seen = new List<int>();
        using (count.Subscribe(seen.Add))
        {
            Assert.Equal([0], seen);
            count.Value = 1;
            Assert.Equal([0, 1], seen);
            count.Value = 1;
            Assert.Equal([0, 1], seen);
        }

        // The gate's subscription is bound to the presenter's object.
        using var rig = WithScene(PlainWindow());
        var late = new List<int>();
        using var watch = rig.Scene.BlockingCount.Subscribe(late.Add);
        rig.Scene.Blocking();
        Assert.Equal([0, 1], late);
        // The log is cleared only after the destroy, so the check covers just the UnBlocking call
        // that follows, which must no longer reach the gate.
        GameEngine.Destroy(rig.Scene.GameObject);
        rig.Host.Log.Clear();
        rig.Scene.UnBlocking();
        Assert.Empty(rig.Lines);
    }

    [Fact]
    public void TheMainScenesStartRunsTheCountOneTwoOneZeroWithTheHookLinesInBetween()
    {
        using var host = new TestHost();
        var camera = Screen<PlainScreen>("camera");
        host.Engine.Scenes.Register("MainScene", _ =>
        {
            var root = new GameObject("MainScenePresenter");
            // The presenter's set-up fails without a raycaster, so this one is added first.
            root.AddComponent<InputRaycaster>();
            root.AddComponent(new MainScenePresenter
            {
                WindowPresenters = [new Prefab<WindowPresenterBase>("mainWindow", w => w.AddComponent(new MainWindowPresenter { ScreenPresenters = [camera, null] }))],
            });
        });
        var scene = host.Engine.Scenes.LoadScene("MainScene");
        var presenter = scene.RootObjects[0].GetComponent<MainScenePresenter>()!;
        var counts = new List<int>();
        using var watch = presenter.BlockingCount.Subscribe(counts.Add);
        // Loading alone opens the gate but no window; that happens in the frame stepped below.
        Assert.Equal([Gate(true, 0)], host.Log.Messages);

        host.Step();

        const string MAIN = "Lumivex.UI.MainWindowPresenter";
        // The screen's move starts while the window's open still holds its block, so the count
        // reaches 2. Input returns only when both have given theirs back, which takes the count
        // through 1 to 0.
        Assert.Equal(
            [
                Gate(true, 0),
                Gate(false, 1),
                $"[{MAIN}]OnInitialize",
                $"[{MAIN}]OnBeforeOpen",
                $"[{MAIN}]OnOpen",
                Gate(false, 2),
                Hook<PlainScreen>("OnInitialize"),
                Hook<PlainScreen>("OnBeforeMoveIn"),
                Hook<PlainScreen>("OnMoveIn"),
                Hook<PlainScreen>("OnEndMoveIn"),
                Gate(false, 1),
                Gate(true, 0),
            ],
            host.Log.Messages);
        // The leading 0 is the value handed over on subscribing; the other four match the gate
        // lines after the first.
        Assert.Equal([0, 1, 2, 1, 0], counts);
        var window = Assert.IsType<MainWindowPresenter>(Assert.Single(presenter.WindowPresenterStacks));
        Assert.Same(presenter, window.ScenePresenter);
        Assert.Same(presenter.GameObject, window.GameObject.Parent);
        Assert.IsType<PlainScreen>(Assert.Single(window.ScreenPresenterStacks));
        Assert.True(presenter.InputRaycaster!.Enabled);
    }

    [Fact]
    public void ASecondOpenLeavesTheFirstWindowAliveWithItsTwoOpenOutHooksRun()
    {
        using var rig = WithScene(PlainWindow());
        // Done has to leave the log empty, because the list below holds only the second open's
        // lines.
        rig.Done(rig.Scene.OpenAsync(WindowState.Main));
        var first = rig.Scene.WindowPresenterStacks[0];

        WindowPresenterBase? handed = null;
        var open = rig.Scene.OpenAsync<WindowPresenterBase>(WindowState.Main, w =>
        {
            handed = w;
            Quorbel.Engine.Log.Info("open callback");
        });

        Assert.True(open.IsCompletedSuccessfully);
        const string WINDOW = "Lumivex.UI.WindowPresenterBase";
        // Both windows have the same type, so only the hook names tell them apart: the "Out" hooks
        // belong to the first window. In each phase it goes before the new one, and the callback
        // comes before either phase.
        Assert.Equal(
            [
                Gate(false, 1),
                $"[{WINDOW}]OnInitialize",
                "open callback",
                $"[{WINDOW}]OnBeforeOpenOut",
                $"[{WINDOW}]OnBeforeOpen",
                $"[{WINDOW}]OnOpenOut",
                $"[{WINDOW}]OnOpen",
                Gate(true, 0),
            ],
            rig.Lines);
        Assert.NotNull(handed);
        Assert.Equal([first, handed], rig.Scene.WindowPresenterStacks);
        Assert.True(first.IsAlive);
        Assert.Same(rig.Scene, handed.ScenePresenter);
    }

    [Theory]
    [InlineData("beyond the list")]
    [InlineData("missing template")]
    [InlineData("callback of the wrong type")]
    [InlineData("failing hook")]
    public void AnOpenThatFailsEndsItsTaskWithTheErrorAndGivesBackItsBlock(string failure)
    {
        var boom = new InvalidOperationException("open failed");
        // Only two cases need a special template. The other two fail through the request, with an
        // ordinary window behind it: a state past the list, or a callback typed for a presenter
        // the template does not hold.
        Prefab<WindowPresenterBase>? template = failure switch
        {
            "missing template" => null,
            "failing hook" => new("window", root => root.AddComponent(new ScriptedWindow { Hooks = new() { ["OnOpen"] = () => Task.FromException(boom) } })),
            _ => PlainWindow(),
        };
        using var rig = WithScene(template);
        rig.Host.Log.Clear();

        var open = failure switch
        {
            "beyond the list" => rig.Scene.OpenAsync(WindowState.Max),
            "callback of the wrong type" => rig.Scene.OpenAsync<MainWindowPresenter>(WindowState.Main, _ => { }),
            _ => rig.Scene.OpenAsync(WindowState.Main),
        };

        Assert.True(open.IsFaulted);
        var error = open.Exception!.InnerException!;
        switch (failure)
        {
            case "beyond the list": Assert.IsType<ArgumentOutOfRangeException>(error); break;
            case "missing template": Assert.Contains("no window template for Main", error.Message); break;
            case "callback of the wrong type": Assert.IsType<InvalidCastException>(error); break;
            default: Assert.Same(boom, error); break;
        }
        // Gate lines start with '<', so the filter leaves out whatever hook lines a case wrote
        // before it failed.
        Assert.Equal([Gate(false, 1), Gate(true, 0)], rig.Lines.Where(l => l.StartsWith('<')));
        Assert.Equal(0, rig.Count);
        Assert.True(rig.InputOn);
        // The first two cases fail before a window is made. The others fail later, and their
        // window is not removed: it stays on the stack and under the scene's object.
        var created = failure is "beyond the list" or "missing template" ? 0 : 1;
        Assert.Equal(created, rig.Scene.WindowPresenterStacks.Count);
        Assert.Equal(created, rig.Scene.GameObject.Children.Count);
    }

    [Fact]
    public void AScenePresenterWithoutARaycasterFailsItsSetUpWithAClearMessage()
    {
        using var host = new TestHost();
        var reported = new List<Exception>();
        // The handler is attached before the component is added, because the set-up error arrives
        // here and not as an exception from AddComponent.
        host.Engine.UnhandledError += reported.Add;

        var scene = new GameObject("bare").AddComponent(new TestScenePresenter());

        var error = Assert.IsType<InvalidOperationException>(Assert.Single(reported));
        Assert.Contains("needs an InputRaycaster", error.Message);
        // The component outlives its failed set-up but has no count, so blocking throws instead of
        // passing silently.
        var blocking = Assert.Throws<InvalidOperationException>(scene.Blocking);
        Assert.Contains("no block count", blocking.Message);
    }
}
