using System.Numerics;
using Quorbel.Engine;
using Quorbel.Tweening;

namespace Lumivex.UI;

/// <summary>
/// Base of the framed dialogs: opening punches the frame and shows the dialog, closing hides it. A dialog
/// is shown while its object is active; hiding never destroys it. Main thread only.
/// </summary>
public class DialogBase : Behaviour
{
    private static readonly Vector3 openPunch = new(0.1f, 0.1f, 0.1f);

    /// <summary>The first-wins throttle window of every dialog button.</summary>
    public const int CLICK_WINDOW_MILLISECONDS = 200;

    private GameObject? frame;
    private PunchScaleTween? punch;

    /// <summary>The object that carries the visible frame; without one the dialog opens without animation.</summary>
    public GameObject? Frame
    {
        internal get => frame;
        init => frame = value;
    }

    public virtual void Open()
    {
        if (frame is not null)
        {
            // A punch still running when the dialog opens again is cut back to its starting scale first:
            // otherwise the new punch would take the pushed-out scale as the one to spring back to.
            if (punch is { IsComplete: false } running)
            {
                running.Kill();
                frame.Transform.LocalScale = running.StartScale;
            }
            punch = Tweens.PunchScale(frame.Transform, openPunch, 0.2f, 10, 1);
        }
        GameObject.SetActive(true);
    }

    public virtual void Close() => GameObject.SetActive(false);
}
