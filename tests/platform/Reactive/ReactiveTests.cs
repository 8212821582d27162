/*
 * Checks how button clicks and engine frames become R3 observables, and how those follow the
 * engine's clock, component lifetimes and error path. Most tests install the UI system on a fresh
 * host, subscribe to a button, tie the subscription to a component with AddTo, then click and
 * compare what passed. Time moves only when a test advances the host's clock or steps frames, so
 * the throttle windows can be checked to the millisecond.
 */
using Quorbel.Engine;
using Quorbel.Reactive;
using Quorbel.Tests.Support;
using Quorbel.Tests.UI;
using Quorbel.UI;
using R3;

namespace Quorbel.Tests.Reactive;

public class ReactiveTests
{
    /// <summary>
    /// An empty component that serves only as an owner: subscriptions added to it end when it is
    /// destroyed.
    /// </summary>
    private sealed class View : Component
    {
    }

    [Fact]
    public void ThrottleFirstPassesAClickAndDropsTheRestOfItsWindow()
    {
        using var host = new TestHost();
        UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas.GameObject, "switchView", 0, 0, 100, 100);
        var view = canvas.GameObject.AddComponent<View>();
        // Times are recorded relative to this instant, because the host's clock need not begin at
        // zero.
        var start = host.Clock.GetUtcNow();
        var passed = new List<double>();
        button.OnClickAsObservable()
            .ThrottleFirstOnEngineClock(TimeSpan.FromMilliseconds(500))
            .Subscribe(_ => passed.Add((host.Clock.GetUtcNow() - start).TotalMilliseconds))
            .AddTo(view);

