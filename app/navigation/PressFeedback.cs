using System.Numerics;
using Quorbel.Engine;
using Quorbel.Reactive;
using Quorbel.Tweening;
using Quorbel.UI;
using R3;

namespace Lumivex.Common;

/// <summary>
/// The app's button wiring: a button's clicks, throttled first-wins with the button's own window, for as
/// long as the subscribing component lives. With press feedback, a passed click first punches the button
/// and then runs its action at once, without waiting for the animation.
/// </summary>
public static class PressFeedback
{
    public static readonly Vector3 PUNCH = new(0.1f, 0.1f, 0.1f);
    public const float DURATION = 0.2f;
    public const int VIBRATO = 1;
    public const float ELASTICITY = 1f;

    public static void BindClick(this Component owner, Button? button, int windowMilliseconds, Action action, bool punch = true)
    {
        if (button is null) return;
        button.OnClickAsObservable()
            .ThrottleFirstOnEngineClock(TimeSpan.FromMilliseconds(windowMilliseconds))
            .Subscribe(_ =>
            {
                if (punch) button.Transform.PunchScale(PUNCH, DURATION, VIBRATO, ELASTICITY);
                action();
            })
            .AddTo(owner);
    }
}
