using Quorbel.Engine;
using Quorbel.UI;
using R3;

namespace Quorbel.Reactive;

/// <summary>Click streams, throttling on the engine clock, and subscriptions bound to a component's life.</summary>
public static class ReactiveExtensions
{
    /// <summary>The clicks of one button; ends (unsubscribes) when the subscription is disposed.</summary>
    public static Observable<Unit> OnClickAsObservable(this Button button) =>
        Observable.Create<Unit, Button>(button, static (observer, b) =>
        {
            UIAction handler = () => observer.OnNext(Unit.Default);
            b.OnClick.AddListener(handler);
            return Disposable.Create(() => b.OnClick.RemoveListener(handler));
        });

    /// <summary>
    /// First-wins throttle on the engine clock: a value passes at once, further values within the window
    /// after it are dropped.
    /// </summary>
    public static Observable<T> ThrottleFirstOnEngineClock<T>(this Observable<T> source, TimeSpan window) =>
        source.ThrottleFirst(window, GameEngine.Current?.Time ?? TimeProvider.System);

    /// <summary>Ends the subscription when the component (or its object) is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
    {
        component.BindToLifetime(disposable);
        return disposable;
    }
}