        foreach (var at in new[] { 0, 499, 500, 600, 2600 })
        {
            // Advances by the difference to an absolute time, so the values in the array are
            // offsets from the start and not gaps. No frame is stepped, so the throttle has to
            // read the clock itself.
            host.Clock.Advance(start.AddMilliseconds(at) - host.Clock.GetUtcNow());
            button.Click();
        }
        // The click at 0 opens a window up to 500, which swallows 499. The one at 500 is already
        // outside, passes and opens the next window, which swallows 600. By 2600 that window is
        // long over.
        Assert.Equal([0, 500, 2600], passed);
    }

    [Fact]
    public void EachButtonHasItsOwnWindow()
    {
        using var host = new TestHost();
        UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var save = UiFixture.Button(canvas.GameObject, "save", 0, 0, 100, 100);
        var cancel = UiFixture.Button(canvas.GameObject, "cancel", 200, 0, 100, 100);
        var view = canvas.GameObject.AddComponent<View>();
        var passed = new List<string>();
        foreach (var b in new[] { save, cancel })
        {
            // A local inside the loop, so each subscriber reports its own button's name.
            var name = b.GameObject.Name;
            b.OnClickAsObservable().ThrottleFirstOnEngineClock(TimeSpan.FromMilliseconds(1000)).Subscribe(_ => passed.Add(name)).AddTo(view);
        }
        save.Click();
        host.Clock.Advance(TimeSpan.FromMilliseconds(100));
        cancel.Click();
        save.Click();
        host.Clock.Advance(TimeSpan.FromMilliseconds(950));
        save.Click();
        cancel.Click();
        // Save passes at 0 ms and cancel at 100 ms, while save's second click at 100 ms is
        // dropped. At 1050 ms save's window has ended, but cancel's lasts until 1100 ms, so only
        // save passes. A shared window would have dropped the first cancel.
        Assert.Equal(["save", "cancel", "save"], passed);
    }

    [Fact]
    public void ATapThroughTheInputPathIsThrottledLikeAnyClick()
    {
        using var host = new TestHost(1080, 1920);
        UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var shutter = UiFixture.Button(canvas.GameObject, "shutter", 0, 0, 200, 200);
        shutter.Shortcuts.Add(Key.Space);
        var view = canvas.GameObject.AddComponent<View>();
        var passed = 0;
        shutter.OnClickAsObservable().ThrottleFirstOnEngineClock(TimeSpan.FromMilliseconds(1000)).Subscribe(_ => passed++).AddTo(view);
        // The tap opens the window, and the Space shortcut then raises the same click event, so
        // both key presses fall under the one throttle.
        host.Tap(new System.Numerics.Vector2(100, 100));
        host.Backend.InjectKey(Key.Space);
        host.Step();
        host.Backend.InjectKey(Key.Space);
        host.Step(10);
        Assert.Equal(1, passed);
        // The frames up to here have to fit inside the 1000 ms window, and these 30 have to carry
        // the clock past its end. A change to the host's default frame length can break either
        // half.
        host.Step(30);
        host.Backend.InjectKey(Key.Space);
        host.Step();
        Assert.Equal(2, passed);
    }

    [Fact]
    public void TheSubscriptionEndsWhenTheSubscribingComponentIsDestroyed()
    {
        using var host = new TestHost();
        UiSystem.Install(host.Engine);
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas.GameObject, "ok", 0, 0, 100, 100);
        // The view sits on its own node, so the screen can be destroyed while the button lives on
        // and can still be clicked.
        var screen = UiFixture.Node(canvas.GameObject, "screen");
        var view = screen.AddComponent<View>();
        var passed = 0;
        button.OnClickAsObservable().Subscribe(_ => passed++).AddTo(view);
        button.Click();
        Assert.Equal(1, button.OnClick.ListenerCount);

        GameEngine.Destroy(screen);
        button.Click();
        Assert.Equal(1, passed);
        // A count of zero shows that the listener was really removed from the button, not just
        // ignored.
        Assert.Equal(0, button.OnClick.ListenerCount);

        // Bound to a component that is already gone, a subscription ends at once.
        button.OnClickAsObservable().Subscribe(_ => passed++).AddTo(view);
        button.Click();
        Assert.Equal(1, passed);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void FrameOperatorsCountEngineFrames()
    {
        using var host = new TestHost();
        var provider = ReactiveSystem.Install(host.Engine);
        Assert.Same(provider, ObservableSystem.DefaultFrameProvider);
        var frames = new List<long>();
        using var every = Observable.EveryUpdate().Subscribe(_ => frames.Add(host.Engine.FrameCount));
        var fired = false;
        using var later = Observable.TimerFrame(3).Subscribe(_ => fired = true);
        host.Step(2);
        // The first step runs as frame 0, so two steps record 0 and 1.
        Assert.Equal([0, 1], frames);
        Assert.False(fired);
        host.Step(2);
        Assert.True(fired);
        Assert.Equal([0, 1, 2, 3], frames);
        every.Dispose();
        host.Step(2);
        Assert.Equal(4, frames.Count);
        // Nothing stays registered with the provider: one subscription was disposed and the timer
        // has finished.
        Assert.Equal(0, provider.Count);
    }

    [Fact]
    public void AnErrorThrownByASubscriberReachesTheEnginesUnhandledPath()
    {
        using var host = new TestHost();
        UiSystem.Install(host.Engine);
        var errors = new List<Exception>();
        host.Engine.UnhandledError += errors.Add;
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button(canvas.GameObject, "ok", 0, 0, 100, 100);
        var after = 0;
        button.OnClickAsObservable().Subscribe(_ => throw new InvalidOperationException("listener failed")).AddTo(canvas);
        // Added after the failing subscriber, to prove that its exception does not stop the
        // listeners behind it.
        button.OnClick.AddListener(() => after++);
        button.Click();
        Assert.Equal("listener failed", Assert.Single(errors).Message);
        Assert.Equal(1, after);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("listener failed"));

        using var failing = Observable.EveryUpdate().Subscribe(_ => throw new FormatException("in a frame"));
        host.Step();
        // The click's error is still first in the list, so the frame's error is looked up from the
        // end. Step itself must not throw.
        Assert.IsType<FormatException>(errors[^1]);
    }
}
